/*
 * Runs the backend's economy calls against a live host over HTTP: server time, store receipts,
 * virtual currency and per-account user data. The tests share one host through the class fixture,
 * so each opens fresh accounts and uses random order ids to stay clear of the rows left by the
 * others. A typical test signs or builds its input with the host's own secrets, sends it through
 * Call or Script, checks the error code or reply, and then reads the inventory or user data back
 * to prove what was stored. Two tests write straight into the database to reach a state that
 * clients cannot create themselves.
 */
using System.Globalization;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;

namespace ServicesTests.GameBackend;

public sealed class EconomyTests : IClassFixture<HostFixture>
{
    private readonly HostFixture host;

    public EconomyTests(HostFixture host)
    {
        this.host = host;
    }

    [Fact]
    public async Task ServerTimeIsUniversalAndCurrent()
    {
        var (_, ticket, _) = await host.NewAccount();
        // The two local readings bracket the call, so the server's time is checked against an
        // interval instead of a single instant.
        var asked = DateTime.UtcNow;
        var reply = await host.Call("GetTime", null, ticket);
        var answered = DateTime.UtcNow;
        var text = reply.Data["Time"]!.ToString();
        Assert.EndsWith("Z", text);
        // AdjustToUniversal keeps the parsed value in UTC. Without it, Parse would turn the "Z"
        // text into local time, and the range check would fail on a machine outside UTC.
        var time = DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        // The reading was taken during the call, however long a busy machine made it (a second's leeway for rounding).
        Assert.InRange(time, asked.AddSeconds(-1), answered.AddSeconds(1));
    }

    /// <summary>
    /// The two badly signed attempts come first on purpose: the valid call after them must still
    /// report SeenBefore as false, so a refused attempt may not use up the order.
    /// </summary>
    [Fact]
    public async Task AValidReceiptGrantsItsProductOnceAndTheSameAccountGetsThatFulfilmentAgain()
    {
        var (_, ticket, _) = await host.NewAccount(title: GameBackendModule.PurchaseTitleId);
        var receipt = $"{{\"orderId\":\"GPA.{Guid.NewGuid():N}\",\"productId\":\"chips_pack_1\",\"purchaseState\":0}}";
        // A signature covers the exact receipt text. One made for the same text plus a single
        // trailing space is refused with 1130, just like a string that is not base64.
        var signature = host.Secrets.SignReceipt(receipt);

        (await host.Call("ValidateGooglePlayPurchase", new { ReceiptJson = receipt, Signature = host.Secrets.SignReceipt(receipt + " ") }, ticket, GameBackendModule.PurchaseTitleId)).AssertError(1130);
        (await host.Call("ValidateGooglePlayPurchase", new { ReceiptJson = receipt, Signature = "not base64!" }, ticket, GameBackendModule.PurchaseTitleId)).AssertError(1130);

        var ok = await host.Call("ValidateGooglePlayPurchase", new { ReceiptJson = receipt, Signature = signature }, ticket, GameBackendModule.PurchaseTitleId);
        ok.AssertOk();
        Assert.Equal("chips_pack_1", ok.Data["Fulfillments"]![0]!["FulfilledItems"]![0]!["ItemId"]!.ToString());
        Assert.False(ok.Data["SeenBefore"]!.GetValue<bool>());
        // The first answer may have been lost on its way: the same account asks again and gets the same fulfilment.
        var again = await host.Call("ValidateGooglePlayPurchase", new { ReceiptJson = receipt, Signature = signature }, ticket, GameBackendModule.PurchaseTitleId);
        again.AssertOk();
        Assert.True(again.Data["SeenBefore"]!.GetValue<bool>());
        // An equal ItemInstanceId shows that the repeat returns the stored grant. An equal ItemId
        // alone would also fit a second grant of the same product.
        Assert.Equal(ok.Data["Fulfillments"]![0]!["FulfilledItems"]![0]!["ItemInstanceId"]!.ToString(), again.Data["Fulfillments"]![0]!["FulfilledItems"]![0]!["ItemInstanceId"]!.ToString());

        var inventory = await host.Call("GetUserInventory", null, ticket, GameBackendModule.PurchaseTitleId);
        // Counts what the account really holds after two successful answers: one item, so the
        // repeated call added nothing.
        Assert.Single(inventory.Data["Inventory"]!.AsArray());
    }

