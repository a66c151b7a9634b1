using System.Globalization;
using System.Text.Json;

/// <summary>
/// The build record packaged as the text resource "buildTime", and the long version text that tells
/// players of different builds apart.
/// </summary>
public static class BuildTimeData
{
    public sealed class BuildData
    {
        public string version = currentVersion;
        public int build;
        public DateTime date;
    }

    public static string currentVersion = "0.0.1";
    public static BuildData? buildData;

    /// <summary>Set when the packaged record was missing or unreadable.</summary>
    public static bool IsFallback { get; private set; }

    public static BuildData Data => buildData ??= Load();

    public static string GetTag() => "[BuildTimeData] ";

    public static string GetLongVersion() =>
        Data.version + " b" + Data.build.ToString(CultureInfo.InvariantCulture) + " " + Data.date.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    public static string GetBuildTime => Data.date.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>Reads the record from text; null when it is not a build record.</summary>
    public static BuildData? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("build", out var b) || b.ValueKind != JsonValueKind.Number || !b.TryGetInt32(out var build)) return null;
            if (!root.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String) return null;
            if (!DateTime.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date)) return null;
            return new BuildData { version = v.GetString()!, build = build, date = date };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static BuildData Load()
    {
        var parsed = Parse(Resources.LoadText("buildTime"));
        if (parsed != null) return parsed;
        // Without the packaged record every copy must still report the same text, so the fallback is a
        // fixed date rather than the time of this run.
        IsFallback = true;
        Debug.LogWarning(GetTag() + "no build record packaged; using the default version");
        return new BuildData { version = currentVersion, build = 0, date = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc) };
    }

    internal static void ResetForTests()
    {
        buildData = null;
        IsFallback = false;
    }
}
