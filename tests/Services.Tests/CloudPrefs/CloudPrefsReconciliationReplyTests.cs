/*
 * Checks the parts of the UpdateUserData and GetAllPlayerPrefs replies from which a device can
 * settle conflicts key by key. One account is written at revisions 2 and 5, then gets a late
 * request with revision 3, and both replies are compared with what should have survived. The host
 * is shared through the class fixture, so the test works on an account of its own.
 */
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using ServicesTests.GameBackend;

namespace ServicesTests.CloudPrefs;

/// <summary>What the scripts tell a device so that it can settle each key on its own.</summary>
public sealed class CloudPrefsReconciliationReplyTests : IClassFixture<HostFixture>
{
    private readonly HostFixture host;

    public CloudPrefsReconciliationReplyTests(HostFixture host)
    {
        this.host = host;
    }

    /// <summary>
    /// Returns the Value of the reply, which holds the Stale names and the StaleValues.
    /// </summary>
    private async Task<JsonNode> Update(string ticket, int revision, object values, string[]? remove = null)
    {
        var reply = await host.Script("UpdateUserData", new
        {
            PlayerPrefsToSend = values,
            KeysToRemove = remove ?? Array.Empty<string>(),
            PurchasesToClaim = Array.Empty<string>(),
            Revision = revision,
            SessionTicket = ticket,
        }, ticket);
        reply.AssertOk();
        return reply.FunctionResult!["Value"]!;
    }

    [Fact]
    public async Task TheCopyGivesEachKeysRevisionAndARefusalGivesTheStoredValue()
    {
        var (_, ticket, _) = await host.NewAccount();
        await Update(ticket, 2, new { wallet = "b2", nick = "n" });
        await Update(ticket, 5, new { wallet = "b5" }, remove: new[] { "nick" });

        // Revision 3 is older than the 5 of wallet and of the removed nick, so both are stale;
        // fresh has no revision yet and is stored.
        var refused = await Update(ticket, 3, new { wallet = "a3", nick = "back", fresh = "f" });
        Assert.Equal(new[] { "wallet", "nick" }, refused["Stale"]!.AsArray().Select(n => n!.GetValue<string>()));
        var stored = refused["StaleValues"]!.AsObject();
        Assert.Equal("b5", stored["wallet"]!.GetValue<string>());
        // A removed key is reported as present with a null value. The ContainsKey check is needed
        // because the indexer also gives null for a missing name.
        Assert.True(stored.ContainsKey("nick") && stored["nick"] == null);

        var reply = await host.Script("GetAllPlayerPrefs", new { SessionTicket = ticket }, ticket);
        reply.AssertOk();
        var copy = JsonNode.Parse(reply.FunctionResult!["Value"]!.GetValue<string>())!.AsObject();
        var revisions = copy["keyRevisions"]!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<long>());
        // The removed nick keeps revision 5. Without it, the late nick = "back" could not have
        // been told from a new key.
        Assert.Equal(new Dictionary<string, long> { ["wallet"] = 5, ["nick"] = 5, ["fresh"] = 3 }, revisions);
    }
}
