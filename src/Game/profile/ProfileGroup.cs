using System.Numerics;
using System.Text.Json;

/// <summary>
/// One profile group as text pairs. Written as a JSON object whose members keep the order they were added;
/// read back from stored text, where every reader method takes the key's default when the key is absent or
/// its text does not parse, and remembers the keys it could not read.
/// </summary>
public sealed class ProfileGroup
{
    readonly Dictionary<string, string> members = new Dictionary<string, string>();
    readonly List<string> unreadable = new List<string>();

    public IReadOnlyDictionary<string, string> Members => members;

    /// <summary>Keys whose stored text did not parse as their kind.</summary>
    public IReadOnlyList<string> Unreadable => unreadable;

    public ProfileGroup Add(string key, string value)
    {
        members[key] = value;
        return this;
    }

    public ProfileGroup Add(string key, long value) => Add(key, ProfileValueText.FromInt(value));

    public ProfileGroup Add(string key, BigInteger value) => Add(key, ProfileValueText.FromBig(value));

    public ProfileGroup Add(string key, bool value) => Add(key, ProfileValueText.FromBool(value));

    public ProfileGroup Add(string key, DateTime value) => Add(key, ProfileValueText.FromDate(value));

    public string ToJson() => JsonMapper.ToJson(members);

    /// <summary>
    /// The members of a stored group: none for an empty text or one that is not a JSON object. Text values are
    /// taken as they are; numbers and booleans by their JSON text; other values are left out.
    /// </summary>
    public static ProfileGroup? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json) || !JsonMapper.TryParse(json, out JsonDocument? document) || document == null)
            return null;
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var group = new ProfileGroup();
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        group.members[member.Name] = member.Value.GetString() ?? "";
                        break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        group.members[member.Name] = member.Value.GetRawText();
                        break;
                }
            }
            return group;
        }
    }

    public bool Has(string key) => members.ContainsKey(key);

    public string? Raw(string key) => members.TryGetValue(key, out string? value) ? value : null;

    public string Text(string key, string fallback) => Raw(key) ?? fallback;

    public int Int(string key, int fallback) => Read(key, fallback, (string t, out int v) => ProfileValueText.TryInt(t, out v));

    public long Long(string key, long fallback) => Read(key, fallback, (string t, out long v) => ProfileValueText.TryLong(t, out v));

    public BigInteger Big(string key, BigInteger fallback) => Read(key, fallback, (string t, out BigInteger v) => ProfileValueText.TryBig(t, out v));

    public DateTime Date(string key, DateTime fallback) => Read(key, fallback, (string t, out DateTime v) => ProfileValueText.TryDate(t, out v));

    /// <summary>Whether the text is "1"; an absent key reads as <paramref name="whenAbsent"/>.</summary>
    public bool Bool(string key, bool whenAbsent) => ProfileValueText.ToBool(Raw(key), whenAbsent);

    /// <summary>A day-bound counter: its count when it was written today, else 0.</summary>
    public long DayCounter(string key, DateTime today) => ProfileValueText.ToDayCounter(Raw(key), today);

    delegate bool TryParse<T>(string text, out T value);

    T Read<T>(string key, T fallback, TryParse<T> parse)
    {
        string? text = Raw(key);
        if (text == null)
            return fallback;
        if (parse(text, out T value))
            return value;
        unreadable.Add(key);
        return fallback;
    }
}
