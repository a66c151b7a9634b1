using Engine.UI;

/// <summary>A text label that follows the current language's font.</summary>
public class FontLabel : MonoBehaviour
{
    public Label? display;

    protected override void Awake()
    {
        if (display == null) display = GetComponent<Label>();
    }

    protected override void Start() => Refresh();

    /// <summary>Gives the label the current language's font, or the built-in font when there is none.</summary>
    public virtual void Refresh()
    {
        if (display == null) return;
        var font = LocalizationManager.CurrentFont ?? Font.Default;
        if (display.Font == null || display.Font.Name != font.Name) display.Font = font;
    }
}
