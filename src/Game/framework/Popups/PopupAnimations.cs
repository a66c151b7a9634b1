using Engine.UI;

/// <summary>
/// The animator state machines of the popup templates, defined once and shared. The popup object's
/// animator reacts to "Show" (the backdrop dims in and the panel grows from 90%) and "GoLeft" (the
/// panel slides left and fades out); the panel's animator reacts to "Hide" (contents dimmed) and then
/// "FadeIn" (contents brighten). Both run on real time, like the closing wait.
/// </summary>
public static class PopupAnimations
{
    public const float EntryTime = 0.3f;
    public const float ExitTime = 0.3f;
    public const float EntryScale = 0.9f;
    public const float ExitDistance = 260f;

    /// <summary>A frame advances the motions by at most this (a slow first frame of a popup does not skip its scale-in).</summary>
    public const float MaximumStep = 1f / 20f;

    /// <summary>How visible the contents are when the frame first shows.</summary>
    public const float ContentStartAlpha = 0.6f;

    private static AnimatorController? root;
    private static AnimatorController? panel;

    public static AnimatorController Root => root ??= new AnimatorController("PopupRoot")
        .State("Idle", new AnimationClip("PopupIdle", 0f)
            .GroupAlpha("", 1f, 1f)
            .Scale("Panel", 1f, 1f)
            .AnchoredX("Panel", 0f, 0f))
        .State("Show", new AnimationClip("PopupShow", EntryTime)
            .GroupAlpha("", 0f, 1f, 0f, EntryTime * 0.6f)
            .Scale("Panel", EntryScale, 1f, 0f, EntryTime, Ease.OutBack)
            .AnchoredX("Panel", 0f, 0f))
        .State("GoLeft", new AnimationClip("PopupGoLeft", ExitTime)
            .AnchoredX("Panel", 0f, -ExitDistance, 0f, ExitTime, Ease.InSine)
            .GroupAlpha("", 1f, 0f, 0f, ExitTime, Ease.Linear))
        .OnTrigger("Show", "Show")
        .OnTrigger("GoLeft", "GoLeft");

    public static AnimatorController Panel => panel ??= new AnimatorController("PopupPanel")
        .State("Visible", new AnimationClip("PanelVisible", 0f).GroupAlpha("Content", 1f, 1f))
        // The contents come in with the frame, never after an empty one: "Hidden" is the first pose of the fade.
        .State("Hidden", new AnimationClip("PanelHidden", 0f).GroupAlpha("Content", ContentStartAlpha, ContentStartAlpha))
        .State("FadeIn", new AnimationClip("PanelFadeIn", EntryTime * 0.6f).GroupAlpha("Content", ContentStartAlpha, 1f, 0f, EntryTime * 0.6f))
        .OnTrigger("Hide", "Hidden")
        .OnTrigger("FadeIn", "FadeIn", "Hidden");

    /// <summary>
    /// The entry of the normal and account-switch popups. The first pose of the entry is applied at
    /// once, so the popup never shows for a frame at rest before its animator picks the trigger up.
    /// </summary>
    public static void Enter(Popup popup, Animator? animatorPanel)
    {
        var group = popup.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.BlocksRaycasts = true;
            group.Alpha = 0f;
        }
        var panelObject = popup.Transform.Find("Panel");
        if (panelObject != null) panelObject.LocalScale = new System.Numerics.Vector3(EntryScale, EntryScale, 1f);
        popup.GetComponent<Animator>()?.SetTrigger("Show");
        if (animatorPanel != null)
        {
            animatorPanel.SetTrigger("Hide");
            animatorPanel.SetTrigger("FadeIn");
        }
    }

    public static void Exit(Popup popup)
    {
        var group = popup.GetComponent<CanvasGroup>();
        if (group != null) group.BlocksRaycasts = false;
        popup.GetComponent<Animator>()?.SetTrigger("GoLeft");
    }
}
