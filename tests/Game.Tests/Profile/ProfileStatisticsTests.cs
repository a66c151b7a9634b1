/*
 * Checks the values PlayerData works out from counters, tables, trophies and cards instead of
 * storing them as they stand. The constructor loads an empty profile first, then each case fills
 * the configuration built by the base class, changes the inputs and reads the computed property.
 * Where a result or counter is also saved, Stored flushes the pending groups and reads them back
 * from the in-memory store.
 */
namespace GameTests.Profile;

/// <summary>Computed profile values: average winnings, favourite table, best trophy and best hand, and the hooks others call.</summary>
public class ProfileStatisticsTests : ProfileTest
{
    /// <summary>
    /// Loading comes first because changes made while no profile is loaded are not written, and
    /// several cases read the store afterwards.
    /// </summary>
    public ProfileStatisticsTests() => Load();

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 5000, 0f)]
    [InlineData(3, 1000, 333f)]
    [InlineData(4, 9_000_000_000_000, 2_250_000_000_000f)]
    public void AverageWinningPerHandIsZeroBeforeTheFirstWin(int wins, long amount, float average)
    {
        // Zero wins must give 0 and not a division by zero. With 3 wins and 1000 chips the result
        // is 333, the fraction dropped; the last row goes far beyond the range of an int.
        PlayerData.TotalWin = wins;
        PlayerData.TotalWinningAmountFromHand = amount;
        Assert.Equal(average, PlayerData.AverageWinningPerHand);
    }

    [Fact]
    public void TheFavouriteTableIsTheFirstOfTheMostPlayed()
    {
        // With no tables configured the answer is an empty table, not null, so its members can be
        // read.
        Assert.Equal(("", 0, 0L), (PlayerData.FavouriteStakes.name, PlayerData.FavouriteStakes.stakes, PlayerData.FavouriteStakes.buyIn));
        Config.definedTables.AddRange(new[] { new Table("a", 10, 100), new Table("b", 20, 200), new Table("c", 50, 500) });
        // b and c tie at 3, a has 1. The tie goes to b because it comes earlier in the configured
        // list.
        Config.definedTables[1].PlayAmount = 3;
        Config.definedTables[2].PlayAmount = 3;
        Config.definedTables[0].PlayAmount = 1;
        Assert.Equal("b", PlayerData.FavouriteStakes.name);
        // Each count is saved under the table's name followed by PlayAmount.
        Assert.Equal("3", Stored(PlayerData.Grefs3Key)["cPlayAmount"]);
    }

    [Fact]
    public void TheBestTrophyIsTheFirstOfTheRichestFinalRounds()
    {
        foreach (var (id, prize) in new[] { ("small", 1000L), ("big1", 9000L), ("big2", 9000L) })
        {
            var tournament = new TournamentNormal { tournamentId = id };
            // A first round with a larger prize than any final: if it were counted, the three
            // tournaments would tie and "small" would win by its place in the list.
            tournament.tournamentNormalRounds.Add(new TournamentNormalRound { placeReward = { 99999 } });
            tournament.tournamentNormalRounds.Add(new TournamentNormalRound { placeReward = { prize, 10 } });
            Config.definedTournamentsNormal.Add(tournament);
            Config.definedTrophies.Add(new Trophie("t-" + id, id, 0.1f, 3, id));
        }
        // Trophies are configured but none is owned yet.
        Assert.Null(PlayerData.BestTrophie);

        Config.definedTrophies[0].amount = 1;
        Assert.Equal("t-small", PlayerData.BestTrophie!.id);
        // Both 9000 trophies become owned here; big1 precedes big2 in the configuration and is the
        // one chosen.
        Config.definedTrophies[2].amount = 1;
        Config.definedTrophies[1].amount = 2;
        Assert.Equal("t-big1", PlayerData.BestTrophie!.id);
        Assert.Equal("t-big1", Stored(PlayerData.Grefs1Key)["BestTrophie"]);

        // With no owned trophy the stored one stays.
        foreach (var trophy in Config.definedTrophies)
            trophy.amount = 0;
        Assert.Null(PlayerData.BestTrophie);
        Assert.Equal("t-big1", Stored(PlayerData.Grefs1Key)["BestTrophie"]);
    }

    [Fact]
    public void TheBestHandIsNamedByItsType()
    {
        // An empty hand has no type and an empty text, so a profile without a win can be shown.
        Assert.Null(PlayerData.BestWinningHandType);
        Assert.Equal("", PlayerData.BestWinningHandTypeString);
        // A♥ K♥ Q♥ J♥ T♥
        PlayerData.BestWinningHand = new List<Card> { new(CardSuit.Hearts, CardRank.Ace), new(CardSuit.Hearts, CardRank.King), new(CardSuit.Hearts, CardRank.Queen), new(CardSuit.Hearts, CardRank.Jack), new(CardSuit.Hearts, CardRank.Ten) };
        Assert.Equal(CardHandType.RoyalFlush, PlayerData.BestWinningHandType);
        // The wording is left open; it is enough that a known type has some text.
        Assert.NotEqual("", PlayerData.BestWinningHandTypeString);
    }

    [Fact]
    public void ThePopupsShowShortAmountsAndReannounceTheProfile()
    {
        PopupContent.ReceivedSoftPopup(1500);
        // Inactive popups are searched too, and one without a body label is passed over by the
        // null check.
        Assert.Contains(Engine.EngineObject.FindObjectsOfType<Popup>(includeInactive: true), p => p.bodyDisplay?.text.Contains("1.5K", StringComparison.Ordinal) == true);
        var order = new List<string>();
        // Each handler appends its own word, so the list shows the order as well as a missing or
        // repeated event.
        PlayerData.OnHardCurrencyChanged += () => order.Add("hard");
        PlayerData.OnNickChanged += () => order.Add("nick");
        PlayerData.OnSoftCurrencyChanged += () => order.Add("soft");
        PlayerData.OnVipClubLvChange += () => order.Add("vip level");
        PlayerData.OnVipClubPointsChange += () => order.Add("vip points");
        PlayerData.RaiseProfileChanged();
        Assert.Equal(new[] { "hard", "nick", "soft", "vip level", "vip points" }, order);
    }
}
