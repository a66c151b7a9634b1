using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;

namespace ServicesTests.GameBackend;

/// <summary>Wrong passwords neither stall other players' writes nor can be tried without limit.</summary>
public sealed class PasswordLoginTests
{
    private static async Task<(string name, string ticket)> AccountWithPassword(HostFixture host, string password)
    {
        var (_, ticket, _) = await host.NewAccount();
        var name = "u" + Guid.NewGuid().ToString("N")[..12];
        (await host.Call("AddUsernamePassword", new { Username = name, Email = name + "@example.org", Password = password }, ticket)).AssertOk();
        return (name, ticket);
    }

    [Fact]
    public async Task APasswordCheckInProgressDoesNotHoldUpAnotherPlayersWrite()
    {
        var hasher = new GatedHasher();
        using var host = new HostFixture(s => s.AddSingleton<PasswordHasher>(hasher));
        var (name, _) = await AccountWithPassword(host, "right-password");
        var (_, other, _) = await host.NewAccount();

        hasher.Hold();
        var login = host.Call("LoginWithPlayFab", new { Username = name, Password = "wrong-password" });
        Assert.True(hasher.Entered.Wait(TimeSpan.FromMinutes(1)), "the password check never started");

        // While the hash is being computed, another account's write still goes through.
        var write = host.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["k"] = "v" } }, other);
        Assert.Same(write, await Task.WhenAny(write, Task.Delay(TimeSpan.FromMinutes(1))));
        (await write).AssertOk();
        Assert.False(login.IsCompleted);

        hasher.Release();
        (await login).AssertError(1016);
    }

    [Fact]
    public async Task RepeatedWrongPasswordsAreSlowedDownWithARetryTimeAndTheOwnerGetsInAfterIt()
    {
        var time = new Social.ManualTime();
        using var host = new HostFixture(s => s.AddSingleton(new LoginThrottle(time)));
        var (name, _) = await AccountWithPassword(host, "right-password");
        for (var i = 0; i < LoginThrottle.FreeFailuresPerAccount + 1; i++)
            (await host.Call("LoginWithPlayFab", new { Username = name, Password = "guess-" + i })).AssertError(1016);

        // Now the name must wait, even with the right password: the reply says for how long, in its text and in Retry-After.
        var (refused, wait) = await Login(host, name, "right-password");
        refused.AssertError(1199);
        Assert.Equal(429, refused.Status);
        Assert.Contains("Retry in 1 s", refused.Json["errorMessage"]!.ToString());
        Assert.Equal(LoginThrottle.FirstDelay, wait);

        // Other names are not held up by this one.
        var (otherName, _) = await AccountWithPassword(host, "other-password");
        (await host.Call("LoginWithPlayFab", new { Username = otherName, Password = "other-password" })).AssertOk();

        // Each further failure doubles the wait.
        time.Advance(LoginThrottle.FirstDelay);
        (await host.Call("LoginWithPlayFab", new { Username = name, Password = "guess-again" })).AssertError(1016);
        Assert.Equal(2 * LoginThrottle.FirstDelay, (await Login(host, name, "right-password")).wait);

        // Once the wait is over the owner gets in, and that clears the count.
        time.Advance(2 * LoginThrottle.FirstDelay);
        (await Login(host, name, "right-password")).reply.AssertOk();
        (await host.Call("LoginWithPlayFab", new { Username = name, Password = "one-slip" })).AssertError(1016);
        (await Login(host, name, "right-password")).reply.AssertOk();
    }

    /// <summary>
    /// A guesser sending wrong passwords for a name from one address neither keeps the name's owner out on another
    /// address nor gets more guesses for himself: the name is slowed down at the guesser's address only.
    /// </summary>
    [Fact]
    public async Task WrongPasswordsFromOneAddressDoNotKeepTheOwnerOutOnAnother()
    {
        using var host = new HostFixture();
        var (name, _) = await AccountWithPassword(host, "right-password");
        using var guesser = LocalAddress.Client("127.0.0.1", host.Host.BaseUrl);
        using var owner = LocalAddress.Client("127.0.0.2", host.Host.BaseUrl);
        var guesses = new List<int>();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < LoginThrottle.FreeFailuresPerAccount + 2; i++)
                guesses.Add((await Login(guesser, name, "guess-" + round + "-" + i)).reply.Status);
            // Between the bursts of guesses the owner logs in, each time at once.
            (await Login(owner, name, "right-password")).reply.AssertOk();
        }

        Assert.Contains(429, guesses);
        var (refused, _) = await Login(guesser, name, "right-password");
        Assert.Equal(429, refused.Status);
        (await Login(owner, name, "right-password")).reply.AssertOk();
    }

    private static Task<(Reply reply, TimeSpan? wait)> Login(HostFixture host, string name, string password) => Login(host.Http, name, password);

    private static async Task<(Reply reply, TimeSpan? wait)> Login(HttpClient http, string name, string password)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, "backend/NALTO/Client/LoginWithPlayFab")
        {
            Content = new StringContent("{\"Username\":\"" + name + "\",\"Password\":\"" + password + "\"}", Encoding.UTF8, "application/json"),
        };
        using var response = await http.SendAsync(message);
        var reply = new Reply((int)response.StatusCode, System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
        return (reply, response.Headers.RetryAfter?.Delta);
    }

    /// <summary>The real hash, held at a gate on demand so that a test can see what runs meanwhile.</summary>
    private sealed class GatedHasher : PasswordHasher
    {
        private readonly ManualResetEventSlim gate = new(true);

        public ManualResetEventSlim Entered { get; } = new(false);

        public void Hold() => gate.Reset();

        public void Release() => gate.Set();

        public override bool Verify(string password, string stored)
        {
            Entered.Set();
            gate.Wait(TimeSpan.FromMinutes(2));
            return base.Verify(password, stored);
        }
    }
}
