/*
 * Points the engine at the packaged resources with English as the system language, then gives
 * derived tests ways to build, find and press popups. The helpers read the manager's own stack and
 * the real button components, so presses go through Button rather than straight to the popup.
 */
using Engine;
using Engine.UI;

namespace GameTests.Framework;

/// <summary>Popups over the packaged English texts, with helpers to find and press what a player sees.</summary>
public abstract class PopupTestBase : FrameworkTest
{
    protected PopupTestBase()
    {
        Engine.Resources.Root = PackagedRoot;
        Application.SystemLanguage = "en";
    }

    protected static PopupManager Manager => PopupManager.Instance;

    /// <summary>The most recently created popup still on the stack.</summary>
    protected static Popup Newest() => Manager.stack.OrderBy(p => p.id).Last();

    protected static Popup Visible()
    {
        // Zero active popups fail here just as two do, so a caller also learns that nothing covers
        // the returned one.
        var active = Manager.stack.Where(p => p.IsActive()).ToList();
        Assert.Single(active);
        return active[0];
    }

    protected static List<PopupButton> ButtonsOf(Popup popup) =>
        popup.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true);

    protected static void Press(Popup popup, int index)
    {
        // Looks up by buttonIndex, not list position, and throws if none or several match.
        var button = ButtonsOf(popup).Single(b => b.buttonIndex == index).GetComponent<Button>()!;
        Assert.True(button.Press(), "the button did not take the press");
    }

    /// <summary>
    /// Finish is left to the caller, so further settings can still be chained.
    /// </summary>
    protected static Popup NewNormal(Action? action = null, bool animated = false)
    {
        var popup = Manager.NewPopup()!;
        return popup.SetLabel("popup_no_net_label")
            .SetButtons(new[] { new PopupButtonParams(PopupButton.Variant.Normal, action, "popup_button1") })
            .SetAnimated(animated, animated);
    }

    protected static bool Shown(Popup popup) => popup && popup.IsActive();

    protected static bool EntryStarted(Popup popup) => popup.GetComponent<Animator>()!.IsTriggerSet("Show");
}
