/// <summary>
/// Starts a tournament from the command line while the menus have no tournament screens of their own:
/// "--tournament ID" (with "--hard" for the gold entry) or "--daily ID", with "--fake-match" (and "--win") for
/// a made-up result instead of a table. Once the first menu shows and the realtime sign-in is there, it calls
/// the flow's entry point once; a found room loads the table. An unknown id is logged and nothing else happens.
/// </summary>
public class TournamentDebugStart : MonoBehaviour
{
    public const string TournamentArgument = "--tournament";
    public const string HardArgument = "--hard";
    public const string DailyArgument = "--daily";
    public const string FakeMatchArgument = "--fake-match";
    public const string WinArgument = "--win";

    /// <summary>How long the start waits for the realtime sign-in before it asks anyway.</summary>
    public const float SignInWait = 15f;

    public string? normalId;
    public string? dailyId;
    public bool hard;

    public static string GetTag() => "[TournamentDebugStart] ";

    /// <summary>Reads the command line; creates the start (kept across scenes) only when a tournament is asked for.</summary>
    public static TournamentDebugStart? CreateIfAsked(IReadOnlyList<string> args)
    {
        string? normal = ValueAfter(args, TournamentArgument);
        string? daily = ValueAfter(args, DailyArgument);
        if (args.Contains(FakeMatchArgument)) DebugUIMenu.fakeMatch = true;
        if (args.Contains(WinArgument)) DebugUIMenu.winMatch = true;
        if (normal == null && daily == null) return null;
        var go = new GameObject(nameof(TournamentDebugStart));
        DontDestroyOnLoad(go);
        var start = go.AddComponent<TournamentDebugStart>();
        start.normalId = normal;
        start.dailyId = normal == null ? daily : null;
        start.hard = args.Contains(HardArgument);
        return start;
    }

    static string? ValueAfter(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == name && !args[i + 1].StartsWith('-')) return args[i + 1];
        return null;
    }

    protected override void Start() => StartCoroutine(StartWhenInMenu());

    IEnumerator StartWhenInMenu()
    {
        while (!Global.initialized || SceneManager.ActiveSceneName != MenuFirstIterationScene.Name)
            yield return null;
        yield return new WaitUntil(SignInWait, () => PhotonPlayerStateKeeper.HasInstance() && PhotonPlayerStateKeeper.Instance!.HasPhotonAuthInfo);
        bool seeking = Press();
        Debug.Log(GetTag() + (seeking ? "seeking a room" : "no room sought"));
        if (!seeking) Destroy(GameObject);
    }

    /// <summary>Calls the entry point of the asked tournament; whether a room is being sought.</summary>
    public bool Press()
    {
        if (normalId != null)
        {
            Debug.Log(GetTag() + "entering normal tournament " + normalId + (hard ? " with gold" : ""));
            return TournamentNormalController.instance != null && TournamentNormalController.instance.StartTournamentNormal(normalId, hard, OnFound, OnFailed);
        }
        Debug.Log(GetTag() + "entering daily tournament " + dailyId);
        return TournamentDailyController.instance != null && TournamentDailyController.instance.StartTournamentDaily(dailyId ?? "", OnFound, OnFailed);
    }

    void OnFound()
    {
        Debug.Log(GetTag() + "seated in " + Platform.Realtime.RealtimeNetwork.Client.CurrentRoom?.Name);
        new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI();
        Destroy(GameObject);
    }

    void OnFailed(MatchmakingError error, string message)
    {
        Debug.Log(GetTag() + "no room: " + error + " - " + message);
        if (error != MatchmakingError.StoppedByUser) PopupContent.UnknownErrorPopup();
        Destroy(GameObject);
    }
}
