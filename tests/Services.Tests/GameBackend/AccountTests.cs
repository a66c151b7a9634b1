/*
 * Checks what ties an account to its identities: linked logins, display names and realtime tokens.
 * The tests create accounts through the shared HostFixture, call operations by name with an
 * account's ticket, and check either success or a numeric error code. Conflicts need two accounts,
 * so several tests hold two tickets and send the same value with both. The order of calls matters,
 * since each step builds on the links or names that earlier ones left behind.
 */
using System.Threading.Tasks;

namespace ServicesTests.GameBackend;

/// <summary>
/// xUnit makes one HostFixture for the whole class, so accounts and links outlive a single test.
/// Names and identities therefore contain a new GUID or the new account's id, which keeps tests
/// from claiming each other's values.
/// </summary>
public sealed class AccountTests : IClassFixture<HostFixture>
{
    private readonly HostFixture host;

    public AccountTests(HostFixture host)
    {
        this.host = host;
    }

    [Fact]
    public async Task SocialIdentityAlreadyLinkedToAnotherAccountIsRefusedWithItsCode()
    {
        var (_, ticketA, _) = await host.NewAccount();
        var (_, ticketB, _) = await host.NewAccount();
        // One token serves all the calls below, so both accounts present the same identity.
        var token = host.IdentityTokens.Issue("Facebook", "fb-" + Guid.NewGuid().ToString("N"));

        (await host.Call("LinkFacebookAccount", new { AccessToken = token }, ticketA)).AssertOk();
        // Linking the same identity to the same account again succeeds.
        (await host.Call("LinkFacebookAccount", new { AccessToken = token }, ticketA)).AssertOk();

        var conflict = await host.Call("LinkFacebookAccount", new { AccessToken = token }, ticketB);
        // 1012 means that the identity belongs to another account. After the unlink a second
        // unlink gives 1014, as nothing is linked any more.
        conflict.AssertError(1012);
        Assert.Contains("already linked to another account", conflict.Json["errorMessage"]!.ToString());
        Assert.Equal("LinkedAccountAlreadyClaimed", conflict.Error);

        // The social login still reaches the first account; after an unlink the second may take it.
        (await host.Call("UnlinkFacebookAccount", null, ticketA)).AssertOk();
        (await host.Call("UnlinkFacebookAccount", null, ticketA)).AssertError(1014);
        (await host.Call("LinkFacebookAccount", new { AccessToken = token }, ticketB)).AssertOk();
    }

    [Fact]
    public async Task ForceLinkMovesADeviceIdentity()
    {
        var (idA, ticketA, _) = await host.NewAccount();
        var (idB, ticketB, _) = await host.NewAccount();
        // The device goes to the first account, is refused to the second with 1012, and moves once
        // ForceLink is set.
        var device = "droid-" + Guid.NewGuid().ToString("N");
        (await host.Call("LinkAndroidDeviceID", new { AndroidDeviceId = device }, ticketA)).AssertOk();
        (await host.Call("LinkAndroidDeviceID", new { AndroidDeviceId = device }, ticketB)).AssertError(1012);
        (await host.Call("LinkAndroidDeviceID", new { AndroidDeviceId = device, ForceLink = true }, ticketB)).AssertOk();

        // The login sends only the device id, so the account it reaches shows who holds the link
        // now.
        var login = await host.Call("LoginWithAndroidDeviceID", new { AndroidDeviceId = device });
        Assert.Equal(idB, login.Data["PlayFabId"]!.ToString());
        // Guards the check above, which would prove nothing if both accounts had the same id.
        Assert.NotEqual(idA, idB);
    }

    [Fact]
    public async Task AccountInfoListsEveryLinkedIdentity()
    {
        // The second Facebook identity is unused, yet it gets 1011 because this account already
        // has one. That differs from 1012, where the identity itself is taken.
        var (id, ticket, customId) = await host.NewAccount();
        (await host.Call("LinkSteamAccount", new { SteamTicket = host.IdentityTokens.Issue("Steam", "steam-" + id) }, ticket)).AssertOk();
        (await host.Call("LinkFacebookAccount", new { AccessToken = host.IdentityTokens.Issue("Facebook", "fb-" + id, "Ann Example") }, ticket)).AssertOk();
        (await host.Call("LinkFacebookAccount", new { AccessToken = host.IdentityTokens.Issue("Facebook", "fb2-" + id) }, ticket)).AssertError(1011);

        var info = (await host.Call("GetAccountInfo", null, ticket)).Data["AccountInfo"]!;
        Assert.Equal(id, info["PlayFabId"]!.ToString());
        Assert.Equal(customId, info["CustomIdInfo"]!["CustomId"]!.ToString());
        Assert.Equal("steam-" + id, info["SteamInfo"]!["SteamId"]!.ToString());
        Assert.Equal("Ann Example", info["FacebookInfo"]!["FullName"]!.ToString());
        // No display name was set, so linking an identity that carries a full name must not fill
        // it in.
        Assert.Null(info["TitleInfo"]!["DisplayName"]);
    }

    [Fact]
    public async Task DisplayNamesAreUniquePerTitleIgnoringCase()
    {
        var (_, ticketA, _) = await host.NewAccount();
        var (_, ticketB, _) = await host.NewAccount();
        // Three letters and eight hex digits make a name of 11 characters. The two-character name
        // at the end is refused with 1000, as invalid and not as taken.
        var name = "Ace" + Guid.NewGuid().ToString("N")[..8];
        var set = await host.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, ticketA);
        set.AssertOk();
        Assert.Equal(name, set.Data["DisplayName"]!.ToString());
        // The owner may set it again.
        (await host.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, ticketA)).AssertOk();
        // Only the case differs from the first account's name, so a case-sensitive comparison
        // would let it through.
        var taken = await host.Call("UpdateUserTitleDisplayName", new { DisplayName = name.ToUpperInvariant() }, ticketB);
        taken.AssertError(1009);
        Assert.Equal("Name not available", taken.Json["errorMessage"]!.ToString());
        (await host.Call("UpdateUserTitleDisplayName", new { DisplayName = "ab" }, ticketB)).AssertError(1000);
    }

    [Fact]
    public async Task RealtimeTokensNameTheirAccountOnly()
    {
        var (id, ticket, _) = await host.NewAccount();
        var (other, _, _) = await host.NewAccount();
        var reply = await host.Call("GetPhotonAuthenticationToken", new { PhotonApplicationId = "app" }, ticket);
        reply.AssertOk();
        var token = reply.Data["PhotonCustomAuthenticationToken"]!.ToString();
        // Taken from the running host's services, so the token is checked by the host that issued
        // it.
        var issuer = (Services.Hosting.IRealtimeTokenIssuer)host.Host.Services.GetService(typeof(Services.Hosting.IRealtimeTokenIssuer))!;
        Assert.True(issuer.Validate(id, token));
        // The token is genuine, but it must fail for any account id other than its own.
        Assert.False(issuer.Validate(other, token));
        Assert.False(issuer.Validate(id, token + "x"));
        Assert.False(issuer.Validate(id, "garbage"));
    }
}
