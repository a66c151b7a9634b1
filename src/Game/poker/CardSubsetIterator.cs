/// <summary>Walks the five-card subsets of five, six or seven cards in a fixed row order.</summary>
public class CardSubsetIterator
{
    /// <summary>
    /// Each row holds ascending positions into the cards and leaves out one of the six, position 5
    /// first and position 0 last.
    /// </summary>
    public static readonly int[][] subset5from6table =
    {
        new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 3, 5 }, new[] { 0, 1, 2, 4, 5 },
        new[] { 0, 1, 3, 4, 5 }, new[] { 0, 2, 3, 4, 5 }, new[] { 1, 2, 3, 4, 5 },
    };

    /// <summary>
    /// The first six rows equal the six-card table, so the subsets without position 6 come first;
    /// the other 15 all include it.
    /// </summary>
    public static readonly int[][] subset5from7table =
    {
        new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 3, 5 }, new[] { 0, 1, 2, 4, 5 }, new[] { 0, 1, 3, 4, 5 },
        new[] { 0, 2, 3, 4, 5 }, new[] { 1, 2, 3, 4, 5 }, new[] { 0, 1, 2, 3, 6 }, new[] { 0, 1, 2, 4, 6 },
        new[] { 0, 1, 3, 4, 6 }, new[] { 0, 2, 3, 4, 6 }, new[] { 1, 2, 3, 4, 6 }, new[] { 0, 1, 2, 5, 6 },
        new[] { 0, 1, 3, 5, 6 }, new[] { 0, 2, 3, 5, 6 }, new[] { 1, 2, 3, 5, 6 }, new[] { 0, 1, 4, 5, 6 },
        new[] { 0, 2, 4, 5, 6 }, new[] { 1, 2, 4, 5, 6 }, new[] { 0, 3, 4, 5, 6 }, new[] { 1, 3, 4, 5, 6 },
        new[] { 2, 3, 4, 5, 6 },
    };

    private static readonly int[][] subset5from5table = { new[] { 0, 1, 2, 3, 4 } };

    /// <summary>Index of the current subset; −1 after <see cref="Init"/>.</summary>
    public int counter = -1;
    /// <summary>
    /// True from Init until MoveNext has written the last row.
    /// </summary>
    public bool hasNext;
    public Card[] cards = Array.Empty<Card>();

    /// <summary>The current subset, overwritten by every <see cref="MoveNext"/>.</summary>
    public readonly Card[] outputCards = new Card[5];

    public bool HasNext => hasNext;

    /// <summary>
    /// Keeps a reference to the array, so later changes to it show up in subsequent subsets.
    /// </summary>
    public void Init(Card[] cards)
    {
        this.cards = cards;
        counter = -1;
        hasNext = true;
    }

    /// <summary>
    /// Any length other than 6 or 7 gets the single row, which needs at least five cards.
    /// </summary>
    private int[][] Rows => cards.Length switch
    {
        7 => subset5from7table,
        6 => subset5from6table,
        _ => subset5from5table,
    };

    /// <summary>Writes the next subset into <see cref="outputCards"/>.</summary>
    public void MoveNext()
    {
        int[][] rows = Rows;
        // Advancing before the read turns the initial −1 into row 0; call only while HasNext is
        // true, or the index passes the table's end.
        counter++;
        int[] row = rows[counter];
        for (int k = 0; k < 5; k++)
        {
            outputCards[k] = cards[row[k]];
        }
        // With seven cards, the 21st call reaches counter 20 and ends the walk.
        if (counter >= rows.Length - 1)
        {
            hasNext = false;
        }
    }
}
