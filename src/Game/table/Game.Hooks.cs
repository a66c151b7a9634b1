/// <summary>
/// What the table calls of its other parts that are not in the game yet: the
/// snapshots and resynchronisation, top-offs, tips and statistics, the computer opponents and tournament play.
/// Each does nothing and says so once in the log; the part that brings it replaces its line here.
/// </summary>
public partial class Game
{
    static readonly HashSet<string> notBuiltLogged = new(StringComparer.Ordinal);

    static void NotBuilt(string what)
    {
        if (notBuiltLogged.Add(what)) Debug.Log(GetTag() + "not built yet: " + what);
    }

    // ---- snapshots, top-offs, tips, statistics ----

    public void SyncAndStartGame()
    {
        NotBuilt("SyncAndStartGame (joining a table in play from its snapshot): the hand loop starts as at a new table");
        RefreshPlayers(true);
        StartGameLoop(true);
    }

    public void SaveSnapshot() => NotBuilt("SaveSnapshot (table snapshots)");

    public void HandleTopOffs() => NotBuilt("HandleTopOffs (top-offs and automatic buy-ins)");

    public void Tip() => NotBuilt("Tip (tips)");

    void CreatePlayerMetaReporter() => NotBuilt("PlayerMetaReporter (per-hand statistics and reporting)");

    // ---- computer opponents ----

    void CreateAISpawnTimer() => NotBuilt("AISpawnGameTimer (computer-opponent spawn timer)");

    void DestroyAISpawnTimer() { }

    void StopAISpawnTimer() { }

    public void AiSpawnTimerElapsed() => NotBuilt("AiSpawnTimerElapsed (computer-opponent seats)");

    public void AddAI(string id) => NotBuilt("AddAI, AIPlayer (computer-opponent decisions)");

    public void RemoveAI(string playerId) => NotBuilt("RemoveAI, AIPlayer (computer-opponent decisions)");

    /// <summary>Gives the opponent's decision maker the persona and generator seed the room holds for it.</summary>
    void SetAIIdentity(string id, MultiplayerPokerActor.ExtraInfo info) => NotBuilt("AIPlayer.SetPersona, AIPlayer.SetRNGData (computer-opponent identities)");

    bool HasAIPlayer(string id) => false;

    void StopAIPlayers() { }

    bool HasAISpawnCase() => false;

    public void FillRoomWithAIPlayers(string personaId) => NotBuilt("FillRoomWithAIPlayers (computer-opponent seats)");

    public void HandleAIPersonaRefreshing() => NotBuilt("HandleAIPersonaRefreshing (computer-opponent seats)");

    public void ScheduleAIChanges() => NotBuilt("ScheduleAIChanges (computer-opponent seats)");

    // ---- tournaments ----

    public void RefreshTournamentStatus()
    {
        if (isTournament) NotBuilt("RefreshTournamentStatus (tournament play at the table)");
    }

    public void HandleTournamentFirstRound() => NotBuilt("HandleTournamentFirstRound (tournament play at the table)");

    public void HandleTournamentBlindIncreases() => NotBuilt("HandleTournamentBlindIncreases (tournament play at the table)");

    public void ReportTournamentStart() => NotBuilt("ReportTournamentStart (tournament play at the table)");

    public void HandleTournamentRoundEnd() => NotBuilt("HandleTournamentRoundEnd (tournament play at the table)");
}
