/// <summary>
/// Computes hand strength and effective hand strength for a player's best hand. Before the flop the
/// figure is exact and immediate; after it a worker object runs the calculation as a routine in slices
/// across frames, storing its running results in the hand.
/// </summary>
public class HandStrengthEvaluator : MonoBehaviour
{
    /// <summary>Shared by every worker this evaluator starts; safe because no evaluation spans a wait.</summary>
    public CardHandEvaluator eval = new CardHandEvaluator();

    public static string GetTag() => "[HandStrengthEvalutor] ";

    /// <summary>Starts a calculation for a round participant's best hand; nothing when he has none.</summary>
    public void CalculateHandStrength(RoundPlayer player, List<Card> communityCards, int seed) =>
        CalculateHandStrength(player.id, player.cards, player.BestHand, communityCards, seed);

    /// <summary>
    /// Starts a calculation for one player's hole cards against the community cards. Computer opponents
    /// pass their generator's seed so every device samples the same opponent hands; −1 samples with the
    /// tick count (for display only). The first slice runs inside this call.
    /// </summary>
    public void CalculateHandStrength(string playerId, List<Card> holeCards, EvaluatedCardHand? hand,
        List<Card> communityCards, int seed)
    {
        if (hand == null)
        {
            return;
        }
        if (!AreDistinctDeckCards(holeCards, communityCards) || holeCards.Count != 2 || communityCards.Count > 5
            || communityCards.Count is 1 or 2)
        {
            Debug.LogWarning(GetTag() + "strength of player " + playerId + " not computed: " + holeCards.Count
                + " hole cards and " + communityCards.Count + " community cards are not a hand");
            return;
        }
        if (communityCards.Count == 0)
        {
            Calculate2HandStrength(holeCards, hand);
            return;
        }
        HandStrengthEvaluatorWorker worker = CreateNewWorker();
        worker.GameObject.Name = "Worker" + playerId;
        worker.holeCards = holeCards;
        worker.communityCards = communityCards;
        worker.hand = hand;
        worker.eval = eval;
        worker.useMonteCarlo = communityCards.Count < 5;
        worker.monteCarloSeed = seed;
        worker.StartCalculatingFullHandStrength();
    }

    /// <summary>The exact pre-flop figure of a round participant's best hand.</summary>
    public void Calculate2HandStrength(RoundPlayer player)
    {
        if (player.BestHand != null && player.cards.Count == 2)
        {
            Calculate2HandStrength(player.cards, player.BestHand);
        }
    }

    /// <summary>The exact pre-flop figure: the two hole cards against all 1225 other two-card hands.</summary>
    public void Calculate2HandStrength(List<Card> holeCards, EvaluatedCardHand hand)
    {
        int mine = CardHandEvaluator.Get2CardValue(holeCards[0], holeCards[1]);
        int wins = 0, ties = 0, losses = 0;
        foreach (List<Card> theirs in CardIteratorFactory.Possible2HandIterator(holeCards))
        {
            int value = CardHandEvaluator.Get2CardValue(theirs[0], theirs[1]);
            if (mine < value)
            {
                wins++;
            }
            else if (mine > value)
            {
                losses++;
            }
            else
            {
                ties++;
            }
        }
        float s = (wins + ties * 0.5f) / (losses + ties + wins);
        hand.handStrengthAvailable = true;
        hand.handStrength = s;
        hand.handPotential = s;
        hand.isCalculatingStrength = false;
        hand.strengthCaculationIterations = 1;
    }

    /// <summary>
    /// Finishes, within this frame, every running calculation of that hand, so a decision that cannot wait
    /// reads the same final figures as one that waited for the slices.
    /// </summary>
    public void CompleteCalculation(EvaluatedCardHand hand)
    {
        foreach (HandStrengthEvaluatorWorker worker in GetComponentsInChildren<HandStrengthEvaluatorWorker>())
        {
            if (ReferenceEquals(worker.hand, hand) && !worker.isFinished)
            {
                worker.CompleteNow();
            }
        }
    }

    /// <summary>A new worker object under this evaluator's object.</summary>
    public HandStrengthEvaluatorWorker CreateNewWorker()
    {
        var go = new GameObject("Worker");
        go.Transform.SetParent(Transform, false);
        return go.AddComponent<HandStrengthEvaluatorWorker>();
    }

    internal static bool AreDistinctDeckCards(List<Card> holeCards, List<Card> communityCards)
    {
        ulong seen = 0;
        int count = 0;
        foreach (Card card in holeCards.Concat(communityCards))
        {
            if (card is null || !Card.IsDeckCard(card.suit, card.rank))
            {
                return false;
            }
            seen |= 1UL << card.ToOrder();
            count++;
        }
        return System.Numerics.BitOperations.PopCount(seen) == count;
    }
}
