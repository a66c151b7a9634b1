/// <summary>
/// One of the three action buttons. Its animator states draw it: "Normal" (waiting), "NormalActive" (the player's
/// turn, nothing chosen), "PressHold" (lit as the chosen action, in the action's colour) and "Disable" (40 % grey).
/// </summary>
public class GamePlayButton : Button
{
    public ButtonGamePlayInfo? buttonInfo;
    public bool isTurnOn;
    public Color color;
    public Animator? animator;
    public Image? face;

    /// <summary>The colour of the button's action, used when it is lit or invites a press.</summary>
    public Color actionColor = Palette.Call;

    public static readonly AnimatorController Controller = MakeController();

    static AnimatorController MakeController()
    {
        var controller = new AnimatorController("GamePlayButton").State("Normal").State("NormalActive").State("PressHold").State("Disable");
        controller.DefaultState = "Normal";
        return controller;
    }

    protected override void Start()
    {
        base.Start();
        buttonInfo ??= GetComponent<ButtonGamePlayInfo>();
    }

    /// <summary>Gives the button its animator and follows its states with the face and label colours.</summary>
    public void Wire(Image faceImage, Animator buttonAnimator, ButtonGamePlayInfo info)
    {
        face = faceImage;
        animator = buttonAnimator;
        buttonInfo = info;
        animator.Controller = Controller;
        animator.StateEntered += Draw;
        Transition = SelectionTransition.None;
        Draw(animator.CurrentStateName ?? "Normal");
    }

    void Draw(string state)
    {
        if (face == null) return;
        face.Color = state switch
        {
            "PressHold" => actionColor,
            "NormalActive" => Palette.Shade(actionColor, 0.85f),
            "Disable" => Palette.Disabled,
            // Waiting while others act: a muted face, so the bar itself tells it is not the player's turn.
            _ => Palette.Shade(actionColor, 0.4f),
        };
        var label = buttonInfo?.buttonText?.display;
        // The lit face is the action's own colour: its label stays white on it (the action's colour on its own
        // colour left a pale, unreadable label on a pre-selected "Call any" or "Check"); while others act it is muted.
        if (label != null)
            label.Color = state == "Disable" ? Palette.Text.WithAlpha(0.55f) : state == "Normal" && !isTurnOn ? Palette.TextSecondary : Palette.Text;
        if (buttonInfo?.indicator != null) buttonInfo.indicator.GameObject.SetActive(state == "PressHold");
    }

    public ButtonGamePlayInfo? GetButtonGamePlayInfo() => buttonInfo;

    public ButtonGamePlayInfo.ButtonPosition? GetButtonPosition() => buttonInfo?.buttonPosition;

    /// <summary>Lights the button as the chosen action.</summary>
    public void TurnOn(Color labelColor)
    {
        isTurnOn = true;
        color = labelColor;
        if (animator == null) return;
        animator.Enabled = false;
        animator.Enabled = true;
        animator.Play("PressHold");
    }

    public void TurnOff(Color labelColor)
    {
        isTurnOn = false;
        color = labelColor;
        animator?.Play(Interactable ? RestState : "Disable");
    }

    /// <summary>An interactable button that is not lit: inviting a press on the local turn, waiting otherwise.</summary>
    static string RestState => GamePlayButtonsController.IsPlayerTurn() ? "NormalActive" : "Normal";

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        animator?.Play(isTurnOn ? "PressHold" : Interactable ? RestState : "Disable");
    }
}
