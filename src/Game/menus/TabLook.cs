/// <summary>
/// The one look of a tab across the menus (the shop's chips and gold, the table chooser's speeds): the chosen tab
/// is gold with dark text, the others the light surface with light text. A chosen tab that takes no presses keeps
/// its colour instead of the faded look of a control that is off.
/// </summary>
public static class TabLook
{
    public static readonly Color Chosen = Palette.Gold;

    public static readonly Color Other = Palette.SurfaceLight;

    public static void Apply(Button? tab, bool chosen)
    {
        if (tab == null)
            return;
        var face = chosen ? Chosen : Other;
        tab.Colors = tab.Colors with { Disabled = tab.Colors.Normal };
        tab.GreyWhenDisabled = false;
        if (tab.TargetGraphic != null)
            tab.TargetGraphic.Color = face;
        var label = tab.GetComponentInChildren<Label>();
        if (label != null)
            label.Color = chosen ? Palette.TextOnLight : Palette.Text;
    }
}
