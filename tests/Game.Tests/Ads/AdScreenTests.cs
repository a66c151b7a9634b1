/*
 * Lays an ad with a three-second countdown over an ordinary popup and works it through simulated
 * pointer and key input, so what lies on top and who takes the input are tested along with the
 * handlers. The constructor sets up screen, input and event system, lets the popup run for 30
 * frames and only then shows the ad. Tests read three results: presses that reached the popup,
 * finished countdowns, and closes, whose value tells whether the ad had run to its end.
 */
using Engine;
using Engine.UI;
using Platform.Ads;
using GameTests.Framework;

namespace GameTests.Ads;

/// <summary>The ad's full-window screen over a popup, pressed with the pointer and the back key as a player does.</summary>
public class AdScreenTests : PopupTestBase
{
    readonly List<bool> closes = new();
    int finishes;
    int popupPresses;

    public AdScreenTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Input.Reset();
        UIFactory.EventSystem();
        NewNormal(() => popupPresses++).Finish();
        Runtime.RunFrames(30);
        new AdScreen().Show(new AdScreenContent("Deal me in!", "A line of the ad.", 3), () => finishes++, closes.Add);
        Runtime.RunFrames(2);
    }

    /// <summary>
    /// The frame runs before BeginFrame, so input set just before this call is still there when the
    /// frame reads it.
    /// </summary>
    static void Step(float seconds = 1f / 60f)
    {
        Runtime.Step(seconds);
        Input.BeginFrame();
    }

    /// <summary>
    /// Inactive buttons are included because Close exists, switched off, until the countdown ends.
    /// </summary>
    static Button ButtonOfAd(string name) =>
        GameObject.Find(AdScreen.CanvasName)!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>
    /// Move, press and release each get a frame of their own, so the event system sees a whole
    /// click.
    /// </summary>
    static void ClickOn(Button button)
    {
        Input.SetPointerCanvas(((RectTransform)button.Transform).WorldRect.Center);
        Step();
        Input.PressButton(0);
        Step();
        Input.ReleaseButton(0);
        Step();
    }

    [Fact]
    public void TheCloseCrossEndsItEarlyAndPressesDoNotReachThePopupBelow()
    {
        var popupButton = ButtonsOf(Visible()).Single().GetComponent<Button>()!;
        ClickOn(popupButton);
        Assert.Equal(0, popupPresses);
        Assert.Empty(closes);
        Assert.False(ButtonOfAd("Close").GameObject.ActiveSelf);
        ClickOn(ButtonOfAd("CloseX"));
        Assert.Equal(new[] { false }, closes);
        Assert.Equal(0, finishes);
    }

    [Fact]
    public void AtTheEndOfTheCountdownCloseAppearsAndAnswersOnce()
    {
        var seconds = GameObject.Find(AdScreen.CanvasName)!.GetComponentsInChildren<Label>().Single(l => l.Name == "SecondsLeft");
        Assert.Equal("Reward in 3 s", seconds.Text);
        // 29 steps of 0.1 s make 2.9 s, just short of the three; the 0.2 s step after them crosses
        // the end.
        for (int i = 0; i < 29; i++)
            Step(0.1f);
        Assert.Equal(0, finishes);
        Step(0.2f);
        Assert.Equal(1, finishes);
        Assert.Equal("Reward earned", seconds.Text);
        var close = ButtonOfAd("Close");
        Assert.True(close.GameObject.ActiveSelf);
        ClickOn(close);
        // A second press after the ad has answered must not add another entry to closes.
        ClickOn(ButtonOfAd("CloseX"));
        Assert.Equal(new[] { true }, closes);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void TheBackKeyClosesTheAdAndGoesNoFurther()
    {
        new GameObject("back").AddComponent<EscapeButtonEventController>();
        var wentBack = false;
        EscapeButtonEventController.AddEscapeAction(() => wentBack = true);
        // With the popups gone, only the ad stands between the key and the escape action
        // registered above.
        foreach (var popup in Manager.stack.ToArray()) popup.ForceClose();
        Runtime.RunFrames(30);
        Input.PressKey(KeyCode.Escape);
        Step();
        Input.ReleaseKey(KeyCode.Escape);
        Step();
        Assert.Equal(new[] { false }, closes);
        Assert.False(wentBack, "the same press also went back a screen");
    }
}
