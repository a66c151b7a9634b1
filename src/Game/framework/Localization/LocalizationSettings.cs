/// <summary>
/// The packaged resource "LocalizationSettings": the languages the game offers (in menu order), the
/// string resource each one uses, and the fonts (the first is the fallback).
/// </summary>
public sealed class LocalizationSettings
{
    public sealed class Language
    {
        /// <summary>The language id ("en", "ru"...).</summary>
        public string id = string.Empty;

        /// <summary>The name part of the string resource ("main" gives Languages/langres-main); empty means "main".</summary>
        public string? resourceId;
    }

    public List<Language> languages = new();

    /// <summary>Font names; the first one is the fallback font.</summary>
    public string[] fonts = Array.Empty<string>();

    private List<string>? allDefinedLanguages;

    /// <summary>The language ids in the order of <see cref="languages"/>, rebuilt whenever the counts differ.</summary>
    public List<string> AllDefinedLanguages
    {
        get
        {
            languages ??= new List<Language>();
            if (allDefinedLanguages == null || allDefinedLanguages.Count != languages.Count)
                allDefinedLanguages = languages.Select(l => l?.id ?? string.Empty).ToList();
            return allDefinedLanguages;
        }
    }

    public bool HasLanguage(string? langId) => langId != null && AllDefinedLanguages.Contains(langId);

    /// <summary>The resource id of the first language with this id, or null when it has none.</summary>
    public string? ResourceIdOf(string langId)
    {
        foreach (var language in languages)
            if (language != null && language.id == langId) return string.IsNullOrEmpty(language.resourceId) ? null : language.resourceId;
        return null;
    }
}
