using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Social;

/// <summary>
/// The social network's dialogs drawn with the UI toolkit over everything else: the consent dialog (name and
/// password of the social account, created on first use; sign in or cancel) and the request dialog (a list of friends
/// to tick; send or cancel). Each dialog lives on its own canvas, kept across scene loads, and answers exactly once.
/// The password is shown as dots. A dialog is drawn above the game's popups (a popup such as "Connecting" waits
/// for its answer) and takes the pointer and the back key while it is open.
/// </summary>
public sealed class SocialDialogs : ISocialDialogs
{
    public const int SortOrder = 1100;

    private const string ConsentName = "SocialConsentDialog";
    private const string RequestName = "SocialRequestDialog";

    /// <summary>Whether one of the dialogs is open (it then takes the back key).</summary>
    public static bool IsOpen => GameObject.Find(ConsentName) != null || GameObject.Find(RequestName) != null;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Blue = Color.Hex("#3B5998");
    private static readonly Color Grey = Color.Hex("#4A5568");

    public void AskConsent(SocialConsentRequest request, Action<SocialConsentAnswer> answer)
    {
        var (canvas, panel) = Frame(ConsentName, 760, 680);
        var once = Once(canvas, answer);
        var title = request.Publish ? "Allow the game to post for you?" : "Sign in to your social account";
        Place(UIFactory.Label(panel, "Title", title, 38), 0, 280, 680, 60);
        var words = request.Permissions.Where(p => p != "public_profile").Select(Readable).ToList();
        var asked = words.Count <= 1 ? string.Join("", words) : string.Join(", ", words.Take(words.Count - 1)) + " and " + words[^1];
        Place(UIFactory.Label(panel, "Permissions", asked.Length > 0 ? "The game asks for " + asked + "." : "The game asks for your public profile.", 24, UISkin.TextSecondary), 0, 222, 680, 40);
        if (request.Note.Length > 0)
            Place(UIFactory.Label(panel, "Note", request.Note, 22, UISkin.TextSecondary), 0, 166, 680, 60);
        var name = UIFactory.InputField(panel, "Name", "Name (a new one creates an account)");
        name.CharacterLimit = 50;
        if (!string.IsNullOrEmpty(request.LastName))
            name.Text = request.LastName;
        Place(name, 0, 70, 600, 70);
        var password = PasswordField(panel);
        Place((Component)password.field, 0, -40, 600, 70);
        var signIn = UIFactory.Button(panel, "SignIn", "Sign in", Blue);
        Place(signIn, 150, -230, 260, 90);
        signIn.OnClick.AddListener(() => once(SocialConsentAnswer.SignIn(name.Text.Trim(), password.Value())));
        var cancel = UIFactory.Button(panel, "Cancel", "Cancel", Grey);
        Place(cancel, -150, -230, 260, 90);
        cancel.OnClick.AddListener(() => once(SocialConsentAnswer.Cancel()));
        canvas.GameObject.AddComponent<BackKeyCancels>().Cancel = () => once(SocialConsentAnswer.Cancel());
    }

    public void ChooseRecipients(SocialRequestPrompt prompt, Action<IReadOnlyList<string>?> answer)
    {
        var (canvas, panel) = Frame(RequestName, 820, 760);
        var once = Once(canvas, answer);
        Place(UIFactory.Label(panel, "Title", prompt.Title.Length > 0 ? prompt.Title : "Send to friends", 36), 0, 310, 740, 60);
        Place(UIFactory.Label(panel, "Message", prompt.Message, 24, UISkin.TextSecondary), 0, 250, 740, 50);
        var scroll = UIFactory.ScrollView(panel, "Friends", out var content);
        Place(scroll, 0, 20, 720, 380);
        var toggles = new List<(Toggle toggle, string id)>();
        foreach (var friend in prompt.Candidates)
        {
            var toggle = UIFactory.Toggle(content, "Friend " + friend.Id, friend.Name.Length > 0 ? friend.Name : friend.Id, prompt.Preselected);
            toggles.Add((toggle, friend.Id));
        }
        if (prompt.Candidates.Count == 0)
            UIFactory.Label(content, "Nobody", "No friends to send to.", 26, UISkin.TextSecondary);
        var send = UIFactory.Button(panel, "Send", "Send", Blue);
        Place(send, 160, -290, 260, 90);
        send.OnClick.AddListener(() => once(toggles.Where(t => t.toggle.IsOn).Select(t => t.id).ToList()));
        var cancel = UIFactory.Button(panel, "Cancel", "Cancel", Grey);
        Place(cancel, -160, -290, 260, 90);
        cancel.OnClick.AddListener(() => once(null));
        canvas.GameObject.AddComponent<BackKeyCancels>().Cancel = () => once(null);
    }

    /// <summary>What a permission lets the game see or do, in the player's words; an unknown one by its name.</summary>
    public static string Readable(string permission) => permission switch
    {
        "email" => "your email address",
        "user_friends" => "your friends list",
        "publish_actions" => "posting for you",
        _ => permission,
    };

    private static (Canvas canvas, Transform panel) Frame(string name, float width, float height)
    {
        var canvas = UIFactory.Canvas(name, SortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var dim = UIFactory.Image(canvas.Transform, "Dim", Dim);
        ((RectTransform)dim.Transform).Stretch();
        var panel = UIFactory.Panel(canvas.Transform, "Panel", UISkin.Surface);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        return (canvas, panel.Transform);
    }

    private static Action<T> Once<T>(Canvas canvas, Action<T> answer)
    {
        var done = false;
        return value =>
        {
            if (done)
                return;
            done = true;
            EngineObject.Destroy(canvas.GameObject);
            answer(value);
        };
    }

    /// <summary>A text field whose typed text is kept out of sight; a row of dots shows its length.</summary>
    private static (InputField field, Func<string> Value) PasswordField(Transform parent)
    {
        var field = UIFactory.InputField(parent, "Password", "Password (at least 6 characters)");
        field.CharacterLimit = 100;
        field.ContentType = InputContentType.Password;
        var typed = field.TextComponent!;
        typed.Color = Color.Clear;
        var dots = UIFactory.Label(typed.Transform.Parent!, "Dots", "", typed.FontSize, UISkin.Text, TextAnchor.MiddleLeft);
        dots.Wrap = false;
        ((RectTransform)dots.Transform).Stretch();
        field.OnValueChanged.AddListener(text => dots.Text = new string('\u2022', text.Length));
        return (field, () => field.Text);
    }

    private static void Place(Component widget, float x, float y, float width, float height) =>
        ((RectTransform)widget.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height));

    /// <summary>The back key answers the dialog as its Cancel button does.</summary>
    private sealed class BackKeyCancels : MonoBehaviour
    {
        public Action? Cancel;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
                Cancel?.Invoke();
        }
    }
}
