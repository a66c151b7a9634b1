using System.Numerics;

/// <summary>
/// The menu's play-now request: the button places it with the matchmaker and shows the searching screen, whose
/// Cancel (or the back key) stops it. A seat loads the table scene through a "Loader"; a failure closes the screen
/// and shows the connection-error, table-full or unknown-error popup. Started with "-playnow", the menu presses the
/// button by itself once the realtime sign-in is there (two windows meet at one table that way).
/// </summary>
public class PlayNowSearch : MonoBehaviour
{
    public const string PlayNowArgument = "-playnow";

    /// <summary>How long "-playnow" waits for the realtime sign-in before it presses anyway.</summary>
    public const float AutoPressWait = 15f;

    public Button? playNowButton;
    public GameObject? searchingScreen;
    public Button? cancelButton;
    public Label? dots;

    bool searching;
    float dotsTime;

    public bool IsSearching => searching;

    public static string GetTag() => "[PlayNowSearch] ";

    protected override void Start()
    {
        playNowButton?.OnClick.AddListener(Press);
        cancelButton?.OnClick.AddListener(Cancel);
        searchingScreen?.SetActive(false);
        if (Application.CommandLineArgs.Contains(PlayNowArgument))
            StartCoroutine(PressWhenSignedIn());
    }

    IEnumerator PressWhenSignedIn()
    {
        yield return new WaitUntil(AutoPressWait, () => Global.initialized && PhotonPlayerStateKeeper.HasInstance() && PhotonPlayerStateKeeper.Instance!.HasPhotonAuthInfo);
        Debug.Log(GetTag() + "pressing play now (" + PlayNowArgument + ")");
        Press();
    }

    protected override void Update()
    {
        if (!searching || dots == null) return;
        dotsTime += Time.UnscaledDeltaTime;
        dots.Text = new string('.', (int)(dotsTime * 2) % 4);
    }

    /// <summary>Places the play-now request and shows the searching screen.</summary>
    public void Press()
    {
        if (searching) return;
        var matchmaker = Matchmaker.Instance;
        if (matchmaker == null) return;
        searching = true;
        dotsTime = 0;
        searchingScreen?.SetActive(true);
        EscapeButtonEventController.AddEscapeAction(Cancel);
        matchmaker.FindNormalGame(OnFound, OnFailed);
    }

    /// <summary>The searching screen's Cancel: the matchmaker reports the stop to <see cref="OnFailed"/>.</summary>
    public void Cancel()
    {
        if (!searching) return;
        Matchmaker.Instance?.StopFinding();
    }

    void Close()
    {
        searching = false;
        searchingScreen?.SetActive(false);
        EscapeButtonEventController.stack.Remove(Cancel);
    }

    void OnFound()
    {
        Close();
        var room = new MultiplayerPokerRoom(Platform.Realtime.RealtimeNetwork.Client.CurrentRoom);
        Debug.Log(GetTag() + "seated in " + room.Name + " with " + room.GetPlayerCount() + " of " + room.MaxPlayers + " seats taken");
        if (!SceneManager.IsRegistered(GameLoader.TableScene))
        {
            // No table in this build: the seat is kept while the error shows and given back when it closes.
            Debug.LogWarning(GetTag() + "the table scene " + GameLoader.TableScene + " is not part of this build");
            var popup = PopupContent.UnknownErrorPopup();
            if (popup == null) Platform.Realtime.RealtimeNetwork.Client.LeaveRoom();
            else popup.ClosedEvent += _ => Platform.Realtime.RealtimeNetwork.Client.LeaveRoom();
            return;
        }
        new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI();
    }

    void OnFailed(MatchmakingError error, string message)
    {
        Close();
        Debug.Log(GetTag() + "no table: " + error + " - " + message);
        switch (error)
        {
            case MatchmakingError.StoppedByUser:
                break;
            case MatchmakingError.ConnectionFailure:
                PopupContent.CreateConnectionFailurePopup();
                break;
            case MatchmakingError.RoomFull:
                PopupContent.TableFullPopup();
                break;
            default:
                PopupContent.UnknownErrorPopup();
                break;
        }
    }

    /// <summary>The searching screen over the whole menu: a dim backdrop that takes every press, the text, Cancel.</summary>
    public static PlayNowSearch Build(RectTransform root, Button playNowButton)
    {
        var screen = UIFactory.Image(root, "SearchingScreen", Palette.Shade(Palette.Surface, 0.35f).WithAlpha(0.88f));
        ((RectTransform)screen.Transform).Stretch();
        var panel = UIFactory.Image(screen.Transform, "Panel", Palette.SurfaceLight, GameArt.Panel);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(760, 460));

        var coin = UIFactory.Image(panel.Transform, "Coin", Color.White, GameArt.Chips[1][1]);
        ((RectTransform)coin.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(120, 120));
        coin.RaycastTarget = false;

        var text = UIFactory.Label(panel.Transform, "Text", LocalizationManager.GetText("menu_searching"), 40, Palette.Text, TextAnchor.MiddleCenter);
        text.GameObject.AddComponent<LocalizedLabel>().localizationId = "menu_searching";
        ((RectTransform)text.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(700, 60));
        var dots = UIFactory.Label(panel.Transform, "Dots", "", 40, Palette.Gold, TextAnchor.MiddleCenter);
        ((RectTransform)dots.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(200, 40));

        var cancel = UIFactory.Button(panel.Transform, "Cancel", "", Palette.Fold, 32, GameArt.Button);
        ((RectTransform)cancel.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(320, 88));
        cancel.GetComponentInChildren<Label>()!.GameObject.AddComponent<LocalizedLabel>().localizationId = "cancel_popup_button";

        var search = root.GameObject.AddComponent<PlayNowSearch>();
        search.playNowButton = playNowButton;
        search.searchingScreen = screen.GameObject;
        search.cancelButton = cancel;
        search.dots = dots;
        screen.GameObject.SetActive(false);
        return search;
    }
}
