/*
 * Checks the tournament cards and the details screen behind them. The constructor defines five
 * tournaments and a matching trophy for each; tests adjust these or the player's level and VIP
 * points before OpenMenu, then tap from the home card to the list and on to a tournament. The
 * expected prizes, win counts and multipliers depend on the shared Config and PlayerData, so those
 * changes must come before the screens are built.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The tournament list and a tournament's details, reached through the pointer from home.</summary>
public sealed class TournamentScreensTests : MenuSceneTest
{
    public TournamentScreensTests()
    {
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        // The level locks come out as 1, 4, 6, 8 and 10, so a starting player can enter just the
        // first.
        Config.definedTournamentsNormal = Enumerable.Range(1, 5).Select(n => Tournament("cup_" + n, n == 1 ? 1 : n * 2)).ToList();
        // Trophies are tied to tournaments by tournamentId, each with a multiplier share of 0.01
        // and a base of 3 wins.
        Config.definedTrophies = Config.definedTournamentsNormal
            .Select((t, i) => new Trophie((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "trophy", 0.01f, 3, t.tournamentId)).ToList();
        // Two owned trophies of the first tournament feed both the wins still needed and the
        // multiplier in the tests below.
        Config.definedTrophies[0].amount = 2;
    }

    static TournamentNormal Tournament(string id, int levelLock)
    {
        var t = new TournamentNormal { tournamentId = id, levelLock = levelLock, entryCost = 1000 };
        // Skip costs are 5, 10 and 15, which is where the final's 15 gold entry comes from. Prizes
        // grow with the round too, so a row showing another round's prizes would be noticed.
        for (int r = 0; r < 3; r++)
            t.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "T1", skipCost = 5 * (r + 1), placeReward = new List<long> { 1000 * (r + 1), 500 * (r + 1), 100 * (r + 1) } });
        return t;
    }

    /// <summary>
    /// Works while the home screen is still showing, so a test can read the cards before it
    /// navigates to them.
    /// </summary>
    static ChooseTournamentPanel List(MainManuCanvasesController nav) => nav.tournamentsPanel!.GetComponent<ChooseTournamentPanel>()!;

    [Fact]
    public void TheListHasACardPerTournamentWithArtByTheLastElementRuleAndLocksAboveThePlayersLevel()
    {
        var nav = OpenMenu();
        var list = List(nav);
        Assert.Equal(5, list.tournamentsButtons.Length);
        // Cards beyond the available art repeat its last element, so the fourth and fifth share
        // picture and ribbon. The shop's rows fall back to the first picture instead.
        Assert.Same(list.tournamentsButtons[3].GetPrizeImage(), list.tournamentsButtons[4].GetPrizeImage());
        Assert.Equal(list.tournamentsButtons[3].firstRibbonText!.display!.Text, list.tournamentsButtons[4].firstRibbonText!.display!.Text);
        Assert.Equal(new[] { false, true, true, true, true }, list.tournamentsButtons.Select(b => b.IsLocked));
        Assert.Equal("4", list.tournamentsButtons[1].lvlLock!.Text);
        var first = Config.definedTournamentsNormal[0];
        // The card advertises first place in the final: round index 2, place index 0.
        Assert.Equal("$" + ValueShortForm.ShortState(first.GetReward(2, 0)), list.tournamentsButtons[0].GetFirstPrize());
        // The entry animates the last tournament first.
        var entry = nav.tournamentsPanel!.GetComponent<PanelAnimationController>()!;
        Assert.Same(list.tournamentsButtons[4].GetComponent<Animator>(), entry.elementsAnimators[0]);

        Tap(ButtonAt(nav.chooseGameTypePanel!, "TournamentsCard"));
        Settle();
        // A locked card still answers the tap, but with the popup and not with the details.
        Tap(list.tournamentsButtons[1].button!);
        Settle();
        Assert.Equal(1, PopupsWith("tournamentblocked_popup_header"));
        Assert.False(TakesTouches(nav.tournamentDetailsPanel));
    }

    /// <summary>
    /// Finished rounds are closed, and a middle round opens only when it is current. The final is
    /// playable throughout: for 15 gold while an earlier round is current, for the normal entry
    /// cost of 1000 once it is reached.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, true }, true)]
    [InlineData(1, new[] { false, true, true }, true)]
    [InlineData(2, new[] { false, false, true }, false)]
    public void TheCurrentRoundPlaysAndTheFinalTakesGoldUntilItIsTheCurrentOne(int current, bool[] playable, bool goldEntry)
    {
        Config.definedTournamentsNormal[0].round = current;
        var nav = OpenMenu();
        var list = List(nav);
        Tap(ButtonAt(nav.chooseGameTypePanel!, "TournamentsCard"));
        Settle();
        Tap(list.tournamentsButtons[0].button!);
        Settle();
        Assert.True(TakesTouches(nav.tournamentDetailsPanel));
        var details = nav.tournamentDetailsPanel!.GetComponent<TournamentDetails>()!;
        Assert.Equal(playable, details.rows.Select(r => r.Playable));
        Assert.Equal(goldEntry ? "15 " + LocalizationManager.GetText("gold") : "1000", details.rows[2].buyInText!.Text);
        var t = Config.definedTournamentsNormal[0];
        // The prizes are compared through GetReward, not with fixed numbers. The next check keeps
        // two equal but empty or reduced prizes from passing.
        Assert.Equal(Enumerable.Range(0, 3).Select(p => "$" + ValueShortForm.FullState(t.GetReward(0, p))), details.rows[0].prizeTexts.Select(p => p.Text));
        Assert.True(t.GetReward(0, 0) >= 1000);
        // Two trophies owned: the next needs 3 + 2 wins.
        Assert.Equal(LocalizationManager.GetText("tournament_trophy_wins", "0", "5"), details.winsText!.display!.Text);
        // The player's own multiplier (two trophies of 0.01 on VIP level 1), not the next level's.
        Assert.Equal(LocalizationManager.GetText("tournament_multiplier", "x1.02"), details.multiplierLabel!.display!.Text);

        // Opened again for the same tournament: the rows are rebuilt, not added.
        Tap(ButtonAt(nav.tournamentDetailsPanel!, "Back"));
        Settle();
        Tap(list.tournamentsButtons[0].button!);
        Settle();
        Assert.Equal(3, details.rows.Count);
        // The parent's child count shows that the old row objects are gone too, not merely dropped
        // from the list.
        Assert.Equal(3, details.roundDetailParent!.ChildCount);
    }

    /// <summary>
    /// The lock is inclusive: a level equal to levelLock opens the card, one below keeps it locked.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void ALockOfFiveGreysTheCardAtLevelFourAndOpensAtLevelFive(int level, bool locked)
    {
        Config.definedTournamentsNormal[1].levelLock = 5;
        PlayerData.ExpLv = level;
        var nav = OpenMenu();
        var list = List(nav);
        var card = list.tournamentsButtons[1];
        Assert.Equal(locked, card.IsLocked);
        if (locked)
            Assert.Equal("5", card.lvlLock!.Text);

        Tap(ButtonAt(nav.chooseGameTypePanel!, "TournamentsCard"));
        Settle();
        Tap(card.button!);
        Settle();
        // Both sides are checked in each case: locked gives one popup and no details, open gives
        // the details and no popup.
        Assert.Equal(locked ? 1 : 0, PopupsWith("tournamentblocked_popup_header"));
        Assert.Equal(!locked, TakesTouches(nav.tournamentDetailsPanel));
    }

    [Fact]
    public void AtTheTopVipLevelTheDetailsShowThatLevelsOwnMultiplier()
    {
        // Marks the last row with a value of its own, so a fallback to another level would show.
        // 1.15 with two trophies of 0.01 gives x1.17.
        Config.definedVipClubLvs[^1].chipWinning = 1.15f;
        PlayerData.VipClubPoints = 1_000_000;
        var nav = OpenMenu();
        Tap(ButtonAt(nav.chooseGameTypePanel!, "TournamentsCard"));
        Settle();
        Tap(List(nav).tournamentsButtons[0].button!);
        Settle();
        var details = nav.tournamentDetailsPanel!.GetComponent<TournamentDetails>()!;
        // The last row of the club's table and two trophies of 0.01.
        Assert.Equal(LocalizationManager.GetText("tournament_multiplier", "x1.17"), details.multiplierLabel!.display!.Text);
    }

    /// <summary>
    /// Two ways to need no wins: no trophy is tied to the tournament, or its requirement comes to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATournamentWithoutATrophyOrNeedingNoWinsShowsAnEmptyBar(bool hasTrophy)
    {
        if (hasTrophy)
        {
            // The wins needed are the base plus the trophies owned, so both must be zero; the two
            // owned from the constructor would still ask for 2.
            Config.definedTrophies[0].winRequirements = 0;
            Config.definedTrophies[0].amount = 0;
        }
        else
        {
            // Removes the first tournament's trophy; the others keep their own tournamentId and
            // don't move up to take its place.
            Config.definedTrophies.RemoveAt(0);
        }
        var nav = OpenMenu();
        Tap(ButtonAt(nav.chooseGameTypePanel!, "TournamentsCard"));
        Settle();
        Tap(List(nav).tournamentsButtons[0].button!);
        Settle();
        Assert.True(TakesTouches(nav.tournamentDetailsPanel));
        var details = nav.tournamentDetailsPanel!.GetComponent<TournamentDetails>()!;
        Assert.Equal(LocalizationManager.GetText("tournament_trophy_wins", "0", "0"), details.winsText!.display!.Text);
        // Zero wins of zero needed must give a fill of exactly 0; a plain float division 0 / 0
        // would give NaN and fail here.
        Assert.Equal(0f, details.winsProgress!.FillAmount);
        Assert.Equal(3, details.rows.Count);
        Assert.True(details.rows[0].Playable);
    }
}
