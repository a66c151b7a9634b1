/// <summary>
/// The navigator's friends overlay: opening it shows the menu's friends screen (one per menu scene, on a canvas of
/// its own) over the menu, and the screen's own close goes back through the navigator, so the way back stays in
/// step. A friends screen shown in the menu some other way becomes the overlay too, so that the bars, the way back
/// and a friend's Join (the buy-in screen in its join flow) treat it alike.
/// </summary>
public class FriendsMenuScreen : MonoBehaviour, IMenuScreen
{
    public MainManuCanvasesController? menu;
    public FriendPanelController? screen;

    /// <summary>Whether the overlay was open at the last frame (its closing takes the screen with it).</summary>
    bool wasOpen;

    protected override void Start()
    {
        if (menu != null)
            FriendJoin.menuJoinGame = Join;
    }

    /// <summary>A friend's Join: the navigator's join flow, and the screen the Join was pressed on goes.</summary>
    void Join(string tableId, string roomId)
    {
        if (menu == null)
            return;
        Adopt();
        menu.JoinGame(tableId, roomId);
        if (menu.isJoinFlow && menu.currentMenuPanel == menu.chooseBuyInPanel)
        {
            screen?.Hide();
            wasOpen = false;
        }
    }

    protected override void OnDestroy()
    {
        if (FriendJoin.menuJoinGame != null && menu != null) FriendJoin.menuJoinGame = null;
        if (screen != null) EngineObject.Destroy(screen.Transform.Parent?.GameObject ?? screen.GameObject);
    }

    public void OnMenuOpen(string mode)
    {
        Adopt();
        if (screen == null)
            Take(FriendsScreen.Build(FirstMenuController.instance));
        screen!.Show();
        wasOpen = true;
    }

    /// <summary>A friends screen of the menu that something else built, when there is one and none is held yet.</summary>
    void Adopt()
    {
        if (screen != null && screen)
            return;
        screen = null;
        if (!FriendPanelController.HasScreen)
            return;
        var other = FriendPanelController.Instance;
        if (other.gamePlayController == null && other.GetComponent<CanvasGroup>() != null)
            Take(other);
    }

    void Take(FriendPanelController friends)
    {
        screen = friends;
        var close = friends.Transform.Find("Card/Close")?.GameObject.GetComponent<Button>();
        // The screen hides itself on its close; while it is the open overlay the navigator takes its way back too.
        close?.OnClick.AddListener(() =>
        {
            if (menu != null && IsOpen)
                menu.BackButtonAction();
        });
    }

    bool IsOpen => menu?.friendCanvasPanel?.GetComponent<CanvasGroup>() is { BlocksRaycasts: true };

    /// <summary>
    /// Keeps the screen and the overlay in step: the navigator closing the overlay (its way back, a friend's Join)
    /// hides the screen; a screen shown while the overlay is closed opens the overlay.
    /// </summary>
    protected override void Update()
    {
        if (menu == null)
            return;
        Adopt();
        bool open = IsOpen;
        if (screen != null && screen.IsShown && !open)
        {
            if (wasOpen)
                screen.Hide();
            else
            {
                menu.FriendsShowAction(menu.mainCanvasPanel);
                open = IsOpen;
            }
        }
        wasOpen = open;
    }
}
