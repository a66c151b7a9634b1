using Platform.Realtime;

/// <summary>
/// Looks once per menu visit at the profile's record of an interrupted match and, while it is recent enough,
/// offers to go back: going back re-runs the matchmaker for the recorded room as a reconnection and loads the
/// table; abandoning, or a failure that is not retried, settles the match and clears the record. A record the
/// matchmaker could not use (an unknown kind, a table record naming no table) is settled at once, without an offer.
/// </summary>
public class ReconnectController : MonoBehaviour
{
    public const string HoldemType = PlayTableController.HoldemRoomType;
    public const string TournamentNormalType = "TournamentNormal";
    public const string TournamentDailyType = "TournamentDaily";

    /// <summary>The main menu that created it; none while the menus do not attach one.</summary>
    public MonoBehaviour? menu;
    public bool checkedAlready;
    public bool isTournament;
    public int timesRetried;

    /// <summary>The server-corrected now.</summary>
    public static Func<DateTime> serverNow = () => ServerTimeController.TimeOnServer;

    bool reconnecting;

    public static string GetTag() => "[ReconnectController] ";

    protected override void Start() => StartCoroutine(WaitForInternetThenCheck());

    IEnumerator WaitForInternetThenCheck()
    {
        while (!Matchmaker.isInternetConnected())
            yield return null;
        // Also looked at again when the no-internet popup closes because the network came back.
        Connectivity.NoNetPopupHiddenEvent -= CheckForOngoingMatches;
        Connectivity.NoNetPopupHiddenEvent += CheckForOngoingMatches;
        CheckForOngoingMatches();
    }

    protected override void OnDestroy()
    {
        Connectivity.NoNetPopupHiddenEvent -= CheckForOngoingMatches;
        StopBackAction();
    }

    /// <summary>Whether the record describes a match the matchmaker can be asked for.</summary>
    static bool IsUsable(string type, string data) => type switch
    {
        HoldemType => TableStats.GetTableStatsFromString(data, ProfileConfig.Data.definedTables)?.table != null,
        TournamentNormalType => TournamentNormalStats.GetTournamentNormalStatsFromString(data) != null,
        TournamentDailyType => TournamentDailyStats.GetTournamentDailyStatsFromString(data) != null,
        _ => false,
    };

    public void CheckForOngoingMatches()
    {
        if (checkedAlready) return;
        checkedAlready = true;
        if (string.IsNullOrEmpty(PlayerData.RoomId)) return;
        if ((Matchmaker.HasInstance() && Matchmaker.Instance!.IsWorking) || RealtimeNetwork.Client.InRoom)
        {
            // The player already chose a table (the record stays for the next visit of the menu, unless that
            // table's own record replaces it): an offer now would come up over the new table.
            Debug.Log(GetTag() + "a table is being joined; the interrupted match is not offered now");
            return;
        }
        isTournament = PlayerData.RoomType.StartsWith("Tournament", StringComparison.Ordinal);
        if (!IsUsable(PlayerData.RoomType, PlayerData.RoomData))
        {
            Debug.LogWarning(GetTag() + "the interrupted match's record cannot be resumed (" + PlayerData.RoomType + "); it is settled");
            AbandonGame();
            return;
        }
        long elapsed = (long)(serverNow() - PlayerData.GameSavedTime).TotalMinutes;
        int limit = isTournament ? ProfileConfig.Vars.tournamentReconnectionTimeMax : ProfileConfig.Vars.normalReconnectionTimeMax;
        if (elapsed < limit) ShowOffer();
        else AbandonGame();
    }

    void ShowOffer() => PopupContent.ReconnectingPopup(isTournament, AbandonGame, Reconnect);

    public void Reconnect()
    {
        if (reconnecting) return;
        var matchmaker = Matchmaker.Instance;
        if (matchmaker == null) return;
        timesRetried++;
        reconnecting = true;
        if (menu is MainManuCanvasesController navigator)
            navigator.ShowLoadingAction(navigator.mainCanvasPanel);
        else
            // The back key leaves the reconnection, as the loading screen's back action does.
            EscapeButtonEventController.AddEscapeAction(StopFromLoadingScreen);
        var roomStats = new RoomStats { roomId = PlayerData.RoomId, isReconnection = true };
        var data = PlayerData.RoomData;
        switch (PlayerData.RoomType)
        {
            case HoldemType:
                matchmaker.FindNormalGame(OnSuccess, OnFailure, TableStats.GetTableStatsFromString(data, ProfileConfig.Data.definedTables), roomStats);
                break;
            case TournamentNormalType:
                matchmaker.FindTournamentNormalGame(OnSuccess, OnFailure, TournamentNormalStats.GetTournamentNormalStatsFromString(data), roomStats);
                break;
            case TournamentDailyType:
                matchmaker.FindTournamentDailyGame(OnSuccess, OnFailure, TournamentDailyStats.GetTournamentDailyStatsFromString(data), roomStats);
                break;
            default:
                StopBackAction();
                CloseMenuLoading();
                reconnecting = false;
                break;
        }
    }

