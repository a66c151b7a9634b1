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

    /// <summary>The calculation in progress, stepped one slice a frame by the worker's routine.</summary>
    private IEnumerator? running;

    /// <summary>Starts the calculation routine; its first slice runs before this call returns.</summary>
    public void StartCalculatingFullHandStrength()
    {
        running = CalculateFullHandStrength();
        StartCoroutine(CalculateAndRemove());
    }

    private IEnumerator CalculateAndRemove()
    {
        while (running != null && running.MoveNext())
        {
            yield return running.Current;
        }
        running = null;
        Destroy(GameObject);
    }

    /// <summary>
    /// Runs the rest of a started calculation now, within this frame, so the hand holds its final figures
    /// (unless a reader asked it to stop); the worker's routine then only removes the object.
    /// </summary>
    public void CompleteNow()
    {
        if (running == null)
        {
            return;
        }
        while (running.MoveNext())
        {
        }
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

        // Hands as key sums and suit masks: the board's part is added once to both players' hole cards.
        int c = community.Count;
        ulong communityKey = 0, communityBits = 0;
        for (int i = 0; i < c; i++)
        {
            communityKey += community[i].valueKey;
            communityBits |= community[i].suitRankBit;
        }
        ulong holeKey = hole[0].valueKey + hole[1].valueKey;
        ulong holeBits = hole[0].suitRankBit | hole[1].suitRankBit;
        int now = HandValueIndex.ValueFromKeys(2 + c, holeKey + communityKey, holeBits | communityBits);

        IEnumerable<List<Card>> opponents = useMonteCarlo
            ? CardIteratorFactory.RandomHandIterator(community, hole, 2, monteCarloIterations, false, monteCarloSeed)
            : CardIteratorFactory.PossibleOpponentHandsIterator(community, hole, false);
        var board = new Card[5];
        foreach (List<Card> opponent in opponents)
        {
            allHoleCards[2] = opponent[0];
            allHoleCards[3] = opponent[1];
            ulong theirKey = opponent[0].valueKey + opponent[1].valueKey;
            ulong theirBits = opponent[0].suitRankBit | opponent[1].suitRankBit;
            int r = ScoreIndex(now, HandValueIndex.ValueFromKeys(2 + c, theirKey + communityKey, theirBits | communityBits));

            foreach (int _ in CardIteratorFactory.PossibleBoardsIteratorNonAlloc(community, allHoleCards, board))
            {
                ulong boardKey = board[0].valueKey + board[1].valueKey + board[2].valueKey + board[3].valueKey
                    + board[4].valueKey;
                ulong boardBits = board[0].suitRankBit | board[1].suitRankBit | board[2].suitRankBit
                    | board[3].suitRankBit | board[4].suitRankBit;
                int f = ScoreIndex(
                    HandValueIndex.ValueFromKeys(7, holeKey + boardKey, holeBits | boardBits),
                    HandValueIndex.ValueFromKeys(7, theirKey + boardKey, theirBits | boardBits));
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
