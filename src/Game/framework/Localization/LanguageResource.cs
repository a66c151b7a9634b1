/// <summary>A packaged string resource "Languages/langres-NAME": the font it wants and its texts.</summary>
public sealed class LanguageResource
{
    public string fontName = string.Empty;
    public List<LocalizedText> localizedStrings = new();
}
