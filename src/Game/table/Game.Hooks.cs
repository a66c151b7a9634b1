/// <summary>
/// What the table calls of its other parts: the computer opponents' strength calculations.
/// </summary>
public partial class Game
{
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

}
