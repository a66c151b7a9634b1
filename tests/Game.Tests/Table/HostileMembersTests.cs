using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Engine;
using GameTests.Harness;
using Platform.Realtime;
using TestHarness;

namespace GameTests.Tables;

/// <summary>
/// Members of a table's room that are no devices of the table (raw clients of throwaway accounts, written from
/// the wire) against real devices on the loopback host: forged snapshots do not move a joining device's stacks,
/// and a master that stays silent is replaced by a seated player instead of the table emptying.
/// </summary>
public sealed class HostileMembersTests
{
    static Game? Table() => EngineObject.FindObjectOfType<Game>();

    static bool AtTable() => SceneManager.ActiveSceneName == GameLoader.TableScene && RealtimeNetwork.Client.InRoom && Table() is { Initialized: true };

    /// <summary>The hand this device plays (0 before the first), once it is past any replay.</summary>
    static int HandInPlay() => Table() is { } t && !t.FastForwarding ? t.currentRound.roundIndex : 0;

    /// <summary>Every table player's cash on this device, in id order.</summary>
    static string Stacks() => string.Join(",", Table()!.players.OrderBy(p => p.id, StringComparer.Ordinal).Select(p => p.id + "=" + p.cash.ToString(CultureInfo.InvariantCulture)));

    static long HighestStack() => Table() is { } t && t.players.Count > 0 ? t.players.Max(p => p.cash) : 0;

    const long Forgery = 77777;