    /// <summary>
    /// An order belongs to the first account that validates it. The body is identical in the three
    /// calls and its signature is valid, so the refusals carry 1131 (already used) and not 1130
    /// (bad receipt).
    /// </summary>
    [Fact]
    public async Task AReceiptValidatedInOneTitleIsRefusedInEveryOtherTitleAndToEveryOtherAccount()
    {
        var (_, payTicket, _) = await host.NewAccount(title: GameBackendModule.PurchaseTitleId);
        // This account lives in the main title and the next one in the purchase title, which
        // separates the two cases: another title, and another account within the same title.
        var (_, mainTicket, _) = await host.NewAccount();
        var (_, strangerTicket, _) = await host.NewAccount(title: GameBackendModule.PurchaseTitleId);
        var receipt = $"{{\"orderId\":\"GPA.{Guid.NewGuid():N}\",\"productId\":\"chips_pack_2\",\"purchaseState\":0}}";
        var body = new { ReceiptJson = receipt, Signature = host.Secrets.SignReceipt(receipt) };

        (await host.Call("ValidateGooglePlayPurchase", body, payTicket, GameBackendModule.PurchaseTitleId)).AssertOk();
        (await host.Call("ValidateGooglePlayPurchase", body, mainTicket)).AssertError(1131);
        (await host.Call("ValidateGooglePlayPurchase", body, strangerTicket, GameBackendModule.PurchaseTitleId)).AssertError(1131);
        Assert.Empty((await host.Call("GetUserInventory", null, mainTicket)).Data["Inventory"]!.AsArray());
        Assert.Empty((await host.Call("GetUserInventory", null, strangerTicket, GameBackendModule.PurchaseTitleId)).Data["Inventory"]!.AsArray());
    }

    /// <summary>
    /// Each row breaks one bound by the smallest step. In the second row, half the byte limit plus
    /// one characters at two bytes each comes to at least one byte over the limit, while the
    /// character count stays below it; a check that counted characters would let it through.
    /// </summary>
    public static TheoryData<string, int, int> OversizedUserData => new()
    {
        // name, entries, characters per value ('\u00e9' takes two bytes)
        { "more entries than one request may carry", UserDataLimits.MaxEntriesPerRequest + 1, 1 },
        { "a value of more bytes than allowed, though of fewer characters", 1, UserDataLimits.MaxValueBytes / 2 + 1 },
    };

    /// <summary>
    /// Both ways of writing user data, the direct operation and the server script, have to apply
    /// the same bounds. The direct call fails with 1000, while the script reports its refusal in
    /// the reply's data under "Error".
    /// </summary>
    [Theory]
    [MemberData(nameof(OversizedUserData))]
    public async Task UserDataPastARequestBoundIsRefusedWhole(string what, int entries, int characters)
    {
        var (_, ticket, _) = await host.NewAccount();
        var data = Enumerable.Range(0, entries).ToDictionary(i => "key" + i, _ => new string('\u00e9', characters));
        var backend = await host.Call("UpdateUserData", new { Data = data }, ticket);
        backend.AssertError(1000);
        var script = await host.Script("UpdateUserData", new { PlayerPrefsToSend = data, Revision = 1, SessionTicket = ticket }, ticket);
        Assert.True(script.Data["Error"] != null, what + ": " + script.Json.ToJsonString());
        // Reading back an empty set proves that an oversized request is not stored in part, not
        // even the entries that would have fitted.
        Assert.Empty((await host.Call("GetUserData", null, ticket)).Data["Data"]!.AsObject());
    }

