/// <summary>Constant tables of the evaluator card encoding.</summary>
public static class CardLookupTables
{
    /// <summary>The prime of each rank, indexed by rank − 2 (Two .. Ace).</summary>
    public static readonly int[] rank2PrimeTable = { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37, 41 };

    /// <summary>The evaluator suit bit, indexed by <see cref="CardSuit"/>.</summary>
    public static readonly int[] suit2BitTable = { 2, 1, 4, 8 };
}
