using System.Numerics;

/// <summary>
/// The table's friends and chat panels. The friends panel is the game's friends screen, built for the table: its
/// rows' Join opens the buy-in of the friend's table in the friend's room. The chat panel lists the table's messages
/// (the winners of each hand), newest at the bottom.
/// </summary>
public partial class GamePlayButtonsController
{
    /// <summary>The table's message rows.</summary>
    public ChatItemController? chatController;

    /// <summary>The friends screen behind <see cref="friendCanvasPanel"/>.</summary>
    public FriendPanelController? friendsScreen;

    /// <summary>The chat panel's size; the list keeps the newest lines.</summary>
    public static readonly Vector2 ChatPanelSize = new(560, 330);

    /// <summary>The friends screen for the table, hidden, on its own canvas above the table; its close goes through the bar.</summary>
    static CanvasGroup BuildFriendsPanel(GamePlayUIController view, GamePlayButtonsController bar)
    {
        var screen = FriendsScreen.Build(null, view);
        screen.GameObject.AddComponent<Animator>();
        bar.friendsScreen = screen;
        screen.Transform.Find("Card/Close")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(bar.CloseFriendsCanvas);
        bar.GameObject.AddComponent<TableFriendJoin>().bar = bar;
        return screen.GetComponent<CanvasGroup>()!;
    }

    /// <summary>The chat panel bottom left, above the chat button: a title and a scrolling list of plain text lines.</summary>
    static GameObject BuildChatPanel(RectTransform root, GamePlayButtonsController bar)
    {
        var panel = UIFactory.Image(root, "ChatPanel", Palette.Surface.WithAlpha(0.95f), GameArt.GoldRimPanel);
        ((RectTransform)panel.Transform).Place(new Vector2(0, 0), new Vector2(Margin, 130), ChatPanelSize, new Vector2(0, 0));
        var title = UIFactory.Label(panel.Transform, "Title", "", 30, Palette.Gold, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0, 1), new Vector2(24, -12), new Vector2(ChatPanelSize.X - 48, 44), new Vector2(0, 1));
        title.GameObject.AddComponent<LocalizedLabel>().Refresh("gameplay_chat");

        var scroll = UIFactory.ScrollView(panel.Transform, "Messages", out var content, 4);
        ((RectTransform)scroll.Transform).Stretch(14, 14, 14, 62);
        scroll.GetComponent<Image>()!.Color = Palette.Shade(Palette.Surface, 0.7f);
        content.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(12, 8, 12, 8);

        var empty = UIFactory.Label(panel.Transform, "Empty", "", 24, Palette.TextSecondary);
        ((RectTransform)empty.Transform).Stretch(24, 24, 24, 72);
        empty.RaycastTarget = false;
        empty.GameObject.AddComponent<LocalizedLabel>().Refresh("gameplay_chat_empty");

        var template = UIFactory.Label(panel.Transform, "Line", "", 24, Palette.Text, TextAnchor.MiddleLeft);
        template.RichText = false;
        template.Wrap = true;
        template.RaycastTarget = false;
        // No fixed row height: each line takes the height its text needs at the list's width, so a line that wraps
        // onto two rows pushes the next one down instead of running over it (or above the list's top).
        template.GameObject.SetActive(false);

        // Made while the panel is active, so the list is the table's message list from the start.
        var chat = content.GameObject.AddComponent<ChatItemController>();
        chat.chatItemPrefab = template.GameObject;
        chat.scroll = scroll;
        chat.emptyText = empty.GameObject;
        bar.chatController = chat;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    void ShowFriends(bool shown)
    {
        var screen = friendsScreen;
        if (screen == null)
        {
            SetShown(friendCanvasPanel, shown, "friends");
            return;
        }
        if (shown)
        {
            screen.OpenInGame();
        }
        else
        {
            screen.GetComponent<Animator>()?.SetTrigger("GoLeft");
            screen.Hide();
        }
    }
}

/// <summary>While the table's bar lives, a friend's Join from the friends panel goes to the bar's JoinGame.</summary>
public class TableFriendJoin : MonoBehaviour
{
    public GamePlayButtonsController? bar;

    protected override void Start()
    {
        if (bar != null) FriendJoin.tableJoinGame = bar.JoinGame;
    }

    protected override void OnDestroy()
    {
        if (bar != null && FriendJoin.tableJoinGame == (Action<string, string>)bar.JoinGame) FriendJoin.tableJoinGame = null;
    }
}
