/*
 * Plays a hand on an offline table and checks that the action bar appears at the local player's
 * turn and that its buttons place that player's bets. The constructor joins the table's game to
 * the bar through a bridge object, and the test then seats players, waits for the turn, taps a
 * button and reads the round's bet list.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Tables;

/// <summary>The local player's action bar at a hand on the offline table, pressed through the pointer as a player does.</summary>
[Collection("Engine")]
public sealed class ActionBarTests : IDisposable
{
    const string Local = "Local_Player";
    readonly HandTable h = new();
    readonly ActionBar bar;

    /// <summary>
    /// The table is created by its field initializer before this body runs, so its game is ready to
    /// be handed to the bridge.
    /// </summary>
    public ActionBarTests()
    {
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("TableViewCanvas");
        var bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
        bridge.game = h.Game;
        bar = ActionBar.Build((RectTransform)canvas.Transform, bridge);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own, so the button sees a full
    /// click.
    /// </summary>
    void Tap(Button button)
    {
        Input.SetPointerCanvas(((RectTransform)button.Transform).WorldRect.Center);
        h.Frame();
        Input.BeginFrame();
        Input.PressButton(0);
        h.Frame();
        Input.BeginFrame();
        Input.ReleaseButton(0);
        h.Frame();
        Input.BeginFrame();
    }

    [Theory]
    [InlineData("Call", BetOption.Call)]
    [InlineData("Fold", BetOption.Fold)]
    [InlineData("Raise", BetOption.Raise)]
    public void TheBarShowsAtTheLocalTurnOnlyAndItsButtonsBetForThePlayer(string button, BetOption expected)
    {
        // Heads-up the small blind acts first before the flop: the local player at the dealer's seat.
        h.Seat((Local, 1000), ("bob", 1000));
        h.Start();
        h.Until(() => h.Waiting == Local, "the local player's turn");
        // One more frame lets the bar react to the turn that has just begun.
        h.Frame();
        Assert.True(bar.bar!.ActiveSelf, "the bar is hidden at the local turn");
        Assert.Equal("Call 50", bar.callLabel!.Text);
        Assert.Equal("Raise +100", bar.raiseLabel!.Text);

        // The count before the press is also the index of the bet it will add: with 2 bets listed,
        // the new one is at index 2. Reading that index stays right even if the opponent bets
        // straight afterwards.
        int bets = h.Round.bets.Count;
        Tap(button switch { "Call" => bar.callButton!, "Fold" => bar.foldButton!, _ => bar.raiseButton! });
        h.Until(() => h.Round.bets.Count > bets, "the pressed bet applied");
        Assert.Equal(Local, h.Round.bets[bets].playerId);
        Assert.Equal(expected, h.Round.bets[bets].chosenOption);
        h.Frame();
        Assert.False(bar.bar.ActiveSelf, "the bar stays up after the press");
    }
}
