using Engine.UI;

/// <summary>The account-switch popup: the normal popup's animations, with two account lines and a cancel button.</summary>
public class AccountSwitchPopupController : Popup
{
    public Animator? animatorPanel;

    public override void AnimateEntry() => PopupAnimations.Enter(this, animatorPanel);

    public override void AnimateExit() => PopupAnimations.Exit(this);
}
