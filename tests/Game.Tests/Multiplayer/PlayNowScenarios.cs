using Engine;
using Engine.UI;
using Game.Tests.Startup;
using Platform.Realtime;

namespace Game.Tests.Multiplayer;

/// <summary>The menu's play-now button and its searching screen, pressed as a player does; each run a process of its own.</summary>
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
    /// Play now shows the searching screen and Cancel stops the search; pressed again it finds a seat, and without a
    /// table scene in the build the seat is given back behind the unknown-error popup. Returns the history's failure lines.
    /// </summary>
    public static string[] PressPlayNowCancelThenPlay(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        device.UntilMenu();
        // A new player's first menu opens the special offer: the player closes it first.
        if (SpecialOfferController.instance is { IsOpen: true } offer)
            Tap(device, offer.closeButton!);
        Assert.False(SpecialOfferController.instance!.IsOpen);
        var menu = FirstMenuController.instance!;
        var search = menu.playNow!;
        Assert.True(device.Until(() => PhotonPlayerStateKeeper.Instance!.HasPhotonAuthInfo, 30), "no realtime sign-in");

        // A service that cannot be reached keeps the search going while Cancel is pressed.
        var address = RealtimeNetwork.Client.ServerAddress;
        RealtimeNetwork.Client.Disconnect();
        Assert.True(device.Until(() => RealtimeNetwork.Client.State == ClientState.Disconnected, 10));
        RealtimeNetwork.Client.ServerAddress = "ws://127.0.0.1:1/realtime";
        Tap(device, search.playNowButton!);
        Assert.True(search.IsSearching);
        Assert.True(search.searchingScreen!.ActiveInHierarchy);
        Assert.True(Matchmaker.Instance!.IsWorking);
        Tap(device, search.cancelButton!);
        Assert.False(search.IsSearching);
        Assert.False(search.searchingScreen.ActiveInHierarchy);
        Assert.False(Matchmaker.Instance.IsWorking);
        Assert.Empty(GameDevice.OpenPopups());

        RealtimeNetwork.Client.ServerAddress = address;
        Tap(device, search.playNowButton!);
        Assert.True(search.IsSearching);
        bool tableScene = SceneManager.IsRegistered(GameLoader.TableScene);
        Assert.True(device.Until(() => !search || !search.IsSearching, 60), "the search never ended:\n" + Matchmaker.Instance.GetHistoryString());
        Assert.Equal("Success", Matchmaker.Instance.history[^1]);
        if (tableScene)
        {
            Assert.True(device.Until(() => SceneManager.ActiveSceneName == GameLoader.TableScene, 30), "the table scene did not load");
        }
        else
        {
            Assert.True(device.Until(() => GameDevice.OpenPopups("error_popup_header").Count == 1, 10), "no unknown-error popup");
            Assert.NotNull(RealtimeNetwork.Client.CurrentRoom);
            GameDevice.OpenPopups("error_popup_header")[0].ButtonAction(0);
            Assert.True(device.Until(() => RealtimeNetwork.Client.CurrentRoom == null, 10), "the seat was kept after the popup closed");
        }
        return Matchmaker.Instance.history.Where(l => l.StartsWith("Failure[", StringComparison.Ordinal)).ToArray();
    }

    static GameDevice? running;

    /// <summary>Starts the game as a window started with "-playnow" would; frame it with <see cref="Frame"/>.</summary>
    public static void StartWithPlayNow(string hostUrl, string dataRoot, string debugId)
    {
        running = new GameDevice(hostUrl, dataRoot, debugId);
        Application.CommandLineArgs = Application.CommandLineArgs.Append(PlayNowSearch.PlayNowArgument).ToArray();
        running.Start();
    }

    public static void Frame() => running!.Frame();

    /// <summary>The room the play-now search seated this device in, and how many seats were taken then; "" before.</summary>
    public static string Seated() =>
        running!.Log.Where(l => l.Contains("[PlayNowSearch] seated in ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("seated in ", StringComparison.Ordinal) + 10)..]).FirstOrDefault() ?? "";

    public static string[] Problems() => running!.Problems.ToArray();

    public static void Stop() => running!.Dispose();
}