    /// <summary>Sits the device at the recommended cash table through home's Play.</summary>
    static void Play(GameHarness table, HarnessDevice device)
    {
        device.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => device.Run(AtTable), device.Name + " at a table", 120);
    }

    /// <summary>A throwaway account of the host, signed in to the devices' world and joined to the room by name; gives the join's reply.</summary>
    static async Task<(RawRealtimeSocket raw, string joined)> Intruder(GameHarness table, string app, string version, string room)
    {
        using var http = new HttpClient { BaseAddress = table.Host.BaseUrl, Timeout = TimeSpan.FromMinutes(1) };
        var login = await Call(http, "LoginWithCustomID", "{\"CustomId\":\"intruder-" + Guid.NewGuid().ToString("N") + "\",\"CreateAccount\":true}", null);
        var ticket = login["SessionTicket"]!.GetValue<string>();
        var token = (await Call(http, "GetPhotonAuthenticationToken", "{}", ticket))["PhotonCustomAuthenticationToken"]!.GetValue<string>();
        var address = "ws://127.0.0.1:" + table.Host.BaseUrl.Port + "/realtime";
        var raw = await RawRealtimeSocket.SignInAsync(address, login["PlayFabId"]!.GetValue<string>(), token, app: app, version: version);
        await raw.SendAsync("{\"op\":\"join\",\"rid\":2,\"name\":" + JsonSerializer.Serialize(room) + "}");
        var joined = await raw.ReceiveUntilAsync("\"re\":2,");
        Assert.Contains("\"code\":0,", joined);
        return (raw, joined);
    }

    static async Task<JsonObject> Call(HttpClient http, string operation, string body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, "backend/NALTO/Client/" + operation) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket != null) message.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(message);
        return (JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"] as JsonObject)!;
    }

    /// <summary>The honest snapshot text of a player-properties table, every stack raised, as a write of the forger's own properties with the checksum recomputed.</summary>
    static string? Forged(JsonElement props)
    {
        if (props.ValueKind != JsonValueKind.Object || !props.TryGetProperty(MultiplayerPropertyKeys.ActiveGameState, out var state)) return null;
        var text = state[1].GetString();
        if (string.IsNullOrEmpty(text) || JsonNode.Parse(text) is not JsonObject snapshot || snapshot["players"] is not JsonArray players) return null;
        foreach (var player in players)
            player!["moneys"] = player["moneys"]!.GetValue<long>() + Forgery;
        var forged = snapshot.ToJsonString();
        return "{\"op\":\"pprops\",\"p\":{\"" + MultiplayerPropertyKeys.ActiveGameState + "\":[\"s\"," + JsonSerializer.Serialize(forged) + "],\""
            + MultiplayerPropertyKeys.ActiveGameStateChecksum + "\":[\"l\"," + GameSnapshot.GetChecksum(forged).ToString(CultureInfo.InvariantCulture) + "]}}";
    }

    /// <summary>Republishes every snapshot of the honest members' the room relays, forged, until stopped.</summary>
    static async Task Forge(RawRealtimeSocket raw, string joined, IReadOnlyCollection<int> honest, CancellationToken stop)
    {
        using (var reply = JsonDocument.Parse(joined))
            foreach (var player in reply.RootElement.GetProperty("room").GetProperty("players").EnumerateArray())
                if (honest.Contains(player.GetProperty("a").GetInt32()) && Forged(player.GetProperty("p")) is { } first)
                {
                    await raw.SendAsync(first);
                    break;
                }
        while (!stop.IsCancellationRequested)
        {
            string line;
            try
            {
                line = await raw.ReceiveUntilAsync("\"ev\":\"pprops\"").WaitAsync(stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            using var update = JsonDocument.Parse(line);
            if (honest.Contains(update.RootElement.GetProperty("a").GetInt32()) && Forged(update.RootElement.GetProperty("p")) is { } write)
                await raw.SendAsync(write);
        }
    }

    /// <summary>Pings the service now and then, as every client must to stay connected.</summary>
    static async Task KeepAlive(RawRealtimeSocket raw, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await raw.SendAsync("{\"op\":\"ping\",\"t\":1}");
                await Task.Delay(TimeSpan.FromSeconds(2), stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    [Fact]
    public void ADeviceJoiningAfterForgedSnapshotsTakesTheSeatedPlayersStacks()
    {
        using var table = new GameHarness();
        var alice = table.AddDevice();
        var bob = table.AddDevice("2");
        var carol = table.AddDevice("3");
        table.ToMenu();
        Play(table, alice);
        Play(table, bob);
        var room = alice.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name);
        Assert.Equal(room, bob.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name));
        table.Expect(() => alice.Run(HandInPlay) >= 1 && bob.Run(HandInPlay) >= 1, "a hand in play", 120);

        // Three throwaway accounts join the room and republish each honest snapshot with every stack raised.
        var app = alice.Run(() => RealtimeNetwork.Client.AppId);
        var version = alice.Run(() => RealtimeNetwork.Client.GameVersion);
        var honest = new[] { alice, bob }.Select(d => d.Run(() => RealtimeNetwork.Client.LocalPlayer.ActorNumber)).ToArray();
        using var stop = new CancellationTokenSource();
        var intruders = new List<RawRealtimeSocket>();
        var forgers = new List<Task>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var joining = Intruder(table, app, version, room);
                table.Expect(() => joining.IsCompleted, "an intruder in the room");
                var (raw, joined) = joining.Result;
                intruders.Add(raw);
                forgers.Add(Task.Run(() => Forge(raw, joined, honest, stop.Token)));
                forgers.Add(Task.Run(() => KeepAlive(raw, stop.Token)));
            }
            table.For(2);

            // From the moment carol comes to the table, every frame: no stack of hers is ever a forged one.
            long highest = 0;
            bool Watching(Func<bool> done)
            {
                highest = Math.Max(highest, carol.Run(HighestStack));
                return done();
            }
            carol.Do(() => FirstMenuController.instance!.playButton!.Press());
            table.Expect(() => Watching(() => carol.Run(AtTable)), "carol at a table", 120);
            Assert.Equal(room, carol.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name));
            table.Expect(() => Watching(() => carol.Run(HandInPlay) >= 1), "carol in a hand", 120);
            Assert.True(carol.Run(() => Table()!.resyncCounts.GetValueOrDefault("table start")) >= 1, "carol rebuilt the table from the room");
            // Carol's table holds the stacks the seated players' devices hold.
            table.Expect(() => Watching(() => carol.Run(Stacks) == alice.Run(Stacks)), "carol's stacks equal alice's (carol " + carol.Run(Stacks) + ", alice " + alice.Run(Stacks) + ")", 60);
            var hand = carol.Run(HandInPlay);
            table.Expect(() => Watching(() => carol.Run(HandInPlay) > hand), "carol's next hand", 120);
            Assert.True(highest < Forgery, "carol's table held a forged stack of " + highest);
        }
        finally
        {
            stop.Cancel();
            Task.WaitAll(forgers.ToArray(), TimeSpan.FromSeconds(30));
            foreach (var raw in intruders) raw.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// A member that is no device of the table becomes the room's master (the master left, and it had joined before
    /// the other players) and then stays silent: a seated player takes the master role over and the table plays on.
    /// </summary>
    [Fact]
    public void ASilentMasterThatIsNoDeviceOfTheTableIsReplacedByASeatedPlayer()
    {
        using var table = new GameHarness();
        var alice = table.AddDevice();
        var bob = table.AddDevice("2");
        var carol = table.AddDevice("3");
        table.ToMenu();
        Play(table, alice);
        var room = alice.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name);
        var app = alice.Run(() => RealtimeNetwork.Client.AppId);
        var version = alice.Run(() => RealtimeNetwork.Client.GameVersion);
        using var stop = new CancellationTokenSource();
        var joining = Intruder(table, app, version, room);
        table.Expect(() => joining.IsCompleted, "the intruder in the room");
        var (raw, _) = joining.Result;
        var alive = Task.Run(() => KeepAlive(raw, stop.Token));
        try
        {
            Play(table, bob);
            Play(table, carol);
            foreach (var device in new[] { bob, carol })
                Assert.Equal(room, device.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name));
            table.Expect(() => bob.Run(HandInPlay) >= 1 && carol.Run(HandInPlay) >= 1, "bob and carol in a hand", 120);

            // Alice leaves: the member who joined before bob and carol, the intruder, becomes master, and says nothing.
            alice.Do(() => Table()!.LeaveGame());
            static bool Master() => RealtimeNetwork.Client.IsMasterClient;
            table.Expect(() => bob.Run(() => RealtimeNetwork.Client.CurrentRoom!.PlayerCount) == 3 && !bob.Run(Master) && !carol.Run(Master), "the intruder the master", 60);

            table.Expect(() => bob.Run(Master) || carol.Run(Master), "a seated player the master", 60);
            var hand = Math.Max(bob.Run(HandInPlay), carol.Run(HandInPlay));
            table.Expect(() => bob.Run(HandInPlay) > hand && carol.Run(HandInPlay) > hand, "bob's and carol's next hand", 120);
            Assert.True(bob.Run(AtTable) && carol.Run(AtTable), "a player left the table");
        }
        finally
        {
            stop.Cancel();
            alive.Wait(TimeSpan.FromSeconds(30));
            raw.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
    }
}
