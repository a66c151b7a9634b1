using Engine;
using Engine.UI;
using GameTests.Startup;
using Platform.Realtime;

namespace GameTests.Multiplayer;

/// <summary>Home's quick play and the loading screen, pressed as a player does; each run a process of its own.</summary>
public static class PlayNowScenarios
{
    static void Tap(GameDevice device, Button button)
    {
        Input.SetPointerCanvas(((RectTransform)button.Transform).WorldRect.Center);
        Input.PressButton(0);
        device.Frame();
        Input.BeginFrame();
        Input.ReleaseButton(0);
        device.Frame();
        Input.BeginFrame();
    }

    /// <summary>
    /// Home's Play shows the loading screen and its Cancel stops the search and brings home back; pressed again it
    /// finds a seat and the table scene loads (without a table scene in the build the seat is given back behind
    /// the unknown-error popup). Returns the history's failure lines.
    /// </summary>
    public static string[] PressPlayNowCancelThenPlay(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        device.UntilMenu();
        var nav = MainManuCanvasesController.instance!;
        var home = FirstMenuController.instance!;
        Assert.True(device.Until(() => PhotonPlayerStateKeeper.Instance!.HasPhotonAuthInfo, 30), "no realtime sign-in");
        device.Frames(60);
        CloseFirstRunScreens(device);

        // A service that cannot be reached keeps the search going while Cancel is pressed.
        var address = RealtimeNetwork.Client.ServerAddress;
        RealtimeNetwork.Client.Disconnect();
        Assert.True(device.Until(() => RealtimeNetwork.Client.State == ClientState.Disconnected, 10));
        RealtimeNetwork.Client.ServerAddress = "ws://127.0.0.1:1/realtime";
        Tap(device, home.playButton!);
        Assert.True(nav.IsLoadingShown, "no loading screen; hit " + UIGraph.Raycast(((RectTransform)home.playButton!.Transform).WorldRect.Center)?.GameObject.Name + " log:\n" + string.Join("\n", device.Log.TakeLast(15)));
        Assert.True(Matchmaker.Instance!.IsWorking);
        device.Frames(30);
        Tap(device, nav.loadingPanel!.Transform.Find("Cancel")!.GameObject.GetComponent<Button>()!);
        Assert.False(nav.IsLoadingShown);
        Assert.False(Matchmaker.Instance.IsWorking);
        Assert.Same(nav.chooseGameTypePanel, nav.currentMenuPanel);
        Assert.Empty(GameDevice.OpenPopups());
        Assert.Empty(EscapeButtonEventController.stack);

        RealtimeNetwork.Client.ServerAddress = address;
        device.Frames(30);
        Tap(device, home.playButton!);
        Assert.True(nav.IsLoadingShown);
        bool tableScene = SceneManager.IsRegistered(GameLoader.TableScene);
        Assert.True(device.Until(() => !Matchmaker.Instance || !Matchmaker.Instance.IsWorking, 60), "the search never ended:\n" + Matchmaker.Instance.GetHistoryString());
        Assert.Equal("Success", Matchmaker.Instance.history[^1]);
        if (tableScene)
        {
            Assert.True(device.Until(() => SceneManager.ActiveSceneName == GameLoader.TableScene, 30), "the table scene did not load");
        }
        else
        {
            Assert.True(device.Until(() => GameDevice.OpenPopups("error_popup_header").Count == 1, 10), "no unknown-error popup");
            Assert.True(device.Until(() => RealtimeNetwork.Client.CurrentRoom == null, 10), "the seat was kept");
        }
        return Matchmaker.Instance.history.Where(l => l.StartsWith("Failure[", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>A new player's first menu: the first-open banner and the tutorial, each closed with its own button.</summary>
    public static void CloseFirstRunScreens(GameDevice device)
    {
        var banner = EngineObject.FindObjectOfType<FirstGameOpenPopUp>();
        Assert.NotNull(banner);
        Tap(device, banner.closeButton!);
        device.Frames(2);
        Assert.Null(EngineObject.FindObjectOfType<FirstGameOpenPopUp>());
        var nav = MainManuCanvasesController.instance!;
        Assert.True(nav.tutorialCanvasPanel!.ActiveSelf);
        device.Frames(30);
        Tap(device, nav.tutorialPanel!.Transform.Find("Card/Close")!.GameObject.GetComponent<Button>()!);
        Assert.False(nav.tutorialCanvasPanel.ActiveSelf);
        device.Frames(30);
    }

    static GameDevice? running;

    /// <summary>Starts the game as a window started with "-playnow" would; frame it with <see cref="Frame"/>.</summary>
    public static void StartWithPlayNow(string hostUrl, string dataRoot, string debugId)
    {
        running = new GameDevice(hostUrl, dataRoot, debugId);
        Application.CommandLineArgs = Application.CommandLineArgs.Append(MainManuCanvasesController.PlayNowArgument).ToArray();
        running.Start();
    }

    public static void Frame() => running!.Frame();

    /// <summary>The room the play-now search seated this device in, and how many seats were taken then; "" before.</summary>
    public static string Seated() =>
        running!.Log.Where(l => l.Contains("[MainManuCanvasesController] seated in ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("seated in ", StringComparison.Ordinal) + 10)..]).FirstOrDefault() ?? "";

    /// <summary>The computer opponents seated in the room this device sits in, as the device sees the room now.</summary>
    public static int OpponentsSeated() => new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom).GetAICount();

    /// <summary>
    /// Writes an absent player's id into every free seat of the room this device sits in and frames until the
    /// service shows them all; returns "table|room".
    /// </summary>
    public static string TakeEveryFreeSeat()
    {
        var room = new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom);
        Assert.True(room.IsValid, "not in a room");
        var taken = new List<int>();
        for (int n = 0; n < room.MaxSupportedPlayers; n++)
            if (string.IsNullOrEmpty(room.GetPlayerIdForSeat(n)))
            {
                room.SetPlayerIdForSeat(n, "away-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                taken.Add(n);
            }
        room.ApplyChanges();
        Assert.True(running!.Until(() =>
        {
            var now = new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom);
            return taken.All(n => now.GetPlayerIdForSeat(n) == "away-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }, 30), "the seats were not written");
        return Matchmaker.Instance!.table!.name + "|" + RealtimeNetwork.Client.CurrentRoom!.Name;
    }

    public static string[] Problems() => running!.Problems.ToArray();

    public static void Stop() => running!.Dispose();
}
