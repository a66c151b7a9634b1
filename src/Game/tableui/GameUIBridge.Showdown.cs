/// <summary>The end of a hand: who won, how much, which cards to turn over and highlight, which hand name to show.</summary>
public partial class GameUIBridge
{
    /// <summary>The players who contested a set of pots with the same winners.</summary>
    public class PotPlayerGroup
    {
        /// <summary>The participants of the group's pot who did not fold.</summary>
        public List<RoundPlayer> players = new();

        /// <summary>The pot's winners, less the winners of an earlier group.</summary>
        public List<RoundPlayer> winners = new();
    }

    static readonly Card.RankComparer rankOrder = new();

    public static string HandTypeToLocalizationId(CardHandType type) => PlayerData.HandTypeLocalizationId(type);

    void SendEndGame()
    {
        var round = Table.CurrentRound;
        bool showdown = !round.WasWonByDefault();
        var groups = GetAllPotPlayers(round);
        var infos = new EndGamePlayerInformation[MaxPlayers];
        for (int seat = 0; seat < MaxPlayers; seat++)
        {
            var winningCards = new List<Card>();
            var type = CardHandType.HighCard;
            var participant = Participant(GetPlayerAtUISeat(seat));
            if (participant != null && participant.winner && participant.BestHand != null)
            {
                winningCards.AddRange(participant.BestHand.GetCardsUsedInType());
                type = participant.BestHand.handType;
                var group = groups.FirstOrDefault(g => g.winners.Contains(participant));
                if (group != null && group.winners.Count > 0) winningCards.AddRange(GetRelevantKickers(participant, group.players));
            }
            infos[seat] = CreateEndGameInfo(seat, winningCards, type, showdown);
        }
        View.EndGame(infos);
        // Out of chips in a tournament: nothing is left to play here, the bar goes away with the hand.
        var local = Table.LocalPlayer;
        if (Table.IsTournament && local != null && local.cash <= 0) View.SetLocalPlayerOut(true);
    }

    /// <summary>The round's pots grouped by their sets of winners, the groups with the fewest players first.</summary>
    public static List<PotPlayerGroup> GetAllPotPlayers(GameRound currentRound)
    {
        var sets = new List<List<string>>();
        foreach (var pot in currentRound.pots)
        {
            if (pot.participatingPlayerIds.Count < 2) continue;
            if (sets.Any(set => IsCollectionEqual(set, pot.winnerIds))) continue;
            sets.Add(new List<string>(pot.winnerIds));
        }
        var groups = new List<PotPlayerGroup>();
        foreach (var set in sets)
        {
            GameRound.Pot? widest = null;
            foreach (var pot in currentRound.pots)
            {
                if (!IsCollectionEqual(pot.winnerIds, set)) continue;
                if (widest == null || pot.participatingPlayerIds.Count > widest.participatingPlayerIds.Count) widest = pot;
            }
            if (widest == null) continue;
            var group = new PotPlayerGroup();
            foreach (var id in widest.participatingPlayerIds)
            {
                var p = currentRound.participatingPlayers.FirstOrDefault(r => r.id == id);
                if (p != null && !p.Folded) group.players.Add(p);
            }
            foreach (var id in widest.winnerIds)
            {
                var p = currentRound.participatingPlayers.FirstOrDefault(r => r.id == id);
                if (p != null) group.winners.Add(p);
            }
            groups.Add(group);
        }
        // A stable order, so that every device highlights the same cards.
        groups = groups.OrderBy(g => g.players.Count).ToList();
        for (int i = 0; i < groups.Count; i++)
        {
            foreach (var winner in groups[i].winners)
            {
                for (int j = i + 1; j < groups.Count; j++) groups[j].winners.RemoveAll(w => w.id == winner.id);
            }
        }
        return groups.Where(g => g.winners.Count > 0).ToList();
    }

