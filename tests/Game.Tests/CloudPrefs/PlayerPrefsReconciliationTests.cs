using System.Text.Json.Nodes;
using Engine;
using Nalto.PlayFabPhotonPlugin;

namespace GameTests.CloudPrefs;

/// <summary>
/// The store against a real host where another writer (another device, written straight into the host's
/// database here) gets between: refusals of older writes, and values and requests measured in the bytes sent.
/// </summary>
public sealed class PlayerPrefsReconciliationTests : CloudPrefsTestBase
{
    private const string Wallet = "GrefsKeyCurrency";

    public PlayerPrefsReconciliationTests(CloudPrefsHost server) : base(server)
    {
    }

    private List<JsonObject> Updates => Server.Gate.CallsOf("UpdateUserData");

    private int Replies => PluginLog.Count(l => l.EndsWith(", SendSuccess", StringComparison.Ordinal) || l.Contains(", SendFail - ", StringComparison.Ordinal));

    private string ReadyAccount()
    {
        var (id, _) = NewDeviceAccount();
        Assert.Null(InitStore());
        return id;
    }

    /// <summary>Lets the send delays pass until nothing is queued and every request has its reply.</summary>
    private void SendAll()
    {
        for (var round = 0; round < 8; round++)
        {
            Step(PlayerPrefsManager.RetryDelay() + 0.1f);
            Assert.True(Until(() => PlayerPrefsManager.requestsInFlight == 0, 60), "a reply did not come");
            if (PlayerPrefsManager.keysToSend.Count == 0 && PlayerPrefsManager.keysToRemove.Count == 0)
                return;
        }
        Assert.Fail("entries stay queued: " + string.Join(", ", PlayerPrefsManager.keysToSend.Concat(PlayerPrefsManager.keysToRemove)));
    }

    [Fact]
    public void AKeyRefusedAsOlderShowsTheStoredValueInTheReplysFrameAndTheNextChangeGoesThrough()
    {
        var id = ReadyAccount();
        PlayerPrefsManager.Set(Wallet, "a1");
        SendAll();
        // Meanwhile another device wrote the wallet under revisions 2 and 3.
        Server.Store(id, 3, new Dictionary<string, string> { [Wallet] = "b3" });

        PlayerPrefsManager.Set(Wallet, "a2");
        var replies = Replies;
        Step(PlayerPrefsManager.updatePeriod + 0.1f);
        Assert.True(Until(() => Replies > replies, 60), "no reply");
        Assert.Equal("b3", PlayerPrefsManager.Get(Wallet, ""));
        Assert.Empty(PlayerPrefsManager.keysToSend);
        Assert.Contains(Warnings, w => w.Contains(Wallet, StringComparison.Ordinal) && w.Contains("newer", StringComparison.Ordinal));

        PlayerPrefsManager.Set(Wallet, "a3");
        SendAll();
        Assert.Equal("a3", Server.Stored(id).prefs[Wallet]);
        Assert.True(Updates[^1]["Revision"]!.GetValue<int>() > 3);
    }

    public static TheoryData<string, int, bool> ValueSizes()
    {
        var max = PlayerPrefsManager.MaxValueBytes;
        return new TheoryData<string, int, bool>
        {
            // One character of each text, repeated; every row sits right at the limit or one past it.
            { "a", max, true },
            { "a", max + 1, false },
            { "é", max / 6, true },
            { "é", max / 6 + 1, false },
            { "\"", max / 6, true },
            { "\"", max / 6 + 1, false },
            { "😀", max / 12, true },
            { "😀", max / 12 + 1, false },
        };
    }

    [Theory]
    [MemberData(nameof(ValueSizes))]
    public void AValueIsMeasuredInTheBytesItIsSentAs(string unit, int count, bool accepted)
    {
        var id = ReadyAccount();
        var text = string.Concat(Enumerable.Repeat(unit, count));
        PlayerPrefsManager.Set("notes", "before");
        SendAll();

        PlayerPrefsManager.Set("notes", text);
        if (accepted)
        {
            Assert.Equal(text, PlayerPrefsManager.Get("notes", ""));
            SendAll();
            Assert.Equal(text, Server.Stored(id).prefs["notes"]);
            Assert.Empty(Errors);
            return;
        }
        Assert.Single(Errors, e => e.Contains("too large to send", StringComparison.Ordinal));
        Errors.Clear();
        Assert.Equal("before", PlayerPrefsManager.Get("notes", ""));
        Assert.Empty(PlayerPrefsManager.keysToSend);
        Assert.Equal("before", Server.Stored(id).prefs["notes"]);
    }

    [Fact]
    public void ValuesAtTheLimitTravelInRequestsUnderTheHostsBodyLimit()
    {
        var id = ReadyAccount();
        // Three values at the limit: more than one request takes, less than an account may hold.
        var keys = Enumerable.Range(0, 3).Select(i => "big" + i).ToList();
        foreach (var key in keys)
            PlayerPrefsManager.Set(key, new string((char)('a' + keys.IndexOf(key)), PlayerPrefsManager.MaxValueBytes));
        PlayerPrefsManager.Set(Wallet, "1000");
        SendAll();
        var stored = Server.Stored(id).prefs;
        Assert.Equal("1000", stored[Wallet]);
        Assert.All(keys, key => Assert.Equal(PlayerPrefsManager.MaxValueBytes, stored[key].Length));
        Assert.True(Updates.Count > 1);
        Assert.All(Updates, u => Assert.True(System.Text.Encoding.UTF8.GetByteCount(u.ToJsonString()) < PlayerPrefsManager.MaxRequestBytes));
    }

    [Fact]
    public void ABatchTheHostRefusesForItsSizeIsSplitAndAValueItCanNeverTakeIsDropped()
    {
        var id = ReadyAccount();
        // This device believes the host takes far more than it does.
        PlayerPrefsManager.maxValueBytes = 4 << 20;
        PlayerPrefsManager.maxBatchBytes = 16 << 20;
        var parts = new[] { "p", "q", "r" };
        foreach (var part in parts)
            PlayerPrefsManager.Set(part, new string(part[0], 290_000));
        PlayerPrefsManager.Set("never", new string('z', 1_100_000));
        PlayerPrefsManager.Set(Wallet, "1000");
        SendAll();

        var stored = Server.Stored(id).prefs;
        Assert.Equal("1000", stored[Wallet]);
        Assert.All(parts, part => Assert.Equal(290_000, stored[part].Length));
        Assert.False(stored.ContainsKey("never"));
        Assert.Single(Errors, e => e.Contains("never", StringComparison.Ordinal) && e.Contains("too large", StringComparison.Ordinal));
        Errors.Clear();
        // Nothing is tried again for ever: the queue is empty and no further request follows.
        var requests = Updates.Count;
        Step(60);
        Settle();
        Assert.Equal(requests, Updates.Count);
    }
}
