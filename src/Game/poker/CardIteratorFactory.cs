/// <summary>
/// Lazy sequences of card combinations: opponent hole cards, completions of a board, seeded random
/// hands. Each sequence computes one element per step; walking it again starts it afresh. The order of
/// the elements and of the random draws is part of the contract, because computer opponents decide from
/// them identically on every device.
/// </summary>
public static class CardIteratorFactory
{
    /// <summary>The 52 cards in order-number order.</summary>
    public static readonly Card[] allAvailableCards = Enumerable.Range(0, 52).Select(Card.FromOrder).ToArray();

    /// <summary>A new list of the 52 cards minus each excluded card (first equal card), in order-number order.</summary>
    private static List<Card> AvailableWithout(List<Card>? first, List<Card>? second = null)
    {
        var available = new List<Card>(allAvailableCards);
        available.RemoveCollection(first);
        available.RemoveCollection(second);
        return available;
    }

    /// <summary>Every two-card hand of the cards that are not dead: [card i, card j] for i &lt; j.</summary>
    public static IEnumerable<List<Card>> Possible2HandIterator(List<Card> deadCards)
    {
        List<Card> available = AvailableWithout(deadCards);
        int n = available.Count;
        for (int i = 0; i < n - 1; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                yield return new List<Card>(2) { available[i], available[j] };
            }
        }
    }

    /// <summary>
    /// Every two-card opponent hand without dead and community cards; with <paramref name="addCommunityCards"/>
    /// each list continues with the community cards.
    /// </summary>
    public static IEnumerable<List<Card>> PossibleOpponentHandsIterator(List<Card> communityCards, List<Card> deadCards,
        bool addCommunityCards)
    {
        List<Card> available = AvailableWithout(deadCards, communityCards);
        int n = available.Count;
        for (int i = 0; i < n - 1; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                var hand = new List<Card>(addCommunityCards ? 2 + communityCards.Count : 2) { available[i], available[j] };
                if (addCommunityCards)
                {
                    hand.AddRange(communityCards);
                }
                yield return hand;
            }
        }
    }

    /// <summary>
    /// Every completion of the board to five cards, written into <paramref name="outputCards"/>: the community
    /// cards first, then the added cards. Each step yields 0; the next step overwrites the same positions.
    /// </summary>
    public static IEnumerable<int> PossibleBoardsIteratorNonAlloc(List<Card> communityCards, List<Card> deadCards,
        Card[] outputCards)
    {
        int k = 5 - communityCards.Count;
        if (k <= 0)
        {
            for (int i = 0; i < communityCards.Count && i < outputCards.Length; i++)
            {
                outputCards[i] = communityCards[i];
            }
            yield return 0;
            yield break;
        }
        Card[] available = AvailableWithout(deadCards, communityCards).ToArray();
        int c = 5 - k;
        for (int i = 0; i < c; i++)
        {
            outputCards[i] = communityCards[i];
        }
        foreach (int[] choice in Combinations(available.Length, k))
        {
            for (int i = 0; i < k; i++)
            {
                outputCards[c + i] = available[choice[i]];
            }
            yield return 0;
        }
    }

    /// <summary>The completions of <see cref="PossibleBoardsIteratorNonAlloc"/>, each as a new five-card list.</summary>
    public static IEnumerable<List<Card>> PossibleBoardsIterator(List<Card> communityCards, List<Card> deadCards)
    {
        var output = new Card[5];
        foreach (int _ in PossibleBoardsIteratorNonAlloc(communityCards, deadCards, output))
        {
            yield return new List<Card>(output);
        }
    }

    /// <summary>
    /// Ascending index choices i1 &lt; i2 &lt; … &lt; ik of n positions, the first varying slowest. The same
    /// array is reused for every step.
    /// </summary>
    private static IEnumerable<int[]> Combinations(int n, int k)
    {
        if (k > n)
        {
            yield break;
        }
        var index = new int[k];
        for (int i = 0; i < k; i++)
        {
            index[i] = i;
        }
        while (true)
        {
            yield return index;
            int pos = k - 1;
            while (pos >= 0 && index[pos] == n - k + pos)
            {
                pos--;
            }
            if (pos < 0)
            {
                yield break;
            }
            index[pos]++;
            for (int i = pos + 1; i < k; i++)
            {
                index[i] = index[i - 1] + 1;
            }
        }
    }

    /// <summary>
    /// <paramref name="iterationCount"/> seeded random hands (seed −1: the tick count). Each step first puts
    /// the previous step's cards back at the end of the available list, in the order they were drawn, then
    /// draws <paramref name="cardCount"/> cards (less the board's when the board is included).
    /// </summary>
    public static IEnumerable<List<Card>> RandomHandIterator(List<Card>? board, List<Card>? deadCards, int cardCount,
        int iterationCount, bool includeBoard, int seed)
    {
        return RandomHands(board, deadCards, cardCount, iterationCount, includeBoard, seed, endless: false);
    }

    /// <summary>An endless sequence of the board's cards followed by random cards up to <paramref name="cardCount"/>.</summary>
    public static IEnumerable<List<Card>> RandomHandIterator(List<Card>? board, List<Card>? deadCards, int cardCount) =>
        RandomHands(board, deadCards, cardCount, 0, true, -1, endless: true);

    public static IEnumerable<List<Card>> RandomHandIterator(List<Card>? board, int cardCount) =>
        RandomHandIterator(board, null, cardCount);

    /// <summary>Endless random hands of <paramref name="cardCount"/> cards; no board.</summary>
    public static IEnumerable<List<Card>> RandomHandIterator(int cardCount) => RandomHandIterator(null, null, cardCount);

    private static IEnumerable<List<Card>> RandomHands(List<Card>? board, List<Card>? deadCards, int cardCount,
        int iterationCount, bool includeBoard, int seed, bool endless)
    {
        List<Card> boardCards = board ?? new List<Card>();
        List<Card> available = AvailableWithout(boardCards, deadCards);
        var chosen = new List<Card>();
        SubtractiveRandom generator = seed == -1 ? new SubtractiveRandom() : new SubtractiveRandom(seed);
        int toDraw = includeBoard ? cardCount - boardCards.Count : cardCount;
        int remaining = iterationCount;
        while (endless || remaining > 0)
        {
            available.AddRange(chosen);
            chosen.Clear();
            List<Card> hand = includeBoard ? new List<Card>(boardCards) : new List<Card>();
            for (int i = 0; i < toDraw; i++)
            {
                int index = generator.Next(available.Count);
                Card card = available[index];
                available.RemoveAt(index);
                chosen.Add(card);
                hand.Add(card);
            }
            remaining--;
            yield return hand;
        }
    }

    /// <summary>Every five-card combination of the list, positions ascending, the first varying slowest.</summary>
    public static IEnumerable<List<Card>> PossibleHandsIterator(List<Card> allCards)
    {
        Card[] cards = allCards.ToArray();
        foreach (int[] choice in Combinations(cards.Length, 5))
        {
            yield return new List<Card>(5)
            {
                cards[choice[0]], cards[choice[1]], cards[choice[2]], cards[choice[3]], cards[choice[4]],
            };
        }
    }

    public static IEnumerable<List<Card>> PossibleHandsIterator() => PossibleHandsIterator(new List<Card>(allAvailableCards));

    public static List<List<Card>> GenerateAllPossibleHands(List<Card> allCards) => PossibleHandsIterator(allCards).ToList();

    public static List<List<Card>> GenerateAllPossibleHands() => PossibleHandsIterator().ToList();

    public static List<List<Card>> GenerateAllPossibleHandsWithout(List<Card> deadCards) =>
        GenerateAllPossibleHands(AvailableWithout(deadCards));

    /// <summary>Every five-card combination of the 52 cards written into <paramref name="outputCards"/>; yields 1, 2, 3 ….</summary>
    public static IEnumerable<int> PossibleHandsIteratorNoAlloc(Card[] outputCards)
    {
        int count = 0;
        foreach (int[] choice in Combinations(52, 5))
        {
            for (int i = 0; i < 5; i++)
            {
                outputCards[i] = allAvailableCards[choice[i]];
            }
            yield return ++count;
        }
    }
}
