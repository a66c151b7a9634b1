/*
 * Tests the scripts that keep a player's preferences on the server, and the purchase claims sent
 * along with them. Update and GetAll are the write and read side used by most tests: what one
 * stores under a revision, the other must give back. The claim tests first build a main account
 * whose stored GrefsKey6 names a purchase account, validate signed receipts on the purchase
 * account, then claim on the main one and read the ledger straight from the database.
 */
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.CloudPrefs;
using Services.GameBackend;
using ServicesTests.GameBackend;

namespace ServicesTests.CloudPrefs;

/// <summary>
/// One host and its database serve all tests of this class, so each test makes new accounts and
/// judges only those.
/// </summary>
public sealed class CloudPrefsScriptTests : IClassFixture<HostFixture>
{
    private readonly HostFixture host;

    public CloudPrefsScriptTests(HostFixture host)
    {
        this.host = host;
    }

    /// <summary>
    /// Omitted arguments are sent as empty collections, not left out, so a call that gives only
    /// claims is still a complete request. AssertOk covers the call itself; stale keys and refused
    /// claims are in the returned reply.
    /// </summary>
    private async Task<Reply> Update(string ticket, int revision, object? values = null, string[]? remove = null, string[]? claims = null)
    {
        var reply = await host.Script("UpdateUserData", new
        {
            PlayerPrefsToSend = values ?? new { },
            KeysToRemove = remove ?? Array.Empty<string>(),
            PurchasesToClaim = claims ?? Array.Empty<string>(),
            Revision = revision,
            SessionTicket = ticket,
        }, ticket);
        reply.AssertOk();
        return reply;
    }

    private async Task<(long revision, JsonObject prefs)> GetAll(string ticket)
    {
        var reply = await host.Script("GetAllPlayerPrefs", new { SessionTicket = ticket }, ticket);
        reply.AssertOk();
        Assert.Equal(0, reply.FunctionResult!["ResultType"]!.GetValue<int>());
        // The value is a text that holds the JSON copy.
        var copy = JsonNode.Parse(reply.FunctionResult["Value"]!.GetValue<string>())!.AsObject();
        // The revision is that of the whole copy; the tests below expect the highest one accepted
        // so far.
        return (copy["revision"]!.GetValue<long>(), copy["playerPrefs"]!.AsObject());
    }

    [Fact]
    public async Task ANewAccountHasRevisionZeroAndNoPairs()
    {
        var (_, ticket, _) = await host.NewAccount();
        var (revision, prefs) = await GetAll(ticket);
        Assert.Equal(0, revision);
        Assert.Empty(prefs);
    }

    [Fact]
    public async Task PairsRemovalsAndTheRevisionAreStored()
    {
        var (_, ticket, _) = await host.NewAccount();
        // The empty text of c is a value of its own and must come back as "", not count as a
        // removal.
        await Update(ticket, 3, new { a = "1", b = "2", c = "" });
        // Removing a key that was never stored is no error. That leaves a and c, hence the count
        // of 2 below.
        await Update(ticket, 4, new { a = "10" }, remove: new[] { "b", "never-there" });

        var (revision, prefs) = await GetAll(ticket);
        Assert.Equal(4, revision);
        Assert.Equal("10", prefs["a"]!.GetValue<string>());
        Assert.Equal("", prefs["c"]!.GetValue<string>());
        Assert.False(prefs.ContainsKey("b"));
        Assert.Equal(2, prefs.Count);
    }

    [Fact]
    public async Task AnOlderRevisionNeverOverwritesANewerOne()
    {
        var (_, ticket, _) = await host.NewAccount();
        await Update(ticket, 5, new { kept = "old", removedLater = "x" });
        // Revision 7 overtakes revision 6 on the way to the server.
        await Update(ticket, 7, new { kept = "newest" }, remove: new[] { "removedLater" });
        // Staleness is judged per key: kept and removedLater were touched at revision 7, so 6
        // loses on both, while onlyInSix has no newer write and is stored. The revision of the
        // copy stays at 7.
        var late = await Update(ticket, 6, new { kept = "stale", removedLater = "resurrected", onlyInSix = "six" });

        Assert.Equal(new[] { "kept", "removedLater" }, late.FunctionResult!["Value"]!["Stale"]!.AsArray().Select(n => n!.GetValue<string>()));
        var (revision, prefs) = await GetAll(ticket);
        Assert.Equal(7, revision);
        Assert.Equal("newest", prefs["kept"]!.GetValue<string>());
        Assert.False(prefs.ContainsKey("removedLater"));
        // Keys the newer request did not carry still arrive.
        Assert.Equal("six", prefs["onlyInSix"]!.GetValue<string>());
    }

