/// <summary>
/// A text label bound to a localisation id and its positional parameters; it refreshes itself when the
/// language changes, unless a fixed text was set through <see cref="text"/>.
/// </summary>
public class LocalizedLabel : FontLabel
{
    public string localizationId = string.Empty;
    public string[] localizationParams = Array.Empty<string>();
    public bool isExplicitlySet;

    private int seenLanguageGeneration = -1;

    public static string GetTag() => "[LocalizedLabel] ";

    /// <summary>The shown text; setting it fixes the text until <see cref="Refresh(string)"/> is called.</summary>
    public string text
    {
        get => display != null ? display.Text : string.Empty;
        set
        {
            isExplicitlySet = true;
            if (display != null) display.Text = value ?? string.Empty;
        }
    }

    protected override void OnEnable()
    {
        // A label that was hidden during a language switch catches up when it is shown again.
        if (seenLanguageGeneration >= 0 && seenLanguageGeneration != LocalizationManager.Generation) Refresh();
    }

    public override void Refresh()
    {
        base.Refresh();
        seenLanguageGeneration = LocalizationManager.Generation;
        if (isExplicitlySet || display == null) return;
        var record = LocalizationManager.Get(localizationId);
        if (record == null)
            display.Text = LocalizationManager.NoStringPlaceholder;
        else if (localizationParams == null || localizationParams.Length == 0)
            display.Text = record.text ?? string.Empty;
        else
            display.Text = LocalizationManager.Format(record.text ?? string.Empty, localizationParams);
    }

    /// <summary>Follows <paramref name="id"/> with the parameters it has.</summary>
    public void Refresh(string id)
    {
        isExplicitlySet = false;
        localizationId = id ?? string.Empty;
        Refresh();
    }

    public void Refresh(string id, string[] parameters)
    {
        isExplicitlySet = false;
        localizationId = id ?? string.Empty;
        localizationParams = parameters ?? Array.Empty<string>();
        Refresh();
    }
}
