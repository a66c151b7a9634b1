/*
 * Exercises the board of the built table view on the manual clock: nine seats are filled, four
 * cards are dealt and allowed to land, then every seat bets and the rectangles are compared. The
 * river follows with no clock step before the checks, so the bet stacks are inspected at the start
 * of their flight. The steps share one view and depend on their order.
 */
using Engine;
using Engine.UI;
using GameTests.Framework;
using static GameTests.TableView.TableViewFixture;

namespace GameTests.TableView;

/// <summary>The board's cards stay readable: no seat's bet lies on them, and the street's bets slide into the pot under them.</summary>
public sealed class BoardLayoutTests : GameTestBase
{
    readonly GamePlayUIController view;

    public BoardLayoutTests()
    {
        SingletonData.RegisterTemplate();
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        view = TableScene.BuildView();
        Runtime.Step(0.02f);
    }

    /// <summary>
    /// Strict comparisons mean rectangles that only touch do not overlap: spans 0 to 10 and 10 to
    /// 20 give 10 &lt; 10, which is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    void SeatAll() => view.SetInitPlayersInformation(Enumerable.Range(0, 9).Select(s => new InitPlayerInformation
    {
        nickName = "P" + s,
        avatarId = "2",
        seatUpdateInformation = new SeatUpdateInformation { seatNumber = s, money = 50000, level = 7, lastAction = BetOption.None },
    }).ToArray(), new GamePlayInformation { bigBlindValue = 100, gameSpeed = 8 });

    void BetEverywhere(long bet)
    {
        for (int s = 0; s < 9; s++)
            view.UpdateSeatInformation(new SeatUpdateInformation { seatNumber = s, lastAction = BetOption.Call, postMoney = bet, money = 50000, level = 7 });
    }

    [Fact]
    public void NoSeatsBetLiesOnTheBoardAndTheBetsSlideIntoThePotUnderIt()
    {
        SeatAll();
        view.AddCardsOnTable(Cards("2h 7c Kd").ToArray());
        // Forty steps of 0.05 give the flop two seconds to settle before the turn is added.
        for (int i = 0; i < 40; i++) Runtime.Step(0.05f);
        view.AddCardsOnTable(Cards("9s").ToArray());
        for (int i = 0; i < 40; i++) Runtime.Step(0.05f);
        BetEverywhere(12000);
        Runtime.Step(0.02f);
        var board = view.cardsOnTable.Where(c => c != null).Select(c => c!).ToList();
        Assert.Equal(4, board.Count);
        for (int s = 0; s < 9; s++)
        {
            var stack = view.Panel(s)!.betStack!.WorldRect;
            Assert.All(board, card => Assert.False(Overlap(stack, card.WorldRect), "seat " + s + "'s bet lies on " + card.GameObject.Name));
        }

        // The river: every bet flies to the pot, drawn below each board card all the way.
        view.AddCardsOnTable(Cards("Jh").ToArray());
        var flying = view.table!.Children.Where(c => c.GameObject.Name.StartsWith("Stack", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, flying.Count);
        // Siblings with a lower index are drawn first, so staying under the lowest card's index
        // puts a stack beneath the whole board.
        int lowestCard = view.cardsOnTable.Where(c => c != null).Min(c => c!.GetSiblingIndex());
        Assert.All(flying, f => Assert.True(f.GetSiblingIndex() < lowestCard, f.GameObject.Name + " flies over the board"));
    }
}
