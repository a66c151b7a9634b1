/// <summary>
/// The navigator's friends overlay: opening it shows the friends screen (built once per menu scene) over the
/// menu, and the screen's own close goes back through the navigator, so the way back stays in step. A friend's
/// Join seats the player at the friend's table with the table's minimum buy-in.
/// </summary>
public class FriendsMenuScreen : MonoBehaviour, IMenuScreen
{
    public MainManuCanvasesController? menu;
    public FriendPanelController? screen;

    protected override void OnDestroy()
    {
        if (screen != null) EngineObject.Destroy(screen.Transform.Parent?.GameObject ?? screen.GameObject);
    }

    public void OnMenuOpen(string mode)
    {
        if (screen == null)
        {
            screen = FriendsScreen.Build(FirstMenuController.instance);
            var close = screen.Transform.Find("Card/Close")?.GameObject.GetComponent<Button>();
            // The screen hides itself on its close; the navigator then takes its own way back.
            close?.OnClick.AddListener(() => menu?.BackButtonAction());
        }
        screen.Show();
    }

    /// <summary>Called by the navigator's way back: the screen goes with the overlay.</summary>
    protected override void Update()
    {
        if (screen != null && screen.IsShown && menu != null && menu.friendCanvasPanel != null
            && !menu.friendCanvasPanel.GetComponent<CanvasGroup>()!.BlocksRaycasts)
            screen.Hide();
    }
}
