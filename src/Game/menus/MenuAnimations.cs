using Engine.UI;

/// <summary>
/// The animator state machines of the menu, defined once and shared. Screen panels rest hidden in
/// "Menu_Idle_Hide", come in from the right on "Show" (0.3 s, out-sine) and leave on "GoLeft" or "GoRight",
/// returning to the hidden rest when the motion ends. Bars rest as the scene placed them and react to "Show",
/// "HideUp", "HideDown" and "Hide". Screen elements react to "Hide" and then "FadeIn".
/// </summary>
public static class MenuAnimations
{
    public const string HiddenState = "Menu_Idle_Hide";
    public const float PanelTime = 0.3f;
    public const float PanelDistance = 420f;
    public const float BarTime = 0.25f;
    public const float BarDistance = 180f;
    public const float ElementTime = 0.22f;

    /// <summary>A frame advances a motion by at most this, so a slow frame (a screen being filled) does not skip it.</summary>
    public const float MaximumStep = 1f / 20f;

    private static AnimatorController? panel;
    private static AnimatorController? mainCanvas;
    private static AnimatorController? topBar;
    private static AnimatorController? bottomBar;
    private static AnimatorController? element;

    public static AnimatorController Panel => panel ??= new AnimatorController("MenuPanel")
        .State(HiddenState, new AnimationClip("PanelHidden", 0f).GroupAlpha("", 0f, 0f).AnchoredX("", 0f, 0f))
        .State("Show", new AnimationClip("PanelShow", PanelTime)
            .AnchoredX("", PanelDistance, 0f, 0f, PanelTime, Ease.OutSine)
            .GroupAlpha("", 0f, 1f, 0f, PanelTime * 0.8f, Ease.OutSine))
        .State("GoLeft", new AnimationClip("PanelGoLeft", PanelTime)
            .AnchoredX("", 0f, -PanelDistance, 0f, PanelTime, Ease.InSine)
            .GroupAlpha("", 1f, 0f, 0f, PanelTime, Ease.Linear))
        .State("GoRight", new AnimationClip("PanelGoRight", PanelTime)
            .AnchoredX("", 0f, PanelDistance, 0f, PanelTime, Ease.InSine)
            .GroupAlpha("", 1f, 0f, 0f, PanelTime, Ease.Linear))
        .OnTrigger("Show", "Show")
        .OnTrigger("GoLeft", "GoLeft")
        .OnTrigger("GoRight", "GoRight")
        .AfterClip("GoLeft", HiddenState)
        .AfterClip("GoRight", HiddenState);

    /// <summary>The main canvas fades in on "Show"; its screens bring their own motion.</summary>
    public static AnimatorController MainCanvas => mainCanvas ??= new AnimatorController("MenuMainCanvas")
        .State(HiddenState, new AnimationClip("MainHidden", 0f).GroupAlpha("", 0f, 0f))
        .State("Show", new AnimationClip("MainShow", PanelTime * 0.6f).GroupAlpha("", 0f, 1f))
        .State("GoLeft", new AnimationClip("MainGoLeft", PanelTime).GroupAlpha("", 1f, 0f))
        .State("GoRight", new AnimationClip("MainGoRight", PanelTime).GroupAlpha("", 1f, 0f))
        .OnTrigger("Show", "Show")
        .OnTrigger("GoLeft", "GoLeft")
        .OnTrigger("GoRight", "GoRight");

    /// <summary>A bar at the top: it comes down on "Show" and leaves upwards.</summary>
    public static AnimatorController TopBar => topBar ??= Bar("MenuTopBar", BarDistance);

    /// <summary>The bottom bar: it comes up on "Show" and leaves downwards.</summary>
    public static AnimatorController BottomBar => bottomBar ??= Bar("MenuBottomBar", -BarDistance);

    private static AnimatorController Bar(string name, float away) => new AnimatorController(name)
        .State("Idle")
        .State("Show", new AnimationClip(name + "Show", BarTime)
            .AnchoredY("", away, 0f, 0f, BarTime, Ease.OutSine)
            .GroupAlpha("", 0f, 1f, 0f, BarTime, Ease.OutSine))
        .State("HideUp", new AnimationClip(name + "HideUp", BarTime)
            .AnchoredY("", 0f, BarDistance, 0f, BarTime, Ease.InSine)
            .GroupAlpha("", 1f, 0f, 0f, BarTime, Ease.Linear))
        .State("HideDown", new AnimationClip(name + "HideDown", BarTime)
            .AnchoredY("", 0f, -BarDistance, 0f, BarTime, Ease.InSine)
            .GroupAlpha("", 1f, 0f, 0f, BarTime, Ease.Linear))
        .State("Hide", new AnimationClip(name + "Hide", 0f).GroupAlpha("", 0f, 0f).AnchoredY("", away, away))
        .OnTrigger("Show", "Show")
        .OnTrigger("HideUp", "HideUp")
        .OnTrigger("HideDown", "HideDown")
        .OnTrigger("Hide", "Hide");

    /// <summary>An element of a screen: "Hide" makes it invisible, "FadeIn" brings it in with a small growth.</summary>
    public static AnimatorController Element => element ??= new AnimatorController("MenuElement")
        .State("Idle")
        .State("Hide", new AnimationClip("ElementHide", 0f).GroupAlpha("", 0f, 0f))
        .State("FadeIn", new AnimationClip("ElementFadeIn", ElementTime)
            .GroupAlpha("", 0f, 1f, 0f, ElementTime, Ease.OutSine)
            .Scale("", 0.92f, 1f, 0f, ElementTime, Ease.OutBack))
        .OnTrigger("Hide", "Hide")
        .OnTrigger("FadeIn", "FadeIn");

    /// <summary>Puts an animator with <paramref name="controller"/> on the object (with a canvas group for its alpha).</summary>
    public static Animator Attach(GameObject target, AnimatorController controller)
    {
        if (target.GetComponent<CanvasGroup>() == null)
            target.AddComponent<CanvasGroup>();
        var animator = target.GetComponent<Animator>() ?? target.AddComponent<Animator>();
        animator.MaximumStep = MaximumStep;
        animator.Controller = controller;
        return animator;
    }
}
