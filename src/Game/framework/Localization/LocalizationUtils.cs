/// <summary>Turns the device's system language into one of the game's language ids.</summary>
public static class LocalizationUtils
{
    // Keyed by the engine's system-language code (lower case). Japanese uses "ja" throughout the game:
    // it is the device code and the id the screens' text-size tables use.
    private static Dictionary<string, string>? langToIdMap;

    public static IReadOnlyDictionary<string, string> LangToIdMap => langToIdMap ??= BuildMap();

    /// <summary>The game's id for the device language, or <paramref name="defaultId"/> when the map lacks it.</summary>
    public static string GetSystemLanguageId(string defaultId) => GetLanguageId(Application.SystemLanguage, defaultId);

    public static string GetLanguageId(string? systemLanguage, string defaultId)
    {
        var key = (systemLanguage ?? string.Empty).Trim().Replace('_', '-').ToLowerInvariant();
        if (LangToIdMap.TryGetValue(key, out var id)) return id;
        // A regional form ("pt-br") falls back to its language ("pt").
        var dash = key.IndexOf('-');
        if (dash > 0 && LangToIdMap.TryGetValue(key.Substring(0, dash), out id)) return id;
        return defaultId;
    }

    private static Dictionary<string, string> BuildMap() => new(StringComparer.Ordinal)
    {
        ["en"] = "en",
        ["pl"] = "pl",
        ["de"] = "de",
        ["da"] = "dk",
        ["es"] = "es",
        ["fr"] = "fr",
        ["id"] = "id",
        ["it"] = "it",
        ["ja"] = "ja",
        ["ar"] = "ar",
        ["ko"] = "ko",
        ["nl"] = "nl",
        ["pt"] = "pt",
        ["ru"] = "ru",
        ["th"] = "th",
        ["tr"] = "tr",
        ["zh"] = "zh",
        ["zh-hans"] = "zhs",
        ["zh-cn"] = "zhs",
        ["zh-sg"] = "zhs",
        ["zh-hant"] = "zht",
        ["zh-tw"] = "zht",
        ["zh-hk"] = "zht",
        // The device could not tell its language.
        [""] = "xx",
    };
}
