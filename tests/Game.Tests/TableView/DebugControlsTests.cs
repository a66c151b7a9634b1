using Engine;
using Engine.UI;
using GameTests.Framework;

namespace GameTests.TableView;

/// <summary>The debug controls of the table, present in debug builds only, and the menu's cheat panel.</summary>
public sealed class DebugControlsTests : GameTestBase
{
    readonly bool before = Application.IsDebugBuild;

    public override void Dispose()
    {
        Application.IsDebugBuild = before;
        base.Dispose();
    }

    /// <summary>A press and release at the control's centre through the pointer, a frame apart.</summary>
    internal static void Tap(Component control)
    {
        Input.SetPointerCanvas(((RectTransform)control.Transform).WorldRect.Center);
        Runtime.Step(0.02f);
        Input.BeginFrame();
        Input.PressButton(0);
        Runtime.Step(0.02f);
        Input.BeginFrame();
        Input.ReleaseButton(0);
        Runtime.Step(0.02f);
        Input.BeginFrame();
    }

    [Fact]
    public void WithoutADebugBuildTheTableHasNoDebugButtonOrOverlay()
    {
        Application.IsDebugBuild = false;
        var view = TableScene.BuildView();
        Runtime.Step(0.02f);
        Assert.Null(GameObject.Find("DebugButton"));
        Assert.Null(GameObject.Find("DebugOverlay"));
        Assert.Null(view.debug);
    }

#if DEBUG
    [Fact]
    public void InADebugBuildTheTableDebugButtonShowsTheOverlayWhoseCheatsOpenTheTableDebugMenu()
    {
        Application.IsDebugBuild = true;
        var view = TableScene.BuildView();
        // The bridge's answer to the view's debug-menu event, as it listens at a table.
        var bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
        GamePlayUIInterface.Instance.SpawnDebugMenuEvent += bridge.OnSpawnDebugMenu;
        Runtime.Step(0.02f);
        Assert.False(view.debug!.ActiveSelf);
        Tap(GameObject.Find("DebugButton")!.GetComponent<Button>()!);
        Assert.True(view.debug.ActiveSelf);
        Tap(view.debug.Transform.Find("Cheats")!.GameObject.GetComponent<Button>()!);
        var menu = GameObject.Find(GameDebugMenu.ObjectName);
        Assert.NotNull(menu);
        Tap(menu!.Transform.Find("Close")!.GameObject.GetComponent<Button>()!);
        Runtime.Step(0.02f);
        Assert.Null(GameObject.Find(GameDebugMenu.ObjectName));
    }

    [Fact]
    public void ToggledTestModesReadTheirLabelsAndTwiceRestoresThem()
    {
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("MenuCanvas");
        var panel = DebugUIMenu.Build((RectTransform)canvas.Transform);
        Runtime.Step(0.02f);
        Assert.Equal("fakeMatch=False", panel.fakeMatchButtonText!.Text);
        Tap(panel.Transform.Find("fakeMatch")!.GameObject.GetComponent<Button>()!);
        Assert.True(DebugUIMenu.fakeMatch);
        Assert.Equal("fakeMatch=True", panel.fakeMatchButtonText.Text);
        panel.SwitchFakeMatch();
        Assert.False(DebugUIMenu.fakeMatch);
        Assert.Equal("fakeMatch=False", panel.fakeMatchButtonText.Text);
        panel.SwitchWinMatch();
        Assert.Equal("WinMatch=True", panel.winMatchButtonText!.Text);
    }
#endif
}
