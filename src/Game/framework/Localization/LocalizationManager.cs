using System.Globalization;
using Engine.UI;

/// <summary>
/// Chooses the language, loads its strings and font, and answers text lookups by localisation id.
/// It initialises itself on first use: the settings resource, the English switch kept in the device
/// preferences, then the device language (or English when the switch is on).
/// </summary>
public static class LocalizationManager
{
    public const string ForcedPrefsKey = "ForcedEn";
    public const string DefaultLangId = "en";
    public const string DefaultLangResourceName = "main";
    public const string TranslationsPath = "Languages";
    public const string SettingsPath = "LocalizationSettings";
    public const string LangResourceNamePrefix = "langres-";
    public const string NoStringPlaceholder = "#ARGH";
    public const string InvalidFormatPlaceholder = "#FOARGH";

    /// <summary>The language in use; screens read it to pick text sizes.</summary>
    public static string currentLangId = DefaultLangId;

    private static LocalizationSettings? settings;
    private static LanguageResource? langResource;
    private static string? langResourceName;
    private static readonly Dictionary<string, LocalizedText> localizedStrings = new(StringComparer.Ordinal);
    private static bool forceEnglish = true;
    private static string? currentFont;
    private static readonly Dictionary<string, Font> fontCache = new(StringComparer.Ordinal);
    private static int generation;
    private static bool initialized;

    /// <summary>Raised after every language switch, once the strings are in place.</summary>
    public static event Action LanguageChanged = delegate { };

    public static string GetTag() => "[LocalizationManager] ";

    /// <summary>The current language's font, or null when no font is known (labels use the built-in one).</summary>
    public static Font? CurrentFont
    {
        get
        {
            EnsureInitialized();
            return currentFont == null ? null : FontNamed(currentFont);
        }
    }

    /// <summary>Counts language switches, so a label shown again can tell it missed one.</summary>
    public static int Generation => generation;

    private static Font FontNamed(string name)
    {
        if (name == Font.Default.Name) return Font.Default;
        if (!fontCache.TryGetValue(name, out var font)) fontCache[name] = font = new Font(name);
        return font;
    }

    /// <summary>English regardless of the device language. Setting a new value re-chooses the language and saves it.</summary>
    public static bool ForceEnglish
    {
        get
        {
            EnsureInitialized();
            return forceEnglish;
        }
        set
        {
            EnsureInitialized();
            if (forceEnglish == value) return;
            forceEnglish = value;
            ChooseLanguage();
            SavePreference();
        }
    }

    public static LocalizedText? Get(string? id)
    {
        EnsureInitialized();
        return id != null && localizedStrings.TryGetValue(id, out var record) ? record : null;
    }

    public static bool Has(string? id) => Get(id) != null;

    /// <summary>The text as it stands, braces and all; "#ARGH" when the id is missing.</summary>
    public static string GetText(string? id)
    {
        var record = Get(id);
        return record == null ? NoStringPlaceholder : record.text ?? string.Empty;
    }

    /// <summary>The text with {n} replaced by the n-th argument; "#ARGH" for a missing id, "#FOARGH" when the text does not fit the arguments.</summary>
    public static string GetText(string? id, params string?[]? args)
    {
        var record = Get(id);
        return record == null ? NoStringPlaceholder : Format(record.text ?? string.Empty, args);
    }

    /// <summary>Composite formatting of a text with string arguments, or "#FOARGH" when they do not fit.</summary>
    public static string Format(string text, string?[]? args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            return InvalidFormatPlaceholder;
        }
    }

    public static bool HasLanguage(string? langId)
    {
        EnsureInitialized();
        return settings != null && settings.HasLanguage(langId);
    }

    public static List<string> GetAllDefinedLanguages()
    {
        EnsureInitialized();
        return settings == null ? new List<string>() : new List<string>(settings.AllDefinedLanguages);
    }

    /// <summary>Switches to a language; an unknown one gives English, and with no English the language stays.</summary>
    public static void SwitchTo(string? langId)
    {
        EnsureInitialized();
        SwitchToInternal(langId);
    }

    /// <summary>Every active localised label refreshes its font and text.</summary>
    public static void RefreshLabels()
    {
        generation++;
        foreach (var label in EngineObject.FindObjectsOfType<LocalizedLabel>())
            label.Refresh();
        LanguageChanged();
    }

    private static void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        try
        {
            currentLangId = DefaultLangId;
            localizedStrings.Clear();
            forceEnglish = true;
            var loaded = JsonMapper.FromJson<LocalizationSettings>(Resources.LoadText(SettingsPath));
            if (loaded == null)
            {
                Debug.LogWarning(GetTag() + "no localisation settings packaged; every text shows " + NoStringPlaceholder);
                return;
            }
            loaded.languages ??= new List<LocalizationSettings.Language>();
            loaded.fonts ??= Array.Empty<string>();
            settings = loaded;
            forceEnglish = PlayerPrefs.GetInt(ForcedPrefsKey, 0) == 1;
            ChooseLanguage();
        }
        catch (Exception e)
        {
            // A broken resource must not stop the game: keep whatever was reached.
            Debug.LogWarning(GetTag() + "initialisation stopped: " + e.Message);
        }
    }

    private static void ChooseLanguage() =>
        SwitchToInternal(forceEnglish ? DefaultLangId : LocalizationUtils.GetSystemLanguageId(DefaultLangId));

    private static void SwitchToInternal(string? langId)
    {
        if (settings == null) return;
        if (langId == null || !settings.HasLanguage(langId))
        {
            if (langId == DefaultLangId) return;
            langId = DefaultLangId;
            if (!settings.HasLanguage(langId)) return;
        }

        currentLangId = langId;
        var resourceName = LangResourceNamePrefix + (settings.ResourceIdOf(langId) ?? DefaultLangResourceName);
        if (langResourceName == null)
        {
            LoadResource(resourceName);
            ChooseFont();
        }
        else if (langResourceName == resourceName)
        {
            LoadResource(resourceName);
        }
        else
        {
            langResource = null;
            langResourceName = null;
            LoadResource(resourceName);
            ChooseFont();
        }

        RefreshLabels();
        SavePreference();
    }

    private static void LoadResource(string name)
    {
        var resource = JsonMapper.FromJson<LanguageResource>(Resources.LoadText(TranslationsPath + "/" + name));
        if (resource == null)
        {
            // The previous strings stay in use.
            Debug.LogWarning(GetTag() + "string resource " + name + " is missing");
            langResource = null;
            langResourceName = null;
            return;
        }
        langResource = resource;
        langResourceName = name;
        localizedStrings.Clear();
        foreach (var record in resource.localizedStrings ?? new List<LocalizedText>())
        {
            if (record?.id == null) continue;
            localizedStrings[record.id] = record;
        }
    }

    private static void ChooseFont()
    {
        if (langResource == null || settings == null || settings.fonts.Length == 0) return;
        var match = Array.Find(settings.fonts, f => f == langResource.fontName);
        currentFont = match ?? settings.fonts[0];
    }

    private static void SavePreference()
    {
        PlayerPrefs.SetInt(ForcedPrefsKey, forceEnglish ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>Forgets everything, so the next use initialises again (tests).</summary>
    internal static void ResetForTests()
    {
        initialized = false;
        settings = null;
        langResource = null;
        langResourceName = null;
        localizedStrings.Clear();
        forceEnglish = true;
        currentFont = null;
        generation++;
        currentLangId = DefaultLangId;
    }
}
