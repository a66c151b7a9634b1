/*
 * Plays whole tournaments with all-in autoplay on devices driven by GameHarness, and judges them
 * by what each device reports as text: its log, state, popups and saved progress. The sit-and-go
 * test follows two players from the menu through the entry charge, their places and rewards, then
 * starts the first device again from the same storage root to read the profile back. The daily
 * test follows one player who goes out, and checks that staying to watch changes nothing in his
 * record. Places in the log count from 0 for the winner.
 */
using System.Globalization;
using GameTests.Harness;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>A sit-and-go on a real host: two players enter through the tournament flow, opponents fill the seats, the game is played out.</summary>
public sealed class TournamentAcrossDevicesTests : HostTest
{
    readonly GameHarness table;

    public TournamentAcrossDevicesTests(StartupHost host) : base(host) => table = new GameHarness(host.Server);

    public override void Dispose()
    {
        table.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The text is a list of key=value pairs parted by semicolons. An empty value such as "room="
    /// becomes "", but a piece without "=" or a repeated key throws.
    /// </summary>
    static Dictionary<string, string> Progress(HarnessDevice device) =>
        device.Progress("bronze_cup").Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    static long Soft(HarnessDevice device) => long.Parse(Progress(device)["soft"], CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the newest matching log line and parses what follows the prefix, so it throws if the
    /// device has not finished a tournament yet. Wait for that line before calling it.
    /// </summary>
    static int PlaceOf(HarnessDevice device)
    {
        const string line = "[Game] the local player finished the tournament at place ";
        var found = device.Log().Split('\n').Last(l => l.StartsWith(line, StringComparison.Ordinal));
        return int.Parse(found.Substring(line.Length), CultureInfo.InvariantCulture);
    }

    [Fact]
    public void ASitAndGoPlayedToItsEndChargesOncePaysEachPlaceAndTheRestartedGameReadsTheProgressBack()
    {
        // The root is kept in a variable because the restarted device must open the same storage.
        string firstRoot = host.NewDeviceRoot();
        var first = table.AddTableDevice("1", firstRoot);
        var second = table.AddTableDevice("2");
        foreach (var device in new[] { first, second }) device.Opponents(true);
        table.ToTableMenu(first, second);
        long before = Soft(first);

        table.FixedStep = TableHarness.TableStep;
        Assert.True(first.Tournament("bronze_cup"));
        // The second player enters only when the first one's table is up, which keeps the order of
        // entry fixed.
        table.Expect(() => first.State().Contains("init=1"), "the first player at the tournament table", 120);
        Assert.True(second.Tournament("bronze_cup"));
        foreach (var device in new[] { first, second }) device.Autoplay(true, allIn: true);
        table.Expect(() => first.Count("tournament started with") + second.Count("tournament started with") >= 1, "the first hand", 120);

        // Waits for both the place and the return to the menu, since the progress checked below
        // must be that of a finished game.
        table.Expect(() => new[] { first, second }.All(d => d.Count("finished the tournament at place") == 1 && d.State().StartsWith("scene=Menu", StringComparison.Ordinal)),
            "both players out or winning, back in the menu", 240);

        var places = new[] { PlaceOf(first), PlaceOf(second) };
        // Two players out in the same hand share a place.
        Assert.All(places, p => Assert.InRange(p, 0, 5));
        // Indexed by the place counted from 0. With the entry of 1000 taken off, the winner gains
        // 500, place 1 loses 300, place 2 loses 700 and the rest lose it all.
        long[] rewards = { 1500, 700, 300, 0, 0, 0 };
        foreach (var (device, place) in new[] { (first, places[0]), (second, places[1]) })
        {
            Assert.Equal(1, device.Count("room started at round 0: 1000 chips"));
            var progress = Progress(device);
            // A win moves the cup on to round 1 with one round won; any other place sets the
            // progress back to zero.
            Assert.Equal(place == 0 ? ("1", "1", "1") : ("0", "0", "0"), (progress["started"], progress["round"], progress["roundsWon"]));
            Assert.Equal("", progress["room"]);
            Assert.Equal("", device.Problems());
        }
        Assert.Equal(before - 1000 + rewards[places[0]], Soft(first));
        // The result popup in the menu 2 s after the result, its place counted from 1.
        string shown = "place " + (places[0] + 1).ToString(CultureInfo.InvariantCulture);
        table.Expect(() => first.Popups().Contains(shown, StringComparison.Ordinal), "the result popup in the menu", 60);

        table.ForGameTime(3);
        // The device may be removed only after its profile is saved, or the restarted one would
        // read older values.
        table.Expect(() => Progress(first)["saved"] == "1", "the profile saved", 60);
        var saved = Progress(first);
        table.Remove(first);
        var again = table.AddTableDevice("1", firstRoot);
        table.FixedStep = null;
        table.ToTableMenu(again);
        var read = Progress(again);
        Assert.Equal((saved["soft"], saved["started"], saved["round"], saved["roundsWon"]), (read["soft"], read["started"], read["round"], read["roundsWon"]));
    }

    /// <summary>
    /// Counts the hands this device has seen end, whether it played in them or watched.
    /// </summary>
    static int Hands(HarnessDevice device) => device.Count("[Game] stacks after hand ");

    [Fact]
    public void ADailyPlayerWhoWentOutWatchesTheNextHandsUncharged()
    {
        var player = table.AddTableDevice("1");
        player.Opponents(true);
        table.ToTableMenu(player);
        string before = player.DailyState();

        table.FixedStep = TableHarness.TableStep;
        Assert.True(player.Daily("daily_monday"));
        player.Autoplay(true, allIn: true);
        table.Expect(() => player.Count("finished the tournament at place") == 1, "the player's place", 240);
        int place = PlaceOf(player);
        // Taken right at the result, as the state that later hands must leave untouched.
        string atResult = player.DailyState();
        Assert.Equal(1, player.Count("room started for daily_monday"));
        Assert.Contains("played=1;", atResult);
        // The room is the last field and already empty, so the profile no longer ties the player
        // to this game.
        Assert.EndsWith("room=", atResult);
        Assert.NotEqual(before, atResult);

        // Two or more players still had chips when he went out: the game goes on and he watches it.
        if (place >= 2)
        {
            int watched = Hands(player);
            table.Expect(() => Hands(player) >= watched + 2 || player.Phase() == "EndGame", "two more hands watched", 240);
        }
        Assert.Equal(atResult, player.DailyState());
        Assert.Equal(1, player.Count("room started for daily_monday"));
        Assert.Equal(1, player.Count("finished the tournament at place"));
        // He is still in the table's scene; going out of a daily tournament does not send him back
        // to the menu.
        Assert.StartsWith("scene=UI_second_iteration", player.State(), StringComparison.Ordinal);
        Assert.Equal("", player.Problems());
    }
}
