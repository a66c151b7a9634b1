/// <summary>One text of a language: its id, the text (a format for positional parameters) and a size hint.</summary>
public sealed class LocalizedText
{
    public string id = string.Empty;
    public string text = string.Empty;

    /// <summary>Carried in the resource for screens that scale a text; the lookup does not read it.</summary>
    public float size_mod = 1f;
}
