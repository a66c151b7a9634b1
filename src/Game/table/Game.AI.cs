/// <summary>
/// The table's computer opponents: one decision maker per computer seat on every device, and, on the room's
/// master, the spawn countdown that adds and removes opponents through the room's seats, and the persona refresh
/// between hands. The room side of this lives in <see cref="AISeats"/>; the members here hand it this table's
/// room, table and tournament state.
/// </summary>
public partial class Game : IAITable
{
    public List<AIPlayer> aiPlayers = new();
    public AISpawnGameTimer? aiSpawnTimer;

    public AISpawnGameTimer? AiSpawnTimer => aiSpawnTimer;

    public bool ManualAITurns => manualAITurns;

    public IReadOnlyList<GamePlayer> SeatedPlayers => players;

    /// <summary>
    /// The decision maker of the table player with that id: none when the table has no such player, the existing
    /// one when there is one, else a new one playing persona "1" until the room's record of the seat is applied.
    /// </summary>
    public AIPlayer? AddAI(string playerId)
    {
        var player = GetPlayer(playerId);
        if (player == null) return null;
        var existing = FindAIPlayer(playerId);
        if (existing != null) return existing;
        player.isAi = true;
        player.howMuchAICanRebuy = RollHowMuchAutoBuyIns();
        var ai = AIPlayer.Create(Transform, this, playerId);
        aiPlayers.Add(ai);
        return ai;
    }

    public void RemoveAI(string playerId)
    {
        var ai = FindAIPlayer(playerId);
        if (ai == null) return;
        ai.Delete();
        aiPlayers.Remove(ai);
        var player = GetPlayer(playerId);
        if (player != null) player.isAi = false;
    }

    AIPlayer? FindAIPlayer(string id) => aiPlayers.Find(a => a.id == id);

    bool HasAIPlayer(string id) => FindAIPlayer(id) != null;

    /// <summary>Gives the opponent's decision maker the persona and generator seed the room's record holds.</summary>
    void SetAIIdentity(string id, MultiplayerPokerActor.ExtraInfo info) => FindAIPlayer(id)?.ApplyRoomRecord(info);

    void StopAIPlayers() => aiPlayers.ForEach(a => a.DebugStopPlayer());

    public AISpawnTable.Case? GetCurrentAISpawnCase() =>
        gameRoom == null ? null : AISeats.GetCurrentAISpawnCase(GameData.Instance.aiSpawnTable, gameRoom, isTournament);

    bool HasAISpawnCase() => GetCurrentAISpawnCase() != null;

    public bool ShouldAIChange() => HasAISpawnCase() && !tournamentStarted;

    public void ScheduleAIChanges()
    {
        if (aiSpawnTimer != null) AISeats.ScheduleAIChanges(aiSpawnTimer, GetCurrentAISpawnCase());
    }

    public void AiSpawnTimerElapsed()
    {
        if (gameRoom == null || tournamentStarted) return;
        AISeats.AiSpawnTimerElapsed(gameRoom, GetCurrentAISpawnCase(), AIGlobalState.AIEnabled, table.aiLevelRange);
    }

    public static float RoundSpawnTime(float min, float max) => AISeats.RoundSpawnTime(min, max);

    public void FillRoomWithAIPlayers(MultiplayerPokerRoom gameRoom, int count, string personaId) =>
        AISeats.FillRoomWithAIPlayers(gameRoom, count, personaId, table.aiLevelRange);

    /// <summary>Fills the room up to its maximum players with random personas.</summary>
    public void FillRoomWithAIPlayers(MultiplayerPokerRoom gameRoom) =>
        FillRoomWithAIPlayers(gameRoom, gameRoom.MaxPlayers - gameRoom.GetPlayerCount(), "r");

    /// <summary>Fills this table's room up to its maximum players with opponents of that persona ("r": random).</summary>
    public void FillRoomWithAIPlayers(string personaId)
    {
        if (gameRoom != null) FillRoomWithAIPlayers(gameRoom, gameRoom.MaxPlayers - gameRoom.GetPlayerCount(), personaId);
    }

    public void RemoveRoomAIPlayers(MultiplayerPokerRoom gameRoom, int count) => AISeats.RemoveRoomAIPlayers(gameRoom, count);

    /// <summary>Master only, once per hand before the next hand's parameters go out.</summary>
    public void HandleAIPersonaRefreshing()
    {
        if (gameRoom != null && IsAiWrangler) AISeats.HandleAIPersonaRefreshing(gameRoom, aiPlayers.Select(a => a.id));
    }

    internal void CreateAISpawnTimer()
    {
        var go = new GameObject("AISpawnTimer");
        go.Transform.SetParent(Transform, false);
        aiSpawnTimer = go.AddComponent<AISpawnGameTimer>();
        aiSpawnTimer.Elapsed += AiSpawnTimerElapsed;
    }

    void DestroyAISpawnTimer()
    {
        if (aiSpawnTimer != null) aiSpawnTimer.Elapsed -= AiSpawnTimerElapsed;
    }

    void StopAISpawnTimer() => aiSpawnTimer?.Stop();
}
