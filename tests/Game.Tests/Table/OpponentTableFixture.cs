/*
 * Gives opponent tests an in-memory table and a configuration. OpponentTable keeps players and a
 * GameRound behind IAITable, logs what the opponent asks for, and then carries it out on the round
 * or the evaluator. Deal comes first, because Bet and the call price need a current round; tests
 * then raise the table's events by hand. OpponentConfig.Build parses literal sheet rows and has
 * GameData load them.
 */
using Nalto.GoogleDriveAccess;
using Engine;
using GameTests.Content;

namespace GameTests.Tables;

/// <summary>
/// A small table for computer-opponent tests: real seated players and a real hand, the opponent's bets
/// applied to the hand as the table controller applies them, and a configuration built from sheet rows.
/// </summary>
public sealed class OpponentTable : IAITable
{
    public GameRound? CurrentRound { get; set; }
    public string? WaitingForBettingPlayerId { get; set; }
    public long CurrentBlindValue { get; set; } = 100;
    public bool ManualAITurns { get; set; }
    public List<GamePlayer> Players { get; } = new();
    public IReadOnlyList<GamePlayer> SeatedPlayers => Players;
    public readonly List<(string source, string id, BetOption option, long amount)> Entered = new();
    public readonly List<(string id, int seed)> StrengthRuns = new();
    /// <summary>
    /// Optional: without an evaluator the strength requests are logged but not run.
    /// </summary>
    public HandStrengthEvaluator? Evaluator;

    public event Action<string> WillAutofoldEvent = delegate { };
    public event Action NewRoundStartedEvent = delegate { };

    /// <summary>
    /// The empty delegate the event starts with is in the list too, so it is taken off: one
    /// subscriber gives 2 - 1 = 1.
    /// </summary>
    public int NewRoundSubscribers => NewRoundStartedEvent.GetInvocationList().Length - 1;

    public GamePlayer? GetPlayer(string playerId) => Players.FirstOrDefault(p => p.id == playerId);

    public long GetCallPriceForPlayer(string playerId)
    {
        GameRound round = CurrentRound!;
        RoundPlayer? player = round.GetPlayer(playerId);
        // What the player still lacks to the current bet: with 300 to match and 100 already in,
        // 200. A player without an entry in the round counts as having put in nothing.
        return round.CurrentBet - (player?.BetValue ?? 0);
    }

    public void AddPlayerCallAndBet(string source, string playerId, BetOption option, long raiseAmount)
    {
        // Logged before the checks, so a move for an unknown player or without a round still shows
        // in the log while changing nothing.
        Entered.Add((source, playerId, option, raiseAmount));
        GamePlayer? player = GetPlayer(playerId);
        // The round passes the cash change to the callback, which books it on the seated player;
        // static keeps the lambda from capturing local state.
        if (player != null && CurrentRound != null)
            CurrentRound.ApplyPlayerAction(player, option, raiseAmount, static (p, d, s, b) => p.ChangeCash(d, s, false, b));
    }

    public void RunStrengthCalculationForPlayer(string playerId, int seed)
    {
        StrengthRuns.Add((playerId, seed));
        RoundPlayer? player = CurrentRound?.GetPlayer(playerId);
        if (player != null && Evaluator != null)
            Evaluator.CalculateHandStrength(player, CurrentRound!.communityCards, seed);
    }

    public void CompleteStrengthCalculationForPlayer(string playerId)
    {
        EvaluatedCardHand? hand = CurrentRound?.GetPlayer(playerId)?.BestHand;
        // Finishes the calculation within this call, where RunStrengthCalculationForPlayer starts
        // it; with no hand or no evaluator nothing happens.
        if (hand != null && Evaluator != null)
            Evaluator.CompleteCalculation(hand);
    }

    /// <summary>
    /// C# lets an event be raised only from inside its own class, so tests go through these two
    /// methods.
    /// </summary>
    public void RaiseWillAutofold(string playerId) => WillAutofoldEvent(playerId);

    public void RaiseNewRound() => NewRoundStartedEvent();

