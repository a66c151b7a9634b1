/// <summary>
/// One strength calculation, run as a routine across frames: the player's hand against opponent hands
/// (all of them on the river, a seeded sample on the flop and turn) over every completion of the board.
/// Results are stored every <see cref="integrateResultsIterations"/> board iterations; the calculation
/// ends at <see cref="totalIterationsCap"/>. The worker removes its object once it has finished.
/// </summary>
public class HandStrengthEvaluatorWorker : MonoBehaviour
{
    public const int wonIndex = 0;
    public const int tieIndex = 1;
    public const int lossIndex = 2;

    public List<Card> holeCards = new List<Card>();
    public List<Card> communityCards = new List<Card>();
    public EvaluatedCardHand hand = new EvaluatedCardHand();
    public CardHandEvaluator? eval;

    /// <summary>Board iterations by [result now][result with the full board].</summary>
    public int[][] handPoints = { new int[3], new int[3], new int[3] };

    /// <summary>Board iterations by [result now].</summary>
    public int[] handPointsTotal = new int[3];

    public int totalIterations;
    public int integrateResultsIterations = 250;
    public bool useMonteCarlo;
    public int monteCarloSeed = -1;
    public int monteCarloIterations = 100;
    public int totalIterationsCap = 12000;
    public bool isFinished;

    /// <summary>Starts the calculation routine; its first slice runs before this call returns.</summary>
    public void StartCalculatingFullHandStrength()
    {
        StartCoroutine(CalculateAndRemove());
    }

    private IEnumerator CalculateAndRemove()
    {
        yield return CalculateFullHandStrength();
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // A calculation cut short with its object must not leave the hand marked as still calculating.
        if (!isFinished && hand.isCalculatingStrength)
        {
            MarkFinished();
        }
    }

    /// <summary>
    /// The calculation routine. The hole and community cards are copied when it starts, so a card dealt
    /// while it runs cannot change the result (every device must reach the same figures).
    /// </summary>
    public IEnumerator CalculateFullHandStrength()
    {
        var hole = new List<Card>(holeCards);
        var community = new List<Card>(communityCards);
        if (hole.Count != 2 || community.Count is < 3 or > 5 || !HandStrengthEvaluator.AreDistinctDeckCards(hole, community))
        {
            Debug.LogWarning(HandStrengthEvaluator.GetTag() + "worker " + Name + " has no hand to calculate");
            MarkFinished();
            yield break;
        }
        var allHoleCards = new List<Card>(4) { hole[0], hole[1], null!, null! };
        hand.isCalculatingStrength = true;

        int c = community.Count;
        var mine = new int[7];
        var theirs = new int[7];
        mine[0] = hole[0].ToOrder();
        mine[1] = hole[1].ToOrder();
        for (int i = 0; i < c; i++)
        {
            mine[2 + i] = theirs[2 + i] = community[i].ToOrder();
        }
        int now = HandValueIndex.Value(mine.AsSpan(0, 2 + c));

        IEnumerable<List<Card>> opponents = useMonteCarlo
            ? CardIteratorFactory.RandomHandIterator(community, hole, 2, monteCarloIterations, false, monteCarloSeed)
            : CardIteratorFactory.PossibleOpponentHandsIterator(community, hole, false);
        var board = new Card[5];
        foreach (List<Card> opponent in opponents)
        {
            allHoleCards[2] = opponent[0];
            allHoleCards[3] = opponent[1];
            theirs[0] = opponent[0].ToOrder();
            theirs[1] = opponent[1].ToOrder();
            for (int i = 0; i < c; i++)
            {
                theirs[2 + i] = mine[2 + i];
            }
            int r = ScoreIndex(now, HandValueIndex.Value(theirs.AsSpan(0, 2 + c)));

            foreach (int _ in CardIteratorFactory.PossibleBoardsIteratorNonAlloc(community, allHoleCards, board))
            {
                for (int k = 0; k < 5; k++)
                {
                    mine[2 + k] = theirs[2 + k] = board[k].ToOrder();
                }
                int f = ScoreIndex(
                    HandValueIndex.Value7(mine[0], mine[1], mine[2], mine[3], mine[4], mine[5], mine[6]),
                    HandValueIndex.Value7(theirs[0], theirs[1], theirs[2], theirs[3], theirs[4], theirs[5], theirs[6]));
                handPoints[r][f]++;
                handPointsTotal[r]++;
                totalIterations++;
                if (totalIterations == totalIterationsCap)
                {
                    IntegrateResults();
                    MarkFinished();
                    yield break;
                }
                if (totalIterations % integrateResultsIterations == 0)
                {
                    IntegrateResults();
                    if (hand.stopCalculating)
                    {
                        MarkFinished();
                        yield break;
                    }
                    yield return null;
                }
            }
        }
        IntegrateResults();
        MarkFinished();
        yield return null;
    }

    /// <summary>The result index of two values, as <see cref="GetScoreIndex"/> of their comparison (lower value is better).</summary>
    private static int ScoreIndex(int mine, int theirs) => mine < theirs ? wonIndex : mine == theirs ? tieIndex : lossIndex;

    /// <summary>Stores the current figures in the hand.</summary>
    public void IntegrateResults()
    {
        hand.handStrengthAvailable = true;
        float strength = GetStrength(handPointsTotal);
        hand.handStrength = strength;
        hand.handPotential = GetEffectiveStrength(strength, handPoints, handPointsTotal);
        hand.strengthCaculationIterations = totalIterations;
    }

    public void MarkFinished()
    {
        hand.isCalculatingStrength = false;
        isFinished = true;
    }

    /// <summary>(won + tied × 0.5) / all, in single precision.</summary>
    public static float GetStrength(int[] handPointsTotal) =>
        (handPointsTotal[wonIndex] + handPointsTotal[tieIndex] * 0.5f)
        / (handPointsTotal[wonIndex] + handPointsTotal[tieIndex] + handPointsTotal[lossIndex]);

    /// <summary>
    /// (1 − strength) × positive potential + (1 − negative potential) × strength, in single precision; a
    /// potential without any iteration behind it (0/0) counts as 0.
    /// </summary>
    public static float GetEffectiveStrength(float strength, int[][] handPoints, int[] handPointsTotal)
    {
        int[] t = handPointsTotal;
        int[][] h = handPoints;
        float positive = (h[lossIndex][wonIndex] + h[lossIndex][tieIndex] * 0.5f + h[tieIndex][wonIndex] * 0.5f)
            / (t[lossIndex] + t[tieIndex]);
        if (float.IsNaN(positive))
        {
            positive = 0f;
        }
        float negative = (h[wonIndex][lossIndex] + h[tieIndex][lossIndex] * 0.5f + h[wonIndex][tieIndex] * 0.5f)
            / (t[wonIndex] + t[tieIndex]);
        float keep = float.IsNaN(negative) ? 1f : 1f - negative;
        return (1f - strength) * positive + keep * strength;
    }

    /// <summary>Maps a comparison of the player's hand with the opponent's: better 0, equal 1, worse 2.</summary>
    public static int GetScoreIndex(int compResult) => compResult > 0 ? wonIndex : compResult == 0 ? tieIndex : lossIndex;
}