    /// <summary>
    /// Fills one account with values just under the size limit for a single value, alternating
    /// between the direct call and the script, so that both are seen to count towards the same
    /// total.
    /// </summary>
    [Fact]
    public async Task AnAccountsUserDataStopsAtItsByteBoundWithAClearError()
    {
        var (_, ticket, _) = await host.NewAccount();
        var value = new string('v', UserDataLimits.MaxValueBytes - 10);
        var stored = 0;
        // The loop runs on until the values alone would pass the account bound, so it ends with at
        // least one write that has to be refused.
        for (var i = 0; i * value.Length <= UserDataLimits.MaxAccountBytes; i++)
        {
            var reply = i % 2 == 0
                ? await host.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["big" + i] = value } }, ticket)
                : await host.Script("UpdateUserData", new { PlayerPrefsToSend = new Dictionary<string, string> { ["big" + i] = value }, Revision = i, SessionTicket = ticket }, ticket);
            // The total after this write, counting four characters for a key such as "big0"
            // besides its value. While it fits, the write must succeed; beyond that the same
            // iteration expects a refusal.
            if ((i + 1) * (value.Length + 4) <= UserDataLimits.MaxAccountBytes)
            {
                reply.AssertOk();
                // A script can answer with status 200 and still carry an error in its data, so
                // AssertOk alone would not notice a refused script write.
                Assert.Null(reply.Data["Error"]?.GetValue<object>());
                stored++;
                continue;
            }
            // The direct call refuses with a failing status and a top-level errorMessage, the
            // script with status 200 and Error.Message. Either text must name the bound in bytes.
            var message = reply.Status == 200 ? reply.Data["Error"]!["Message"]!.ToString() : reply.Json["errorMessage"]!.ToString();
            Assert.Contains(UserDataLimits.MaxAccountBytes.ToString(CultureInfo.InvariantCulture), message);
        }
        // The refused writes must leave no key behind, so the count equals the successful writes
        // exactly.
        Assert.Equal(stored, (await host.Call("GetUserData", null, ticket)).Data["Data"]!.AsObject().Count);
        // Making room again works.
        (await host.Call("UpdateUserData", new { KeysToRemove = new[] { "big0" } }, ticket)).AssertOk();
        (await host.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["small"] = "x" } }, ticket)).AssertOk();
    }

    /// <summary>
    /// Checks that the bound looks at the direction of a change: an account already over it may
    /// replace a value with a shorter one or remove a key, but may not add even one character.
    /// </summary>
    [Fact]
    public async Task AnAccountAboveTheByteBoundFromBeforeCanStillShrinkButNotGrow()
    {
        var (id, ticket, _) = await host.NewAccount();
        var store = host.Host.Services.GetRequiredService<BackendStore>();
        // Rows go in by SQL because UpdateUserData would refuse to build this state. The
        // connection is closed before the calls begin.
        using (var connection = store.Open())
        {
            // Stored by a host that had no bound.
            foreach (var key in new[] { "old1", "old2", "old3", "old4", "old5" })
                BackendStore.Execute(connection, null, "INSERT INTO user_data(account_id, key, value, updated_utc) VALUES ($a, $k, $v, 'then')",
                    ("$a", id), ("$k", key), ("$v", new string('o', UserDataLimits.MaxValueBytes)));
        }
        (await host.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["more"] = "x" } }, ticket)).AssertError(1000);
        (await host.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["old1"] = "short now" } }, ticket)).AssertOk();
        (await host.Call("UpdateUserData", new { KeysToRemove = new[] { "old2" } }, ticket)).AssertOk();
        var data = (await host.Call("GetUserData", null, ticket)).Data["Data"]!.AsObject();
        // The order counts as well: the reply has to list the keys in this sequence. "more" is
        // missing because its write was refused, and "old2" because it was removed.
        Assert.Equal(new[] { "old1", "old3", "old4", "old5" }, data.Select(p => p.Key).ToArray());
        Assert.Equal("short now", data["old1"]!["Value"]!.ToString());
    }

    /// <summary>
    /// The three texts are correctly signed, so the signature cannot be the cause of the refusal.
    /// It comes from the content: no orderId, a purchaseState of 1 where the accepted receipts
    /// carry 0, and text that is not JSON.
    /// </summary>
    [Fact]
    public async Task ASignedReceiptWithoutAnOrderOrOfAnUnfinishedPurchaseIsRefused()
    {
        var (_, ticket, _) = await host.NewAccount();
        foreach (var receipt in new[] { "{\"productId\":\"p\"}", "{\"orderId\":\"o1\",\"productId\":\"p\",\"purchaseState\":1}", "not json" })
            (await host.Call("ValidateGooglePlayPurchase", new { ReceiptJson = receipt, Signature = host.Secrets.SignReceipt(receipt) }, ticket)).AssertError(1130);
    }

    /// <summary>A validation's refusals in their order: the caller's ticket, then the fields, then the signature; none grants anything.</summary>
    [Theory]
    [InlineData("no ticket", "signed", 1074)]
    [InlineData("no ticket", "another text's signature", 1074)]
    [InlineData("ticket", "no signature", 1000)]
    [InlineData("ticket", "no receipt", 1000)]
    [InlineData("ticket", "signature too long", 1000)]
    [InlineData("ticket", "another text's signature", 1130)]
    [InlineData("ticket", "not base64", 1130)]
    public async Task AValidationIsRefusedForItsFirstFaultAndGrantsNothing(string caller, string fault, int error)
    {
        var (_, ticket, _) = await host.NewAccount(title: GameBackendModule.PurchaseTitleId);
        var receipt = $"{{\"orderId\":\"GPA.{Guid.NewGuid():N}\",\"productId\":\"chips_pack_1\",\"purchaseState\":0}}";
        // The default arm gives null for "no signature" and also for "no receipt", so in the
        // latter case neither field has a value. The 4100 letters are well-formed base64, which
        // shows that length is judged as a field error (1000) before the signature is checked
        // (1130).
        var signature = fault switch
        {
            "signed" => host.Secrets.SignReceipt(receipt),
            "another text's signature" => host.Secrets.SignReceipt(receipt + " "),
            "signature too long" => new string('A', 4100),
            "not base64" => "not base64!",
            _ => null,
        };
        var body = new Dictionary<string, string?> { ["ReceiptJson"] = fault == "no receipt" ? null : receipt, ["Signature"] = signature };
        (await host.Call("ValidateGooglePlayPurchase", body, caller == "ticket" ? ticket : null, GameBackendModule.PurchaseTitleId)).AssertError(error);
        // Reads with the account's real ticket even in the rows that sent none, since the
        // inventory could not be fetched without it.
        Assert.Empty((await host.Call("GetUserInventory", null, ticket, GameBackendModule.PurchaseTitleId)).Data["Inventory"]!.AsArray());
    }

    /// <summary>
    /// Sends 48 receipts for one account at the same time to show that concurrent checks neither
    /// mix up signatures nor lose or double a grant.
    /// </summary>
    [Fact]
    public async Task ManyValidationsAtOnceAreEachCheckedAndGrantedOnce()
    {
        var (_, ticket, _) = await host.NewAccount(title: GameBackendModule.PurchaseTitleId);
        var receipts = Enumerable.Range(0, 48).Select(i => $"{{\"orderId\":\"GPA.{Guid.NewGuid():N}\",\"productId\":\"pack_{i}\",\"purchaseState\":0}}").ToArray();
        // Signed and checked side by side on many threads; every second one carries a signature of another receipt.
        var signatures = await Task.WhenAll(receipts.Select(r => Task.Run(() => host.Secrets.SignReceipt(r))));
        // Even positions use their own signature and odd ones that of the receipt before: receipt
        // 5 goes out with signature 4 and must fail with 1130, while receipt 4 succeeds.
        var replies = await Task.WhenAll(receipts.Select((r, i) => Task.Run(() =>
            host.Call("ValidateGooglePlayPurchase", new { ReceiptJson = r, Signature = signatures[i % 2 == 0 ? i : i - 1] }, ticket, GameBackendModule.PurchaseTitleId))));
        for (var i = 0; i < receipts.Length; i++)
        {
            if (i % 2 == 0)
                replies[i].AssertOk();
            else
                replies[i].AssertError(1130);
        }
        var items = (await host.Call("GetUserInventory", null, ticket, GameBackendModule.PurchaseTitleId)).Data["Inventory"]!.AsArray();
        // Exactly the 24 even packs must be present. Grants arrive in no fixed order, so both
        // sides are sorted the same way before they are compared.
        Assert.Equal(Enumerable.Range(0, 48).Where(i => i % 2 == 0).Select(i => "pack_" + i).Order(StringComparer.Ordinal),
            items.Select(item => item!["ItemId"]!.ToString()).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Granting is refused to clients outright with 1089, and spending from an account without a
    /// balance fails with 1059.
    /// </summary>
    [Fact]
    public async Task ClientsMaySpendButNotGrantVirtualCurrency()
    {
        var (id, ticket, _) = await host.NewAccount();
        (await host.Call("AddUserVirtualCurrency", new { VirtualCurrency = "GD", Amount = 10 }, ticket)).AssertError(1089);
        (await host.Call("SubtractUserVirtualCurrency", new { VirtualCurrency = "GD", Amount = 1 }, ticket)).AssertError(1059);

        // The starting balance of 5 is inserted directly, because the client call that would add
        // currency is the one refused above.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(host.DataDirectory, BackendStore.FileName)))
        {
            connection.Open();
            BackendStore.Execute(connection, null, "INSERT INTO currencies(account_id, code, balance) VALUES ($a, 'GD', 5)", ("$a", id));
        }
        var spent = await host.Call("SubtractUserVirtualCurrency", new { VirtualCurrency = "GD", Amount = 3 }, ticket);
        spent.AssertOk();
        Assert.Equal(2, spent.Data["Balance"]!.GetValue<long>());
        Assert.Equal(-3, spent.Data["BalanceChange"]!.GetValue<long>());
        (await host.Call("SubtractUserVirtualCurrency", new { VirtualCurrency = "GD", Amount = -3 }, ticket)).AssertError(1000);
        (await host.Call("SubtractUserVirtualCurrency", new { VirtualCurrency = "gold", Amount = 1 }, ticket)).AssertError(1000);
        // The balance is still 5 - 3 = 2, so the negative amount, which would have added currency,
        // and the unaccepted code "gold" changed nothing.
        Assert.Equal(2, (await host.Call("GetUserInventory", null, ticket)).Data["VirtualCurrency"]!["GD"]!.GetValue<long>());
    }

    [Fact]
    public async Task UserDataKeepsValuesRemovesKeysAndCountsVersions()
    {
        var (_, ticket, _) = await host.NewAccount();
        var first = await host.Call("UpdateUserData", new { Data = new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2", ["c"] = "3" } }, ticket);
        Assert.Equal(1, first.Data["DataVersion"]!.GetValue<long>());
        // One request overwrites "a", removes "b" through a null value and removes "c" through
        // KeysToRemove. The version still rises by one, from 1 to 2, because it counts updates and
        // not keys.
        var second = await host.Call("UpdateUserData", new { Data = new Dictionary<string, string?> { ["a"] = "10", ["b"] = null }, KeysToRemove = new[] { "c" } }, ticket);
        Assert.Equal(2, second.Data["DataVersion"]!.GetValue<long>());

        var all = (await host.Call("GetUserData", null, ticket)).Data["Data"]!.AsObject();
        Assert.Equal(new[] { "a" }, all.Select(p => p.Key));
        Assert.Equal("10", all["a"]!["Value"]!.ToString());
        // Asking for a key that does not exist gives an empty set, not an error.
        var some = (await host.Call("GetUserData", new { Keys = new[] { "zzz" } }, ticket)).Data["Data"]!.AsObject();
        Assert.Empty(some);
    }
}
