/*
 * Starts the service host that the social tests share and wraps the calls they make to it. The
 * social options, with the manual clock inside, are registered in the host as one object, so a
 * test that moves the clock or changes an option affects the running services directly. SignIn and
 * Graph go through Send to the network's HTTP API; BackendAccount takes a token from SignIn and
 * exchanges it for a game account and ticket.
 */
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Social;
using ServicesTests.GameBackend;

namespace ServicesTests.Social;

/// <summary>A clock that tests move by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Stands still unless Advance is called, so expiry never depends on how long a test runs.
    /// </summary>
    private DateTimeOffset now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>A real service host with a hand-moved social clock, friend data in batches of two, and social-network callers.</summary>
public sealed class SocialHost : IDisposable
{
    public SocialHost()
    {
        // Time already exists here, because property initializers run before the constructor body.
        Options = new SocialOptions { Time = Time, FriendDataBatchSize = 2, TokenLifetime = TimeSpan.FromHours(2) };
        Backend = new HostFixture(services => services.AddSingleton(Options));
    }

    public ManualTime Time { get; } = new();

    public SocialOptions Options { get; }

    public HostFixture Backend { get; }

    public HttpClient Http => Backend.Http;

    /// <summary>
    /// Comes from the running host's own services, so a friendship written here is seen by the
    /// scripts and the API.
    /// </summary>
    public SocialStore Store => Backend.Host.Services.GetRequiredService<SocialStore>();

    /// <summary>
    /// Ten random hex digits keep names apart among tests that share a host; a repeated name would
    /// sign in to the existing user instead of making a new one.
    /// </summary>
    public static string NewName(string prefix = "p") => prefix + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Returns the status without checking it, so callers can test refusals. The leading slash is
    /// trimmed to keep the path relative to the client's base address.
    /// </summary>
    public async Task<(int status, JsonNode json)> Send(HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var message = new HttpRequestMessage(method, path.TrimStart('/'));
        // A string is sent exactly as it is, which lets tests send broken JSON; any other object
        // is serialized first.
        if (body != null)
            message.Content = new StringContent(body as string ?? System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        if (token != null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body is read as an empty object, so callers can index the result without a null
        // check. Text that is not JSON throws here.
        return ((int)response.StatusCode, JsonNode.Parse(text.Length == 0 ? "{}" : text)!);
    }

    /// <summary>Signs a user in to an application (a new name makes a new user); returns token and user id.</summary>
    public async Task<(string token, string id)> SignIn(string name, string password = "secret-1", string app = SocialModule.DefaultAppId, params string[] permissions)
    {
        // Without named permissions the user grants email and user_friends, the second being what
        // reading friends requires. Passing only "email" makes a user who lacks it.
        var (status, json) = await Send(HttpMethod.Post, "social/oauth/login", new { app_id = app, name, password, permissions = permissions.Length > 0 ? permissions : new[] { "email", "user_friends" } });
        Assert.True(status == 200, json.ToJsonString());
        return (json["access_token"]!.GetValue<string>(), json["user_id"]!.GetValue<string>());
    }

    /// <summary>
    /// A null token sends no Authorization header, which is how public access is tested.
    /// </summary>
    public Task<(int status, JsonNode json)> Graph(HttpMethod method, string path, string? token, object? body = null) => Send(method, "social/graph/" + path, body, token);

    /// <summary>A backend account signed in by the social token (made on first use), with its ticket registered.</summary>
    public async Task<(string account, string ticket)> BackendAccount(string socialToken)
    {
        var login = await Backend.Call("LoginWithFacebook", new { AccessToken = socialToken, CreateAccount = true });
        login.AssertOk();
        var ticket = login.Data["SessionTicket"]!.GetValue<string>();
        (await Backend.Script("SetSessionTicket", new { SessionTicket = ticket }, ticket)).AssertOk();
        // By now SetSessionTicket has accepted the ticket, so the scripts that check their
        // SessionTicket argument can be called with it.
        return (login.Data["PlayFabId"]!.GetValue<string>(), ticket);
    }

    public void Dispose() => Backend.Dispose();
}
