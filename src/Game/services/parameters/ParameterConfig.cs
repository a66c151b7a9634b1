using System.Text;
using System.Text.Json;

namespace Nalto.ProjectPluginParameters;

/// <summary>
/// One parameter set: string keys to string values, read from a JSON object with the single member
/// "parameters" whose members are all strings. Nothing in the text is ever run or interpreted further.
/// </summary>
public class ParameterConfig
{
    /// <summary>Largest parameter file read, in characters; a bigger one is refused unread.</summary>
    public const int MaxTextLength = 64 * 1024;

    public Dictionary<string, string> parameters;

    /// <summary>Where the set came from (named in the error of a missing key).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string source = "the parameter set";

    public ParameterConfig() => parameters = new Dictionary<string, string>();

    /// <summary>The value under the key; a missing key fails, naming the key and the file.</summary>
    public string Get(string key)
    {
        if (parameters.TryGetValue(key, out string? value))
            return value;
        throw new KeyNotFoundException("parameter \"" + key + "\" is missing from " + source);
    }

    /// <summary>A new dictionary of the entries whose key satisfies the predicate; none without a predicate.</summary>
    public Dictionary<string, string> GetAll(Func<string, bool>? predicate)
    {
        var result = new Dictionary<string, string>();
        if (predicate == null)
            return result;
        foreach (var pair in parameters)
            if (predicate(pair.Key))
                result[pair.Key] = pair.Value;
        return result;
    }

    public void SetParams(Dictionary<string, string> values) => parameters = values;

    public string GetDebugString()
    {
        var text = new StringBuilder();
        foreach (var pair in parameters)
            text.Append('\t').Append(pair.Key).Append(": ").Append(pair.Value).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Reads a parameter file. Anything but a JSON object whose "parameters" member is an object of string values
    /// (a duplicate key, a number, a nested object, a text over <see cref="MaxTextLength"/>) fails with a
    /// <see cref="FormatException"/>.
    /// </summary>
    public static ParameterConfig FromJson(string text) => new ParameterConfig { parameters = ReadFlatObject(text, "parameters") };

    public string ToJson() => JsonSerializer.Serialize(new { parameters }, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>
    /// The string members of a JSON object (of its member <paramref name="member"/> when given), checked for size
    /// and form; shared with the remote documents of the same shape.
    /// </summary>
    public static Dictionary<string, string> ReadFlatObject(string? text, string? member)
    {
        if (text == null)
            throw new FormatException("no text");
        if (text.Length > MaxTextLength)
            throw new FormatException("the text is longer than " + MaxTextLength + " characters");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("not a JSON object");
            JsonElement values = root;
            if (member != null)
            {
                int count = 0;
                foreach (var property in root.EnumerateObject())
                    if (property.Name == member)
                        count++;
                if (count != 1 || !root.TryGetProperty(member, out values) || values.ValueKind != JsonValueKind.Object)
                    throw new FormatException("no object \"" + member + "\"");
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in values.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException("the value of \"" + property.Name + "\" is not a string");
                if (!result.TryAdd(property.Name, property.Value.GetString()!))
                    throw new FormatException("\"" + property.Name + "\" is given twice");
            }
            return result;
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
    }
}
