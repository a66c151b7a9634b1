#if DEBUG
using Engine;
using Engine.UI;

namespace GameTests.TableView;

/// <summary>Debug builds: the table debug menu's buttons, pressed through the pointer, run the table controller's debug operations.</summary>
[Collection("Engine")]
public sealed class TableDebugMenuTests : IDisposable
{
    readonly TableViewFixture f = new();
    readonly bool before = Application.IsDebugBuild;
    readonly GameRound round;

    public TableDebugMenuTests()
    {
        Application.IsDebugBuild = true;
        f.SeatPlayers((0, "Local_Player", 1000), (2, "AI_2", 1000));
        round = f.t.Hand(1, "Local_Player", "AI_2");
        round.PostBlinds(100, id => f.t.game.GetPlayer(id));
        GameArt.Load();
        UIFactory.EventSystem();
        UIFactory.Canvas("TableViewCanvas");
        // The view's Cheats button raises this event; the bridge answers it with the menu.
        GamePlayUIInterface.Instance.SpawnDebugMenu();
        Runtime.Step(0.02f);
    }

    public void Dispose()
    {
        Application.IsDebugBuild = before;
        f.Dispose();
    }

    static void Press(string button)
    {
        DebugControlsTests.Tap(GameObject.Find(GameDebugMenu.ObjectName)!.Transform.Find(button)!.GameObject.GetComponent<Button>()!);
    }

    [Fact]
    public void ReverseMoveTakesBackTheLastBetAndItsChips()
    {
        Assert.Same(f.t.game, GameObject.Find(GameDebugMenu.ObjectName)!.GetComponent<GameDebugMenu>()!.game);
        var last = round.bets[^1];
        int bets = round.bets.Count;
        long cash = f.t.Player(last.playerId).cash;
        Press(nameof(Game.DebugReverseMove));
        Assert.Equal(bets - 1, round.bets.Count);
        Assert.Equal(cash + last.amount, f.t.Player(last.playerId).cash);
    }

    [Fact]
    public void RefreshHandsTakesTheDealtCardsOutOfTheDeck()
    {
        var dealt = new List<Card>();
        foreach (var p in round.participatingPlayers)
        {
            p.cards = round.deck.cards.Take(2).ToList();
            round.deck.RemoveCards(p.cards);
            dealt.AddRange(p.cards);
        }
        round.deck.cards.Clear();
        Press(nameof(Game.DebugRefreshHands));
        Assert.Equal(52 - dealt.Count, round.deck.cards.Count);
        Assert.DoesNotContain(round.deck.cards, c => dealt.Any(d => d.suit == c.suit && d.rank == c.rank));
    }

    [Fact]
    public void ForceSyncRebuildsTheTable()
    {
        Press(nameof(Game.DebugForceSync));
        Assert.Equal(1, f.t.game.resyncCounts.GetValueOrDefault("forced"));
    }
}
#endif
