/*
 * Opens the real consent and request dialogs and works them as a player would, by setting fields
 * and toggles and pressing buttons found by object name. Dialog finds an open dialog in the scene
 * and Part finds a control inside it. The answer arrives through the callback given when the
 * dialog was opened. The engine runtime is shared, so it is reset before and after each test, and
 * a tick is needed before a closed dialog is gone from the scene.
 */
using Engine;
using Engine.UI;
using Platform.Social;

namespace GameTests.Accounts;

/// <summary>The social network's own dialogs as drawn with the UI toolkit.</summary>
public sealed class SocialDialogsTests : IDisposable
{
    private readonly SocialDialogs dialogs = new();

    public SocialDialogsTests()
    {
        Runtime.Reset(new ManualClock());
    }

    private static GameObject Dialog(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no " + name);

    /// <summary>
    /// Single makes the lookup strict: a missing control, or two of the same type and name, throws.
    /// Inactive controls are searched too.
    /// </summary>
    private static T Part<T>(GameObject dialog, string name) where T : Component =>
        dialog.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.Name == name);

    [Fact]
    public void TheConsentDialogSignsInWithWhatWasTypedAndHidesThePassword()
    {
        SocialConsentAnswer? answer = null;
        dialogs.AskConsent(new SocialConsentRequest("app", new[] { "email", "user_friends" }, false, "Ann"), a => answer = a);
        var dialog = Dialog("SocialConsentDialog");
        Assert.True(dialog.GetComponent<Canvas>()!.SortOrder >= SocialDialogs.SortOrder);
        var name = Part<InputField>(dialog, "Name");
        Assert.Equal("Ann", name.Text);
        // The spaces around the name are deliberate: the answer below must hold "Ann Lee", while
        // the space inside stays.
        name.Text = "  Ann Lee ";
        var password = Part<InputField>(dialog, "Password");
        password.Text = "secret-1";
        // Labels with zero alpha cannot be seen, so they are left out of what counts as shown.
        var shown = dialog.GetComponentsInChildren<Label>(includeInactive: true).Where(l => l.Color.A > 0).Select(l => l.Text).ToList();
        Assert.DoesNotContain(shown, t => t.Contains("secret-1"));
        // "secret-1" has eight characters, so eight bullets must be on screen.
        Assert.Contains(new string('\u2022', 8), shown);
        Assert.Contains(shown, t => t.Contains("your email address and your friends list"));

        Assert.True(Part<Button>(dialog, "SignIn").Press());
        Assert.Equal(SocialConsentAnswer.SignIn("Ann Lee", "secret-1"), answer);
        // The closed dialog leaves the scene with the next frame, not at the press.
        Runtime.Tick();
        Assert.Null(GameObject.Find("SocialConsentDialog"));
    }

    [Fact]
    public void TheConsentDialogAnswersOnceAndCancelsWithItsButton()
    {
        var answers = new List<SocialConsentAnswer>();
        dialogs.AskConsent(new SocialConsentRequest("app", Array.Empty<string>(), true, null), answers.Add);
        var dialog = Dialog("SocialConsentDialog");
        Part<Button>(dialog, "Cancel").Press();
        // Pressed without a tick in between, so the second button is still there to press; its
        // answer must not reach the callback.
        Part<Button>(dialog, "SignIn").Press();
        Assert.Equal(new[] { SocialConsentAnswer.Cancel() }, answers);
    }

    [Fact]
    public void TheRequestDialogSendsToTheTickedFriends()
    {
        IReadOnlyList<string>? chosen = null;
        var friends = new[] { new SocialFriend("101", "Bob"), new SocialFriend("102", "Cid"), new SocialFriend("103", "Dee") };
        dialogs.ChooseRecipients(new SocialRequestPrompt("Gift", "Chips for you", friends, false), c => chosen = c);
        var dialog = Dialog("SocialRequestDialog");
        // The toggles are named after the friend's id, not the name shown.
        Part<Toggle>(dialog, "Friend 102").IsOn = true;
        Part<Button>(dialog, "Send").Press();
        Assert.Equal(new[] { "102" }, chosen);

        var cancelled = false;
        // Cancel delivers null, which sets it apart from a list with nobody ticked.
        dialogs.ChooseRecipients(new SocialRequestPrompt("", "hi", friends, true), c => cancelled = c == null);
        // Lets the first dialog leave the scene, since the second has the same name and is found
        // by it.
        Runtime.Tick();
        Part<Button>(Dialog("SocialRequestDialog"), "Cancel").Press();
        Assert.True(cancelled);
    }

    public void Dispose() => Runtime.Reset(new ManualClock());
}
