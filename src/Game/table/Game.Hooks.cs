/// <summary>
/// What the table calls of its other parts that are not in the game yet: the
/// snapshots and resynchronisation, top-offs, tips and statistics, and the computer opponents.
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

    // ---- what the computer opponents need of the hand and of top-offs ----

    /// <summary>The table's strength evaluator: its workers run the opponents' calculations in frame slices.</summary>
    public HandStrengthEvaluator? strengthEvaluator;

    /// <summary>Starts the strength of a participant's best hand against the board, sampled with the given seed.</summary>
    public void RunStrengthCalculationForPlayer(string playerId, int seed)
    {
        RoundPlayer? player = currentRound.GetPlayer(playerId);
        if (player == null) return;
        strengthEvaluator ??= GameObject.AddComponent<HandStrengthEvaluator>();
        strengthEvaluator.CalculateHandStrength(player, currentRound.communityCards, seed);
    }

    /// <summary>Finishes a running strength calculation of a participant's best hand within this frame.</summary>
    public void CompleteStrengthCalculationForPlayer(string playerId)
    {
        EvaluatedCardHand? hand = currentRound.GetPlayer(playerId)?.BestHand;
        if (hand != null && strengthEvaluator != null) strengthEvaluator.CompleteCalculation(hand);
    }

    int RollHowMuchAutoBuyIns()
    {
        NotBuilt("RollHowMuchAutoBuyIns (top-offs and automatic buy-ins)");
        return 0;
    }
}