    /// <summary>
    /// Seats the players (id, cash) in seats 0, 1, 2 … and starts a hand in the phase with the first as
    /// dealer; nobody has bet yet.
    /// </summary>
    public GameRound Deal(RoundPhase phase, params (string id, long cash)[] seated)
    {
        // A second deal replaces the seating and the round, but the logged entries stay.
        Players.Clear();
        for (int i = 0; i < seated.Length; i++)
        {
            var player = new GamePlayer { id = seated[i].id, seatIndex = i };
            player.SetInitialCash(seated[i].cash);
            Players.Add(player);
        }
        var round = new GameRound();
        round.Setup(0, Players, 0, null);
        // Set after Setup, so that the requested phase stands whatever Setup left.
        round.phase = phase;
        CurrentRound = round;
        return round;
    }

    /// <summary>Logs a bet of the round's phase for a player as another device's bet arrives.</summary>
    public void Bet(string playerId, BetOption option, long amount)
    {
        GameRound round = CurrentRound!;
        round.AddPlayerBetAction(playerId, option, amount);
        // AddPlayerBetAction gets the id and not the GamePlayer, so the cash is taken here,
        // without a check that it suffices; a raise also advances the betting round index by hand.
        GetPlayer(playerId)!.cash -= amount;
        if (option is BetOption.Raise or BetOption.AllInRaise)
            round.bettingRoundIndex++;
    }
}

/// <summary>A configuration with its tables given as sheet rows.</summary>
public static class OpponentConfig
{
    public const string PreflopHeaders = "id|cards|actions_before|early_position|middle_position|late_position|blinds_position|"
        + "early_position_bluff_table|middle_position_bluff_table|late_position_bluff_table|blinds_position_bluff_table";

    public const string AfterHeaders = "id|chance|actions_before|early_position|middle_position|late_position|blinds_position|"
        + "early_position_bluff_chance_modifier|middle_position_bluff_chance_modifier|late_position_bluff_chance_modifier|blinds_position_bluff_chance_modifier";

    /// <summary>
    /// Persona "1" (preflop "P", after the flop "A", raises "R") and bluff tables "b": a small set of rows
    /// that reaches every action and a bluff from the late position.
    /// </summary>
    public static GameData Build(GameObject host)
    {
        // Rows sharing an id form one table. Persona "2" plays the same tables as "1" but names a
        // raise table without rows. With 72o and everyone before it folded, the late position
        // points to bluff table "b", whose own 72o row raises where "P" folds.
        var tables = new Dictionary<string, TSVData>
        {
            ["ai"] = Sheet.Parse("id|preflop_table_id|after_preflop_table_id|raise_table_id", "1|P|A|R", "2|P|A|none"),
            ["preflop_table_new"] = Sheet.Parse(PreflopHeaders,
                "P|AA KK|All players fold|raise|raise|raise|raise|0|0|0|0",
                "P|AA KK|One player raised|raise|raise|raise|raise|0|0|0|0",
                "P|AKs|One player called|call|call|call|call|0|0|0|0",
                "P|AK|One player called|call20|call20|call20|call20|0|0|0|0",
                "P|AK|One player raised|call20|call20|call20|call20|0|0|0|0",
                "P|72o|All players fold|fold|fold|fold|fold|0|0|b|0",
                "P|72o|One player raised|fold|fold|fold|fold|0|0|0|0",
                "b|72o|All players fold|raise|raise|raise|raise|0|0|0|0",
                "half|72o|All players fold|raise|raise|raise|raise|0|0|0|0"),
            ["after_preflop_table_new"] = Sheet.Parse(AfterHeaders,
                "A|80|All players fold|raise|raise|raise|raise|0|0|0|0",
                "A|80|One player raised|call|call|call|call|0|0|0|0",
                "A|80|Somebody raises after you|call20|call20|call20|call20|0|0|0|0",
                "A|30|All players fold|raise|raise|raise|raise|0|0|b|0",
                "A|30|One player called|fold|fold|fold|fold|0|0|0|0",
                "b|0|All players fold|raise|raise|raise|raise|0|0|0|0",
                "half|0|All players fold|raise|raise|raise|raise|0|0|0|0"),
            ["raise_table"] = Sheet.Parse("id|rng|raise_value", "R|80|4", "R|50|3", "R|0|2", "b|50|6", "b|0|5"),
        };
        GameData data = host.AddComponent<GameData>();
        // Must be in place before the loaders run, since they read their sheets through it; an
        // unknown name yields null.
        data.tableSource = name => tables.TryGetValue(name, out TSVData? t) ? t : null;
        data.LoadAIPreflopTables();
        data.LoadAIAfterPreflopTables();
        data.LoadAIRaiseTables();
        data.LoadAIPersonas();
        return data;
    }
}
