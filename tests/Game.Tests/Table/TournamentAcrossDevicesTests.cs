using System.Globalization;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>A sit-and-go on a real host: two players enter through the tournament flow, opponents fill the seats, the game is played out.</summary>
public sealed class TournamentAcrossDevicesTests : IClassFixture<StartupHost>, IDisposable
{
    readonly StartupHost host;
    readonly TableDevices devices;

    public TournamentAcrossDevicesTests(StartupHost host)
    {
        this.host = host;
        host.Clear();
        devices = new TableDevices(host);
    }

    public void Dispose() => devices.Dispose();

    static Dictionary<string, string> Progress(TableProcess device) =>
        device.Do("progress", "bronze_cup")!.Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    static long Soft(TableProcess device) => long.Parse(Progress(device)["soft"], CultureInfo.InvariantCulture);

    static int PlaceOf(TableProcess device)
    {
        const string line = "[Game] the local player finished the tournament at place ";
        var found = device.Do("log")!.Split('\n').Last(l => l.StartsWith(line, StringComparison.Ordinal));
        return int.Parse(found.Substring(line.Length), CultureInfo.InvariantCulture);
    }

    [Fact]
    public void ASitAndGoPlayedToItsEndChargesOncePaysEachPlaceAndTheRestartedGameReadsTheProgressBack()
    {
        string firstRoot = host.NewDeviceRoot();
        var first = devices.Add("1", firstRoot);
        var second = devices.Add("2");
        foreach (var device in new[] { first, second }) device.Do("opponents", "1");
        devices.ToMenu(first, second);
        long before = Soft(first);

        devices.RealPace = false;
        Assert.True(first.Is("tournament", "bronze_cup"));
        devices.Until(() => first.State.Contains("init=1"), "the first player at the tournament table", 120);
        Assert.True(second.Is("tournament", "bronze_cup"));
        foreach (var device in new[] { first, second }) device.Do("autoplay", "allin");
        devices.Until(() => TableDevices.Count(first, "tournament started with") + TableDevices.Count(second, "tournament started with") >= 1, "the first hand", 120);

        devices.Until(() => new[] { first, second }.All(d => TableDevices.Count(d, "finished the tournament at place") == 1 && d.State.StartsWith("scene=Menu", StringComparison.Ordinal)),
            "both players out or winning, back in the menu", 240);

        var places = new[] { PlaceOf(first), PlaceOf(second) };
        // Two players out in the same hand share a place.
        Assert.All(places, p => Assert.InRange(p, 0, 5));
        long[] rewards = { 1500, 700, 300, 0, 0, 0 };
        foreach (var (device, place) in new[] { (first, places[0]), (second, places[1]) })
        {
            Assert.Equal(1, TableDevices.Count(device, "room started at round 0: 1000 chips"));
            var progress = Progress(device);
            Assert.Equal(place == 0 ? ("1", "1", "1") : ("0", "0", "0"), (progress["started"], progress["round"], progress["roundsWon"]));
            Assert.Equal("", progress["room"]);
            Assert.Equal("", device.Do("problems"));
        }
        Assert.Equal(before - 1000 + rewards[places[0]], Soft(first));
        // The result popup in the menu 2 s after the result, its place counted from 1.
        string shown = "place " + (places[0] + 1).ToString(CultureInfo.InvariantCulture);
        devices.Until(() => first.Do("popups")!.Contains(shown, StringComparison.Ordinal), "the result popup in the menu", 60);

        devices.For(3);
        devices.Until(() => Progress(first)["saved"] == "1", "the profile saved", 60);
        var saved = Progress(first);
        devices.Remove(first);
        var again = devices.Add("1", firstRoot);
        devices.RealPace = true;
        devices.ToMenu(again);
        var read = Progress(again);
        Assert.Equal((saved["soft"], saved["started"], saved["round"], saved["roundsWon"]), (read["soft"], read["started"], read["round"], read["roundsWon"]));
    }

    static int Hands(TableProcess device) => TableDevices.Count(device, "[Game] stacks after hand ");

    [Fact]
    public void ADailyPlayerWhoWentOutWatchesTheNextHandsUncharged()
    {
        var player = devices.Add("1");
        player.Do("opponents", "1");
        devices.ToMenu(player);
        string before = player.Do("dailyState")!;

        devices.RealPace = false;
        Assert.True(player.Is("daily", "daily_monday"));
        player.Do("autoplay", "allin");
        devices.Until(() => TableDevices.Count(player, "finished the tournament at place") == 1, "the player's place", 240);
        int place = PlaceOf(player);
        string atResult = player.Do("dailyState")!;
        Assert.Equal(1, TableDevices.Count(player, "room started for daily_monday"));
        Assert.Contains("played=1;", atResult);
        Assert.EndsWith("room=", atResult);
        Assert.NotEqual(before, atResult);

        // Two or more players still had chips when he went out: the game goes on and he watches it.
        if (place >= 2)
        {
            int watched = Hands(player);
            devices.Until(() => Hands(player) >= watched + 2 || player.Do("phase") == "EndGame", "two more hands watched", 240);
        }
        Assert.Equal(atResult, player.Do("dailyState"));
        Assert.Equal(1, TableDevices.Count(player, "room started for daily_monday"));
        Assert.Equal(1, TableDevices.Count(player, "finished the tournament at place"));
        Assert.StartsWith("scene=UI_second_iteration", player.State, StringComparison.Ordinal);
        Assert.Equal("", player.Do("problems"));
    }
}
