/*
 * Runs cloud scripts against a host that all tests of the class share through HostFixture. Each
 * test makes its own accounts with NewAccount, so stored data and registered tickets do not mix
 * between tests. A script call carries a ticket twice, once in the script's arguments and once as
 * the caller's own, and several tests set the two against each other. A script's refusal is a
 * ResultType or an Error inside a reply that itself succeeded, which is why AssertOk comes before
 * the content is read.
 */
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Services.GameBackend;

namespace ServicesTests.GameBackend;

public sealed class ScriptTests : IClassFixture<HostFixture>
{
    private readonly HostFixture host;

    public ScriptTests(HostFixture host)
    {
        this.host = host;
    }

    [Fact]
    public async Task OnlyTheNewestRegisteredTicketPassesTheCheck()
    {
        // The same id is used for both logins, so the second NewAccount reaches the first one's
        // account instead of making another.
        var customId = "two-devices-" + Guid.NewGuid().ToString("N");
        var (_, first, _) = await host.NewAccount(customId);
        (await host.Script("CheckSessionTicket", new { SessionTicket = first }, first)).AssertOk();
        Assert.Equal(0, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = first }, first)));

        // A second device logs into the same account and registers its ticket.
        var (_, second, _) = await host.NewAccount(customId);
        // The login alone did not change the arguments sent here: the same call gave 0 a moment
        // ago, and 7 now because a newer ticket is registered.
        Assert.Equal(7, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = first }, first)));
        // The script is asked to reply with 0 but 7 comes back, so the ticket check answers ahead
        // of the script's own reply.
        Assert.Equal(7, ResultType(await host.Script("TestReply", new { SessionTicket = first, Reply = new { ResultType = 0 } }, first)));
        Assert.Equal(0, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = second }, second)));

        // The first device takes the account back.
        (await host.Script("SetSessionTicket", new { SessionTicket = first }, first)).AssertOk();
        Assert.Equal(0, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = first }, first)));
        Assert.Equal(7, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = second }, second)));
    }

    [Fact]
    public async Task AMissingOrForeignTicketArgumentIsAWrongTicket()
    {
        var (_, ticket, _) = await host.NewAccount();
        var (_, other, _) = await host.NewAccount();
        // The caller's own ticket is right in all three calls; only the argument is absent, null
        // or another account's.
        Assert.Equal(7, ResultType(await host.Script("CheckSessionTicket", new { }, ticket)));
        Assert.Equal(7, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = (string?)null }, ticket)));
        Assert.Equal(7, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = other }, ticket)));

        // Nobody can register a ticket that is not their own.
        var foreign = await host.Script("SetSessionTicket", new { SessionTicket = other }, ticket);
        foreign.AssertOk();
        Assert.NotNull(foreign.Data["Error"]);
        // The refused registration must also leave the other account's registered ticket in force.
        Assert.Equal(0, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = other }, other)));
    }

    [Fact]
    public async Task AScriptErrorCarriesTheApiErrorInAnErrorLogAndWritesNothing()
    {
        var (_, ticket, _) = await host.NewAccount();
        var reply = await host.Script("TestWriteThenFail", new { SessionTicket = ticket }, ticket);
        reply.AssertOk();
        Assert.Null(reply.FunctionResult);
        Assert.Equal("fails after writing", reply.Data["Error"]!["Message"]!.ToString());
        var log = reply.Data["Logs"]!.AsArray().Last()!;
        Assert.Equal("Error", log["Level"]!.ToString());
        Assert.Equal(1000, log["Data"]!["apiError"]!["errorCode"]!.GetValue<int>());

        // With Throw set, the failure is an exception, and its type name has to appear in the
        // error message.
        var thrown = await host.Script("TestWriteThenFail", new { SessionTicket = ticket, Throw = true }, ticket);
        Assert.Contains("InvalidOperationException", thrown.Data["Error"]!["Message"]!.ToString());

        // Read after both failures, so an empty result covers the write of each.
        var data = await host.Call("GetUserData", null, ticket);
        Assert.Empty(data.Data["Data"]!.AsObject());
    }

    [Fact]
    public async Task ScriptRepliesCarryTheFunctionResultAndItsLogs()
    {
        var (_, ticket, _) = await host.NewAccount();
        var reply = await host.Script("TestReply", new { SessionTicket = ticket, Reply = new { ResultType = 2, Value = "abc" } }, ticket);
        Assert.Equal("abc", reply.FunctionResult!["Value"]!.ToString());
        Assert.Equal("replying", reply.Data["Logs"]![0]!["Message"]!.ToString());
        Assert.Equal("TestReply", reply.Data["FunctionName"]!.ToString());

        var stored = await host.Script("TestWriteData", new { SessionTicket = ticket, Key = "k", Value = "v" }, ticket);
        Assert.Equal("stored", stored.FunctionResult!["Value"]!.ToString());
        Assert.Equal("v", (await host.Call("GetUserData", null, ticket)).Data["Data"]!["k"]!["Value"]!.ToString());
    }

    [Fact]
    public async Task ArmedScriptFaultsAnswerTheChosenResultTypeForTheirScriptOnly()
    {
        var (_, ticket, _) = await host.NewAccount();
        // Count covers matching calls only: the TestReply call uses none of it, the next two
        // checks answer 6, and the third is back to 0. Using up both also leaves no armed fault on
        // the shared host.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 6, Count = 2, Script = "CheckSessionTicket" });
        Assert.Equal(0, ResultType(await host.Script("TestReply", new { SessionTicket = ticket, Reply = new { ResultType = 0 } }, ticket)));
        Assert.Equal(6, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = ticket }, ticket)));
        Assert.Equal(6, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = ticket }, ticket)));
        Assert.Equal(0, ResultType(await host.Script("CheckSessionTicket", new { SessionTicket = ticket }, ticket)));
    }

    /// <summary>
    /// Fails on an unsuccessful API call first, so a returned number is the script's own answer.
    /// </summary>
    private static int ResultType(Reply reply)
    {
        reply.AssertOk();
        return reply.FunctionResult!["ResultType"]!.GetValue<int>();
    }
}
