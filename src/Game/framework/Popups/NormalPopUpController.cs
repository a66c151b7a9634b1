using Engine.UI;

/// <summary>The normal popup: it grows in over a dimmed backdrop, its contents fade in, and it slides out to the left.</summary>
public class NormalPopUpController : Popup
{
    public Animator? animatorPanel;

    public override void AnimateEntry() => PopupAnimations.Enter(this, animatorPanel);

    public override void AnimateExit() => PopupAnimations.Exit(this);
}
