/*
 * Sends broken, oversized or unauthorised requests to the game backend and checks the error code
 * of the reply. Most go through HostFixture.Call, which takes either an object or ready JSON text
 * as the body; the text form is needed for JSON that a serializer would not produce. Bodies that
 * are not valid text or are too large are built by hand as HTTP messages, and the replies are
 * wrapped in Reply where the same checks apply. The host is shared by the class, so a request that
 * broke it would also fail the tests after it.
 */
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;

namespace ServicesTests.GameBackend;

/// <summary>Every bad request gets a clear error reply, the host keeps answering, and nothing is written.</summary>
public sealed class BadRequestTests : IClassFixture<HostFixture>
{
    private readonly HostFixture host;

    public BadRequestTests(HostFixture host)
    {
        this.host = host;
    }

    /// <summary>
    /// Covers unparsable text, roots that are not objects, wrong types, empty or missing fields, an
    /// unknown operation with its own code 1090, and repeated property names, both at the top and
    /// inside FunctionParameter. The rows are sent without a ticket, so the 1000 for
    /// ExecuteCloudScript shows that the body is checked before the ticket, whose failure would
    /// give 1074.
    /// </summary>
    public static TheoryData<string, string, int> MalformedBodies => new()
    {
        { "LoginWithCustomID", "{not json", 1000 },
        { "LoginWithCustomID", "[1,2,3]", 1000 },
        { "LoginWithCustomID", "\"text\"", 1000 },
        { "LoginWithCustomID", "{\"CustomId\": 12}", 1000 },
        { "LoginWithCustomID", "{\"CustomId\": \"\"}", 1000 },
        { "LoginWithCustomID", "{\"CustomId\": \"x\", \"CreateAccount\": \"yes\"}", 1000 },
        { "LoginWithFacebook", "{}", 1000 },
        { "LoginWithKongregate", "{\"KongregateId\": \"k\"}", 1000 },
        { "NoSuchOperation", "{}", 1090 },
        { "LoginWithCustomID", "{\"CustomId\": \"x\", \"CustomId\": \"y\", \"CreateAccount\": true}", 1000 },
        { "ExecuteCloudScript", "{\"FunctionName\": \"CheckSessionTicket\", \"FunctionName\": \"SetSessionTicket\"}", 1000 },
        { "ExecuteCloudScript", "{\"FunctionName\": \"CheckSessionTicket\", \"FunctionParameter\": {\"a\": 1, \"a\": 2}}", 1000 },
    };