    /// <summary>The main player's kickers that mattered against the pot players holding the same made hand, highest first.</summary>
    public static List<Card> GetRelevantKickers(RoundPlayer mainPlayer, List<RoundPlayer> allPotPlayers)
    {
        var result = new List<Card>();
        var mainHand = mainPlayer.BestHand;
        if (mainHand == null) return result;
        var used = mainHand.GetCardsUsedInType().ToList();
        used.Sort(rankOrder);
        if (used.Count > 4 || allPotPlayers.Count <= 1) return result;
        var contenders = allPotPlayers.Where(p => p.BestHand != null && p.BestHand.handType == mainHand.handType
            && AreCardsSameDisregardingColor(used, p.BestHand.GetCardsUsedInType().ToList(), false)).ToList();
        if (contenders.Count < 2) return result;
        int mainIndex = contenders.IndexOf(mainPlayer);
        if (mainIndex < 0) return result;
        (contenders[0], contenders[mainIndex]) = (contenders[mainIndex], contenders[0]);
        var kickers = contenders.Select(c =>
        {
            var cards = c.BestHand!.cards.ToList();
            cards.Sort(rankOrder);
            RemoveCardsDisregardingColor(cards, used);
            return (player: c, cards);
        }).ToList();
        var mainKickers = kickers[0].cards;
        for (int index = 4 - used.Count; index >= 0; index--)
        {
            var best = CardRank.Two;
            foreach (var (_, cards) in kickers)
            {
                if (index < cards.Count && cards[index].rank > best) best = cards[index].rank;
            }
            kickers.RemoveAll(k => index >= k.cards.Count || k.cards[index].rank < best);
            if (kickers.Count == 0) break;
            if (index >= mainKickers.Count || mainKickers[index].rank != best) break;
            result.Add(mainKickers[index]);
        }
        return result;
    }

    public EndGamePlayerInformation CreateEndGameInfo(int seatIndex, List<Card> winningCards, CardHandType winningHandType, bool roundEndedWithShowdown)
    {
        var player = GetPlayerAtUISeat(seatIndex);
        var info = new EndGamePlayerInformation { seatUpdateInformation = CreateSeatInfo(seatIndex, player) };
        info.seatUpdateInformation.lastAction = BetOption.None;
        var participant = Participant(player);
        if (participant == null) return info;
        var community = Table.CurrentRound.communityCards;
        info.isWinner = participant.winner;
        info.cardsOnHand = roundEndedWithShowdown && !participant.Folded ? participant.cards.ToArray() : Array.Empty<Card>();
        info.howMuchWon = participant.TotalWinnings;
        info.cardStrength = participant.BestHand?.HandPotentialPercent ?? 0;
        bool Won(Card card) => roundEndedWithShowdown && winningCards.Any(w => w.suit == card.suit && w.rank == card.rank);
        info.winCardsOnTable = community.Select(Won).ToArray();
        info.winCardsOnHand = participant.cards.Select(Won).ToArray();
        info.cardsName = roundEndedWithShowdown ? HandTypeToLocalizationId(winningHandType) : "";
        if (participant.winner) info.seatUpdateInformation.lastAction = BetOption.Win;
        return info;
    }

    /// <summary>Same count and the same ranks position by position; <paramref name="cards1"/> must be sorted by rank.</summary>
    public static bool AreCardsSameDisregardingColor(List<Card> cards1, List<Card> cards2, bool cards2Sorted)
    {
        if (cards1.Count != cards2.Count) return false;
        if (!cards2Sorted) cards2.Sort(rankOrder);
        for (int i = 0; i < cards1.Count; i++)
        {
            if (cards1[i].rank != cards2[i].rank) return false;
        }
        return true;
    }

    /// <summary>For each card to remove, removes the first card of the same rank, if any.</summary>
    public static void RemoveCardsDisregardingColor(List<Card> cards, List<Card> cardsToRemove)
    {
        foreach (var remove in cardsToRemove)
        {
            int i = cards.FindIndex(c => c.rank == remove.rank);
            if (i >= 0) cards.RemoveAt(i);
        }
    }

    /// <summary>Same length, and every element of the first list is in the second.</summary>
    public static bool IsCollectionEqual<T>(List<T> list1, List<T> list2) => list1.Count == list2.Count && list1.All(list2.Contains);
}
