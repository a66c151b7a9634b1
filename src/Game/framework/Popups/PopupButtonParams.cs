/// <summary>One popup button: its look, what it does, its label (a localisation id) and whether the back key triggers it.</summary>
public sealed class PopupButtonParams
{
    public PopupButton.Variant variant;
    public Action? action;
    public string labelId;
    public bool isDefault;

    public PopupButtonParams(PopupButton.Variant variant, Action? action, string labelId)
    {
        this.variant = variant;
        this.action = action;
        this.labelId = labelId ?? string.Empty;
    }

    /// <summary>Marks this button as the one the back key triggers.</summary>
    public PopupButtonParams SetDefault()
    {
        isDefault = true;
        return this;
    }

    public bool HasAction() => action != null;
}
