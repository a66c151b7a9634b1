using Engine;
using Engine.UI;
using GameTests.Tables;
using K = MultiplayerPropertyKeys;

namespace GameTests.TableView;

/// <summary>
/// The table view at a tournament table, with the bridge between the table and the view: the blinds shown follow
/// the tournament's level, and a player out of chips watches on without an action bar.
/// </summary>
public sealed class TournamentTableViewTests : IDisposable
{
    const string Local = "Local_Player";
    readonly HandTable h = new();
    readonly GamePlayButtonsController bar;
    readonly GameUIBridge bridge;
    readonly List<string> messages = new();

    public TournamentTableViewTests()
    {
        var view = TableScene.BuildView();
        bar = view.GetComponent<GamePlayButtonsController>()!;
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
        h.Game.isTournament = true;
        h.t.Set(K.TournamentMode, true);
        h.t.Set(K.TournamentBlind, HandTable.Blind);
        h.t.Set(K.TournamentBlindLevel, 1);
    }

    public void Dispose()
    {
        PlayerMetaReporter.messageList = null;
        h.Dispose();
    }

    void Start(params (string id, long cash)[] seats)
    {
        h.Seat(seats);
        h.Frame();
        h.Game.Initialized = true;
        bridge.Subscribe(h.Game);
        PlayerMetaReporter.messageList = messages.Add;
        h.Start();
    }

    [Fact]
    public void WhenTheBlindsRiseTheTableSaysSoAndTheRaiseStepIsTheNewBlind()
    {
        Start((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.PlayOut(_ => (BetOption.Fold, 0));
        Assert.Empty(messages);

        // Level 2: the big blind doubles; carol, in the big blind, can post only part of it.
        h.t.Set(K.TournamentBlind, 2 * HandTable.Blind);
        h.t.Set(K.TournamentBlindLevel, 2);
        h.t.Player("carol").cash = 150;
        h.t.Hand(2, Local, "bob", "carol");
        h.Start();
        h.AwaitTurn();
        Assert.Equal(new[] { "Blinds rise to $100 / $200" }, messages);
        Assert.Equal(2 * HandTable.Blind, RaiseSliderController.bigBlind);
    }

    [Fact]
    public void APlayerOutOfChipsWatchesWithoutTheActionBar()
    {
        Start((Local, 0), ("bob", 1000), ("carol", 1000));
        h.t.Hand(1, "bob", "carol");
        h.Start();
        h.AwaitTurn();
        foreach (var button in new[] { bar.leftButton!, bar.midButton!, bar.rightButton! })
        {
            var hit = UIGraph.Raycast(((RectTransform)button.Transform).WorldRect.Center);
            Assert.False(hit != null && hit.Transform.IsChildOf(button.Transform), "a press at " + button.GameObject.Name + " reaches the button");
        }
    }
}
