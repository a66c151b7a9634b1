/// <summary>
/// A screen's own controller on a menu panel: the navigator calls <see cref="OnMenuOpen"/> each time it opens
/// the panel (and, for a few screens, when it hides it), so the screen fills itself.
/// </summary>
public interface IMenuScreen
{
    /// <summary>
    /// The panel was opened (or is being hidden). <paramref name="mode"/> is "" for a plain opening, "chips" or
    /// "gold" for the shop's tab, the tournament button's name for the details, <see cref="MenuScreenModes.Hiding"/>
    /// when the free-chips screen goes.
    /// </summary>
    void OnMenuOpen(string mode);
}

/// <summary>The modes the navigator passes to <see cref="IMenuScreen.OnMenuOpen"/> besides "".</summary>
public static class MenuScreenModes
{
    public const string Chips = "chips";
    public const string Gold = "gold";
    public const string Hiding = "hiding";
}