    void StopFromLoadingScreen() => Matchmaker.Instance?.StopFinding();

    void StopBackAction()
    {
        EscapeButtonEventController.stack.Remove(StopFromLoadingScreen);
    }

    /// <summary>The menu's loading screen goes by its own back action, even under a popup that opened meanwhile.</summary>
    void CloseMenuLoading()
    {
        if (menu is MainManuCanvasesController navigator)
            navigator.CloseLoadingScreen();
    }

    void OnSuccess()
    {
        StopBackAction();
        reconnecting = false;
        if (!SceneManager.IsRegistered(GameLoader.TableScene))
        {
            Debug.LogWarning(GetTag() + "the table scene " + GameLoader.TableScene + " is not part of this build");
            RealtimeNetwork.Client.LeaveRoom();
            OnFailure(MatchmakingError.Unknown, "No table scene");
            return;
        }
        new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI();
    }

    /// <summary>The matchmaker's failure: settles the match or offers a retry, and tells the player.</summary>
    public void OnFailure(MatchmakingError error, string message)
    {
        StopBackAction();
        CloseMenuLoading();
        reconnecting = false;
        Debug.Log(GetTag() + "reconnection failed: " + error + " - " + message);
        if (error == MatchmakingError.InvalidRoom)
        {
            AbandonGame();
            InactiveTablePopup();
            return;
        }
        if (isTournament)
        {
            if (timesRetried < ProfileConfig.Vars.tournamentUnknownErrorReturnCountMax)
            {
                ErrorPopup(error, retry: true);
                return;
            }
            AbandonGame();
            ErrorPopup(error, retry: false);
            return;
        }
        AbandonGame();
        if (error == MatchmakingError.RoomFull) PopupContent.TableFullPopup();
        else ErrorPopup(error, retry: false);
    }

    public void AbandonGame()
    {
        PlayerData.RoomId = "";
        switch (PlayerData.RoomType)
        {
            case HoldemType:
                PlayTableController.RoomResult();
                break;
            case TournamentNormalType:
                var record = TournamentNormalStats.GetTournamentNormalStatsFromString(PlayerData.RoomData);
                var tournament = record == null ? null : ProfileConfig.Data.definedTournamentsNormal.FirstOrDefault(t => t.tournamentId == record.tournamentId);
                if (tournament != null) recordTournamentLoss(tournament, record!.hard);
                break;
        }
    }

    /// <summary>Records a sit-and-go given up as lost: the run or the hard entry ends.</summary>
    public static Action<TournamentNormal, bool> recordTournamentLoss = RecordLoss;

    static void RecordLoss(TournamentNormal tournament, bool hard) => tournament.Lose(hard);

    /// <summary>Forgets the class-wide hooks (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        recordTournamentLoss = RecordLoss;
        serverNow = () => ServerTimeController.TimeOnServer;
    }

    static Popup? NewPopup() => PopupManager.Instance.NewPopup(PopupType.Normal)?.SetAnimated(true, true);

    static PopupButtonParams Button(Action? action) => new PopupButtonParams(PopupButton.Variant.Normal, action, "popup_button1").SetDefault();

    void InactiveTablePopup() =>
        NewPopup()?.HideLabel()
            .SetBody(isTournament ? "tournament_inactive_reconnect" : "normal_inactive_reconnect")
            .SetButtons(new[] { Button(null) })
            .Finish();

    void ErrorPopup(MatchmakingError error, bool retry)
    {
        Action? again = retry ? ShowOffer : null;
        if (error == MatchmakingError.ConnectionFailure)
        {
            NewPopup()?.HideLabel()
                .SetBody("connection_error_pure")
                .SetButtons(new[] { Button(again) })
                .SetAlwaysOnTop(true, PopupContent.ConnectionFailurePriority)
                .Finish();
            return;
        }
        NewPopup()?.SetLabel("error_popup_header")
            .SetBody("error_popup_body")
            .SetButtons(new[] { Button(again) })
            .Finish();
    }
}
