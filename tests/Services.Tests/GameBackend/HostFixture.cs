/*
 * Starts a service host for tests and gives them short ways to talk to it. HostFixture registers
 * three small server scripts, opens an HTTP client on the host's address and posts JSON through
 * Call; Script and NewAccount build on Call. Answers come back as a Reply, which holds the status
 * and the parsed JSON and offers the assertions. The scripts let a test order a given result, a
 * failure, or a write made inside the script's transaction.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Hosting;
using TestHarness;

namespace ServicesTests.GameBackend;

/// <summary>A real service host on a free loopback port with its own data folder, and a raw JSON caller.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture()
        : this(null)
    {
    }

    /// <summary>
    /// The test's own registrations run after the three scripts have been added. The server has to
    /// exist before the client is created, because the client takes its base address from it.
    /// </summary>
    internal HostFixture(Action<IServiceCollection>? configure)
    {
        server = new TestHost(services =>
        {
            services.AddServerScript(new ScriptedReply());
            services.AddServerScript(new WriteThenFail());
            services.AddServerScript(new WriteData());
            configure?.Invoke(services);
        });
        Http = new HttpClient { BaseAddress = Host.BaseUrl, Timeout = TimeSpan.FromSeconds(20) };
    }

    private readonly TestHost server;

    public ServiceHost Host => server.Host;

    public string DataDirectory => server.DataDirectory;

    /// <summary>The host's log lines (warnings and errors).</summary>
    public LogGuard Log => server.Log;

    public HttpClient Http { get; }

    public FaultSwitch Faults => Host.Services.GetRequiredService<FaultSwitch>();

    public HostIdentityTokens IdentityTokens => Host.Services.GetRequiredService<HostIdentityTokens>();

    /// <summary>
    /// Taken from the running host's container, so a receipt signed here passes the same host's
    /// signature check.
    /// </summary>
    public HostSecrets Secrets => Host.Services.GetRequiredService<HostSecrets>();

    /// <summary>
    /// Posts to backend/{title}/Client/{operation}. A null body is sent as "{}", a string goes out
    /// unchanged so that tests can send raw text, and other objects are serialized. The status is
    /// not checked here, but a response that is not a JSON object throws.
    /// </summary>
    public async Task<Reply> Call(string operation, object? body = null, string? ticket = null, string title = GameBackendModule.MainTitleId)
    {
        var text = body == null ? "{}" : body as string ?? System.Text.Json.JsonSerializer.Serialize(body);
        using var message = new HttpRequestMessage(HttpMethod.Post, $"backend/{title}/Client/{operation}")
        {
            Content = new StringContent(text, Encoding.UTF8, "application/json"),
        };
        if (ticket != null)
            message.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await Http.SendAsync(message);
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return new Reply((int)response.StatusCode, json);
    }

    /// <summary>A new device account by custom id, with its ticket registered.</summary>
    public async Task<(string id, string ticket, string customId)> NewAccount(string? customId = null, string title = GameBackendModule.MainTitleId)
    {
        // A random id gives a new account on each call; passing a known id logs in to the existing
        // one.
        customId ??= "test-" + Guid.NewGuid().ToString("N");
        var login = await Call("LoginWithCustomID", new { CustomId = customId, CreateAccount = true }, title: title);
        login.AssertOk();
        var ticket = login.Data["SessionTicket"]!.GetValue<string>();
        // The login's ticket is sent twice here, as the header that authorizes the call and as the
        // script's parameter.
        var set = await Script("SetSessionTicket", new { SessionTicket = ticket }, ticket, title);
        set.AssertOk();
        return (login.Data["PlayFabId"]!.GetValue<string>(), ticket, customId);
    }

    public Task<Reply> Script(string name, object? parameters, string ticket, string title = GameBackendModule.MainTitleId) =>
        Call("ExecuteCloudScript", new { FunctionName = name, FunctionParameter = parameters }, ticket, title);

    public void Dispose()
    {
        // The client goes first, so no connection of its own is open while the server shuts down.
        Http.Dispose();
        server.Dispose();
    }
}

/// <summary>
/// Data throws when the reply has no "data" object, whereas Error and ErrorCode are null when their
/// field is missing.
/// </summary>
public sealed record Reply(int Status, JsonObject Json)
{
    public JsonObject Data => Json["data"]!.AsObject();

    public string? Error => Json["error"]?.GetValue<string>();

    public int? ErrorCode => Json["errorCode"]?.GetValue<int>();

    public JsonNode? FunctionResult => Data["FunctionResult"];

    /// <summary>
    /// Looks at the status only. A script may report an error inside the data of a 200 reply, so
    /// tests that care must check Data["Error"] too.
    /// </summary>
    public void AssertOk()
    {
        Assert.True(Status == 200, $"expected success, got {Status}: {Json.ToJsonString()}");
    }

    /// <summary>
    /// Both parts are required: a matching code in a reply with status 200 still fails.
    /// </summary>
    public void AssertError(int code)
    {
        Assert.True(Status != 200 && ErrorCode == code, $"expected error {code}, got {Status}: {Json.ToJsonString()}");
    }
}

/// <summary>Answers whatever function result the caller asks for in "Reply" (raw JSON), or a script error on request.</summary>
public sealed class ScriptedReply : IServerScript
{
    public string Name => "TestReply";

    /// <summary>
    /// The fields are tried in the order ApiError, Throw, Reply, and the first one present decides.
    /// Throw counts by presence alone, so even "Throw": false raises the exception. Without any of
    /// them the function result is null.
    /// </summary>
    public ScriptResult Run(ScriptContext ctx, System.Text.Json.JsonElement args)
    {
        if (args.TryGetProperty("ApiError", out var code))
            return ScriptResult.ApiError(BackendErrors.FromCode(code.GetInt32()), "scripted failure", args.TryGetProperty("Details", out var d) ? d.GetString() : null);
        if (args.TryGetProperty("Throw", out _))
            throw new InvalidOperationException("boom");
        ctx.Log("Info", "replying");
        return ScriptResult.Raw(args.TryGetProperty("Reply", out var reply) ? JsonNode.Parse(reply.GetRawText()) : null);
    }
}

/// <summary>Writes a user-data key, then fails: nothing of it may stay.</summary>
public sealed class WriteThenFail : IServerScript
{
    public string Name => "TestWriteThenFail";

    /// <summary>
    /// Writes through the caller's transaction and then leaves by one of two failing ways, an
    /// exception or an error result, so tests can check the rollback for both. The insert has no
    /// conflict clause, so a row left over from an earlier run would make the next one fail at this
    /// point.
    /// </summary>
    public ScriptResult Run(ScriptContext ctx, System.Text.Json.JsonElement args)
    {
        BackendStore.Execute(ctx.Connection, ctx.Transaction,
            "INSERT INTO user_data(account_id, key, value, updated_utc) VALUES ($a, 'half', 'written', 'now')", ("$a", ctx.AccountId));
        if (args.TryGetProperty("Throw", out _))
            throw new InvalidOperationException("fails after writing");
        return ScriptResult.ApiError(BackendErrors.InvalidParams, "fails after writing");
    }
}

/// <summary>Writes "Key" = "Value" into the caller's user data and answers ResultType 0.</summary>
public sealed class WriteData : IServerScript
{
    public string Name => "TestWriteData";

    public ScriptResult Run(ScriptContext ctx, System.Text.Json.JsonElement args)
    {
        // Writing an existing key again replaces its value but leaves updated_utc as it was. A
        // missing "Key" or "Value" throws before anything is written.
        BackendStore.Execute(ctx.Connection, ctx.Transaction,
            "INSERT INTO user_data(account_id, key, value, updated_utc) VALUES ($a, $k, $v, 'now') ON CONFLICT(account_id, key) DO UPDATE SET value = $v",
            ("$a", ctx.AccountId), ("$k", args.GetProperty("Key").GetString()), ("$v", args.GetProperty("Value").GetString()));
        return ScriptResult.Ok(JsonValue.Create("stored"));
    }
}