    [Fact]
    public async Task ABodyThatIsNotUtf8GetsInvalidParams()
    {
        // The byte FF cannot occur in UTF-8. Without it this would be a well-formed login that
        // creates an account, so that byte alone causes the error. It has to be added to the
        // bytes, since a string would be encoded into valid UTF-8.
        var bytes = Encoding.UTF8.GetBytes("{\"CustomId\": \"x").Append((byte)0xff).Concat(Encoding.UTF8.GetBytes("\", \"CreateAccount\": true}")).ToArray();
        using var message = new HttpRequestMessage(HttpMethod.Post, "backend/" + Services.GameBackend.GameBackendModule.MainTitleId + "/Client/LoginWithCustomID")
        {
            Content = new ByteArrayContent(bytes),
        };
        using var response = await host.Http.SendAsync(message);
        var json = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        new Reply((int)response.StatusCode, json).AssertError(1000);
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task MalformedBodiesGetInvalidParams(string operation, string body, int code)
    {
        (await host.Call(operation, body)).AssertError(code);
    }

    // "\ud800" alone is valid JSON but no valid text; every place a text can stand gets the same clear error.
    [Theory]
    [InlineData("LoginWithCustomID", "{\"CustomId\": \"a\\ud800b\", \"CreateAccount\": true}")]
    [InlineData("LoginWithCustomID", "{\"CustomId\": \"a\", \"CreateAccount\": true, \"\\udc00\": 1}")]
    [InlineData("LoginWithPlayFab", "{\"Username\": \"\\ud800\", \"Password\": \"secret-1\"}")]
    [InlineData("UpdateUserData", "{\"Data\": {\"k\": \"\\udfff\"}}")]
    [InlineData("ExecuteCloudScript", "{\"FunctionName\": \"UpdateUserData\", \"FunctionParameter\": {\"PlayerPrefsToSend\": {\"\\ud800\": \"v\"}, \"Revision\": 1}}")]
    public async Task ALoneSurrogateEscapeGetsInvalidParams(string operation, string body)
    {
        // A real ticket is sent so that a missing one cannot be the cause of the refusal. The rows
        // put the escape in a value, in a property name, and deeper inside nested objects.
        var (_, ticket, _) = await host.NewAccount();
        var reply = await host.Call(operation, body, ticket);
        reply.AssertError(1000);
        Assert.Equal(400, reply.Status);
        Assert.Equal("BadRequest", reply.Json["status"]!.ToString());
    }

    [Fact]
    public async Task ABodyPastTheLimitGets413WithTheUsualErrorBody()
    {
        // The body is one byte over the limit. Its bytes are no JSON either, so a 413 instead of
        // 1000 shows that size is judged before content.
        using var message = new HttpRequestMessage(HttpMethod.Post, "backend/NALTO/Client/ExecuteCloudScript")
        {
            Content = new ByteArrayContent(new byte[Services.GameBackend.BackendApi.MaxBodyBytes + 1]),
        };
        // The client waits for the go-ahead, so the host's early answer arrives before the body is sent.
        message.Headers.ExpectContinue = true;
        using var response = await host.Http.SendAsync(message);
        var reply = new Reply((int)response.StatusCode, System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
        Assert.Equal(413, reply.Status);
        // The code in the body repeats the HTTP status here, unlike the other errors, which have
        // codes of their own.
        Assert.Equal(413, reply.Json["code"]!.GetValue<int>());
        Assert.Equal("RequestTooLarge", reply.Error);
        Assert.Contains("larger than", reply.Json["errorMessage"]!.ToString());
    }

    /// <summary>
    /// The login itself is well formed and asks for a new account, so only the title can be the
    /// reason for 1004.
    /// </summary>
    [Fact]
    public async Task AnUnknownTitleIsRefused()
    {
        (await host.Call("LoginWithCustomID", new { CustomId = "x", CreateAccount = true }, title: "NOSUCHTITLE")).AssertError(1004);
    }

    /// <summary>
    /// A missing, an empty and an invented ticket get the same code, on a direct operation as well
    /// as on a script call.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-ticket")]
    public async Task AccountOperationsNeedAValidTicket(string? ticket)
    {
        (await host.Call("GetAccountInfo", null, ticket)).AssertError(1074);
        (await host.Call("ExecuteCloudScript", new { FunctionName = "CheckSessionTicket" }, ticket)).AssertError(1074);
    }

    [Fact]
    public async Task ScriptCallsAreChecked()
    {
        var (_, ticket, _) = await host.NewAccount();
        // The ticket is valid and the request well formed, so 1200 concerns the script name alone,
        // which the message must repeat. The two calls after it lack the function name or pass a
        // number as its parameter, and get 1000.
        var unknown = await host.Script("NoSuchScript", new { SessionTicket = ticket }, ticket);
        unknown.AssertError(1200);
        Assert.Contains("NoSuchScript", unknown.Json["errorMessage"]!.ToString());
        (await host.Call("ExecuteCloudScript", new { }, ticket)).AssertError(1000);
        (await host.Call("ExecuteCloudScript", new { FunctionName = "CheckSessionTicket", FunctionParameter = 5 }, ticket)).AssertError(1000);
    }

    [Fact]
    public async Task UserDataUpdatesAreAllOrNothing()
    {
        var (_, ticket, _) = await host.NewAccount();
        // The second entry is bad, so the first must not be stored either.
        (await host.Call("UpdateUserData", "{\"Data\": {\"good\": \"1\", \"bad\": 5}}", ticket)).AssertError(1000);
        (await host.Call("UpdateUserData", new { Data = new Dictionary<string, string> { [""] = "x" } }, ticket)).AssertError(1000);
        // The account is new, so an empty result proves that neither refused update left anything,
        // including the valid entry sent next to the bad one.
        Assert.Empty((await host.Call("GetUserData", null, ticket)).Data["Data"]!.AsObject());
    }

    [Fact]
    public async Task AnOversizedBodyIsRefused()
    {
        // 2 << 20 is 2,097,152 characters, sent without waiting for a go-ahead, unlike the 413
        // test above.
        var big = "{\"CustomId\": \"" + new string('a', 2 << 20) + "\"}";
        using var content = new StringContent(big, Encoding.UTF8, "application/json");
        // A client of its own, because the host may cut the connection during the upload and the
        // shared client should not be touched by that.
        using var separate = new HttpClient { BaseAddress = host.Host.BaseUrl };
        // Either outcome passes: an error status that could be read, or a connection closed while
        // sending. A success status fails the test, as the assertion's exception is not caught
        // here.
        try
        {
            using var response = await separate.PostAsync("backend/NALTO/Client/LoginWithCustomID", content);
            Assert.False(response.IsSuccessStatusCode);
        }
        catch (HttpRequestException)
        {
            // The host answered before the whole body was sent and closed the connection.
        }
        // The host still answers.
        (await host.Call("LoginWithCustomID", new { CustomId = "after-big", CreateAccount = true })).AssertOk();
    }
}