    [Fact]
    public async Task TheSameRevisionMayBeSentAgain()
    {
        var (_, ticket, _) = await host.NewAccount();
        await Update(ticket, 2, new { k = "first" });
        // Only a lower revision is stale. An equal one overwrites, so a device may resend a
        // request whose answer it lost.
        await Update(ticket, 2, new { k = "second" });
        var (revision, prefs) = await GetAll(ticket);
        Assert.Equal(2, revision);
        Assert.Equal("second", prefs["k"]!.GetValue<string>());
    }

    [Fact]
    public async Task AccountsDoNotSeeEachOthersPairs()
    {
        var (_, first, _) = await host.NewAccount();
        var (_, second, _) = await host.NewAccount();
        await Update(first, 1, new { mine = "first" });
        var (revision, prefs) = await GetAll(second);
        Assert.Equal(0, revision);
        Assert.Empty(prefs);
    }

    /// <summary>
    /// Each text breaks one rule: values must be texts in an object, keys to remove must be
    /// non-empty texts, claims must be a list, and Revision must be present as a whole number not
    /// below zero. Most carry a valid pair as well, so a partial write would show.
    /// </summary>
    public static TheoryData<string> BadUpdates => new()
    {
        """{"PlayerPrefsToSend": {"a": 1}, "Revision": 1}""",
        """{"PlayerPrefsToSend": ["a"], "Revision": 1}""",
        """{"PlayerPrefsToSend": {"a": "1"}, "KeysToRemove": [3], "Revision": 1}""",
        """{"PlayerPrefsToSend": {"a": "1"}, "KeysToRemove": [""], "Revision": 1}""",
        """{"PlayerPrefsToSend": {"a": "1"}, "PurchasesToClaim": "chips", "Revision": 1}""",
        """{"PlayerPrefsToSend": {"a": "1"}}""",
        """{"PlayerPrefsToSend": {"a": "1"}, "Revision": "1"}""",
        """{"PlayerPrefsToSend": {"a": "1"}, "Revision": -1}""",
        """{"PlayerPrefsToSend": {"a": "1"}, "Revision": 1.5}""",
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public async Task AMalformedUpdateIsInvalidParamsAndWritesNothing(string parameters)
    {
        var (_, ticket, _) = await host.NewAccount();
        var args = JsonNode.Parse(parameters)!.AsObject();
        args["SessionTicket"] = ticket;
        // Sent as raw JSON because Update can only build well-formed requests.
        var reply = await host.Call("ExecuteCloudScript", new JsonObject { ["FunctionName"] = "UpdateUserData", ["FunctionParameter"] = args }.ToJsonString(), ticket);
        reply.AssertOk();
        // The outer call succeeds even though the script failed. The failure shows as a missing
        // FunctionResult and as error 1000 in the last log entry.
        Assert.Null(reply.FunctionResult);
        Assert.Equal(1000, reply.Data["Logs"]!.AsArray().Last()!["Data"]!["apiError"]!["errorCode"]!.GetValue<int>());
        var (revision, prefs) = await GetAll(ticket);
        Assert.Equal(0, revision);
        Assert.Empty(prefs);
    }

    [Fact]
    public async Task AnUnregisteredTicketIsRefusedWithTheTakeOverCode()
    {
        // The random part keeps this id apart from other accounts on the shared host. Using the id
        // a second time makes the first ticket invalid.
        var customId = "cloud-two-devices-" + Guid.NewGuid().ToString("N");
        var (_, first, _) = await host.NewAccount(customId);
        var (_, second, _) = await host.NewAccount(customId);
        var reply = await host.Script("UpdateUserData", new { PlayerPrefsToSend = new { a = "1" }, Revision = 1, SessionTicket = first }, first);
        Assert.Equal(7, reply.FunctionResult!["ResultType"]!.GetValue<int>());
        var (revision, _) = await GetAll(second);
        // Read with the ticket that is still valid: the refused update left nothing behind.
        Assert.Equal(0, revision);
    }

    private async Task<string> Validate(string purchaseTicket, string productId)
    {
        // The random order id makes every call a separate purchase, even of the same product. The
        // signature is made over the same string that is sent, so the text must not be changed in
        // between.
        var receipt = $"{{\"orderId\":\"GPA.{Guid.NewGuid():N}\",\"productId\":\"{productId}\",\"purchaseState\":0}}";
        (await host.Call("ValidateGooglePlayPurchase", new { ReceiptJson = receipt, Signature = host.Secrets.SignReceipt(receipt) }, purchaseTicket, GameBackendModule.PurchaseTitleId)).AssertOk();
        return receipt;
    }

    /// <summary>A main account whose profile names its purchase account, as the profile keeps it.</summary>
    private async Task<(string mainId, string mainTicket, string purchaseTicket)> PlayerWithPurchaseAccount()
    {
        var (mainId, mainTicket, mainCustom) = await host.NewAccount();
        var (_, purchaseTicket, purchaseCustom) = await host.NewAccount(title: GameBackendModule.PurchaseTitleId);
        // The value is itself JSON text, and it links the accounts by their custom ids, not by the
        // ids or tickets that the calls use.
        var group6 = new JsonObject { ["CustomPlayFabID"] = mainCustom, ["PurchasePlayFabID"] = purchaseCustom }.ToJsonString();
        // This uses up revision 1, so tests that build on this player go on from revision 2.
        await Update(mainTicket, 1, new Dictionary<string, string> { ["GrefsKey6"] = group6 });
        return (mainId, mainTicket, purchaseTicket);
    }

    /// <summary>
    /// Reads the ledger from the database, because refused claims are recorded there too. The tests
    /// rely on the rows coming in the order the claims were made.
    /// </summary>
    private List<(string productId, string status)> Claims(string accountId)
    {
        using var connection = host.Host.Services.GetRequiredService<BackendStore>().Open();
        return PurchaseClaimLedger.ClaimsOf(connection, accountId);
    }

    [Fact]
    public async Task AClaimIsAcceptedOnlyAgainstAnUnclaimedValidatedReceipt()
    {
        var (mainId, mainTicket, purchaseTicket) = await PlayerWithPurchaseAccount();
        await Validate(purchaseTicket, "chips_1");
        await Validate(purchaseTicket, "gold_1");

        // The same product claimed twice with one receipt: one claim is backed, the other refused.
        var reply = await Update(mainTicket, 2, claims: new[] { "chips_1", "chips_1", "gold_1", "never_bought" });
        var value = reply.FunctionResult!["Value"]!;
        Assert.Equal(new[] { "chips_1", "gold_1" }, value["Claimed"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(new[] { "chips_1", "never_bought" }, value["Refused"]!.AsArray().Select(n => n!.GetValue<string>()));

        // A second receipt of the product backs one more claim.
        await Validate(purchaseTicket, "chips_1");
        await Update(mainTicket, 3, claims: new[] { "chips_1" });
        Assert.Equal(
            new[] { ("chips_1", "verified"), ("chips_1", "refused"), ("gold_1", "verified"), ("never_bought", "refused"), ("chips_1", "verified") },
            Claims(mainId));
    }

    [Fact]
    public async Task AnotherAccountCannotClaimSomeoneElsesReceipt()
    {
        var (_, _, purchaseTicket) = await PlayerWithPurchaseAccount();
        await Validate(purchaseTicket, "chips_2");
        // The receipt exists and is unclaimed, but this account's profile names no purchase
        // account, so the claim has nothing to draw on.
        var (strangerId, strangerTicket, _) = await host.NewAccount();
        await Update(strangerTicket, 1, claims: new[] { "chips_2" });
        Assert.Equal(new[] { ("chips_2", "refused") }, Claims(strangerId));
    }

    [Fact]
    public async Task ThePurchaseAccountStaysLinkedWhenTheProfileLaterNamesAnother()
    {
        var (mainId, mainTicket, purchaseTicket) = await PlayerWithPurchaseAccount();
        await Validate(purchaseTicket, "chips_3");
        await Update(mainTicket, 2, claims: Array.Empty<string>());
        // From here on the profile no longer names any purchase account. The claim below is still
        // verified, so the link must have been kept apart from the profile text.
        await Update(mainTicket, 3, new Dictionary<string, string> { ["GrefsKey6"] = "not json" });
        await Update(mainTicket, 4, claims: new[] { "chips_3" });
        Assert.Equal(new[] { ("chips_3", "verified") }, Claims(mainId));
    }

    [Fact]
    public async Task ABackendFileFromBeforeTheListOfUnclaimedReceiptsGetsItFilledFromItsBooks()
    {
        var (mainId, mainTicket, purchaseTicket) = await PlayerWithPurchaseAccount();
        await Validate(purchaseTicket, "chips_4");
        await Validate(purchaseTicket, "chips_4");
        await Update(mainTicket, 2, claims: new[] { "chips_4" });

        // A file written before the list existed holds the receipts and claims only.
        var backend = host.Host.Services.GetRequiredService<BackendStore>();
        using (var connection = backend.Open())
            BackendStore.Execute(connection, null, "DROP TRIGGER receipts_unclaimed; DROP TRIGGER purchase_claims_claimed; DROP TABLE unclaimed_receipts;");
        // Only the constructor's work on the database is wanted here: it must create the list
        // again and fill it. With two receipts and one claim in the books, one receipt is left.
        _ = new PurchaseClaimLedger(backend);

        // The receipt claimed before stays claimed; the other backs exactly one more claim.
        await Update(mainTicket, 3, claims: new[] { "chips_4", "chips_4" });
        Assert.Equal(new[] { ("chips_4", "verified"), ("chips_4", "verified"), ("chips_4", "refused") }, Claims(mainId));
    }
}
