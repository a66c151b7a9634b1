/*
 * Plays a real hand at the offline table and presses the tip button as a pointer would, so the tip
 * passes from the button through the game and bridge back to the view. Hand table, view and bridge
 * are built per test, and frames are advanced by hand.
 */
using Engine;
using Engine.UI;
using GameTests.Tables;

namespace GameTests.TableView;

/// <summary>The tip at the offline table, pressed through the pointer: the tip line names the player who tipped.</summary>
public sealed class TipLineTests : IDisposable
{
    const string Local = "Local_Player";
    readonly HandTable h = new();
    readonly GamePlayUIController view;
    readonly GameUIBridge bridge;

    public TipLineTests()
    {
        view = TableScene.BuildView();
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
    }

    public void Dispose() => h.Dispose();

    void Tap(Component control)
    {
        // Press and release each get their own frame, with BeginFrame in between, so the button
        // sees both edges.
        Input.SetPointerCanvas(((RectTransform)control.Transform).WorldRect.Center);
        h.Frame();
        Input.BeginFrame();
        Input.PressButton(0);
        h.Frame();
        Input.BeginFrame();
        Input.ReleaseButton(0);
        h.Frame();
        Input.BeginFrame();
    }

    [Fact]
    public void TheTipLineNamesTheLocalPlayerAtTheOfflineTable()
    {
        h.Seat((Local, 10000), ("bob", 1000), ("carol", 1000));
        h.Frame();
        // The game is marked initialized before the bridge subscribes and the hand starts.
        h.Game.Initialized = true;
        bridge.Subscribe(h.Game);
        h.Start();
        h.AwaitTurn();
        Tap(view.tipButton!.GetComponent<Button>()!);
        h.Until(() => view.lockTip, "the tip shown");
        Assert.Equal(LocalizationManager.GetText("gameplay_tip", PlayerData.Nick), view.tipTextLabel!.display!.Text);
        // Pins the name to the front, which the lookup above alone would not prove.
        Assert.StartsWith(PlayerData.Nick, view.tipTextLabel.display.Text, StringComparison.Ordinal);
    }
}
