/*
 * Opens the consent dialog over the connecting popup and answers it with simulated pointer and key
 * input. The constructor does the shared setup in order: screen size and clean input, an event
 * system, the popup, then the dialog on top, followed by frames for both to settle. Answers are
 * collected in a list, so a second answer from one press would show up as well.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Platform.Social;

namespace GameTests.Framework;

/// <summary>
/// The social sign-in dialog opened while the blocking "Connecting" popup is up: the player must be able to answer
/// it with the pointer and the keyboard, as the popup waits for that answer.
/// </summary>
public class SocialDialogOverPopupTests : PopupTestBase
{
    private readonly List<SocialConsentAnswer> answers = new();

    public SocialDialogOverPopupTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Input.Reset();
        UIFactory.EventSystem();
        Assert.NotNull(PopupContent.ConnectToFacebookPopup());
        new SocialDialogs().AskConsent(new SocialConsentRequest("app", Array.Empty<string>(), false, "Ann"), answers.Add);
        Runtime.RunFrames(30);
    }

    private static void Step()
    {
        // The frame runs before input moves on, so a press set just before this call is still new
        // to the frame that handles it.
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    private static void ClickOn(string name)
    {
        var dialog = GameObject.Find("SocialConsentDialog")!;
        var button = dialog.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);
        // The pointer moves, presses and releases in separate frames, so the button sees the hover
        // first and then a full click.
        Input.SetPointerCanvas(((RectTransform)button.Transform).WorldRect.Center);
        Step();
        Input.PressButton(0);
        Step();
        Input.ReleaseButton(0);
        Step();
    }

    [Theory]
    [InlineData("Cancel", false)]
    [InlineData("SignIn", true)]
    public void ItsButtonsTakeThePointer(string button, bool signIn)
    {
        ClickOn(button);
        var answer = Assert.Single(answers);
        Assert.Equal(signIn ? SocialConsentChoice.SignIn : SocialConsentChoice.Cancel, answer.Choice);
        Step();
        Assert.Null(GameObject.Find("SocialConsentDialog"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackKeyCancelsItAndGoesNoFurther(bool popupStaysOpen)
    {
        // Nothing else here listens for the key itself, so this component must exist for the press
        // to reach the back key handling.
        new GameObject("back").AddComponent<EscapeButtonEventController>();
        var wentBack = false;
        EscapeButtonEventController.AddEscapeAction(() => wentBack = true);
        // With the popup gone, nothing but the dialog stands between the key and the registered
        // escape action, so the dialog has to take the press on its own account.
        if (!popupStaysOpen)
        {
            foreach (var popup in Manager.stack.ToArray()) popup.ForceClose();
            Runtime.RunFrames(30);
        }
        Input.PressKey(KeyCode.Escape);
        Step();
        Input.ReleaseKey(KeyCode.Escape);
        Step();
        Assert.Equal(new[] { SocialConsentAnswer.Cancel() }, answers);
        Assert.False(wentBack, "the same press also went back a screen");
        Assert.False(SocialDialogs.IsOpen);
    }

    [Fact]
    public void ItIsDrawnAboveThePopup()
    {
        var dialog = GameObject.Find("SocialConsentDialog")!.GetComponent<Canvas>()!;
        // Must be strictly greater, since equal sort orders would not guarantee which canvas is
        // drawn on top.
        Assert.True(dialog.SortOrder > PopupTemplates.CanvasSortOrder);
    }
}
