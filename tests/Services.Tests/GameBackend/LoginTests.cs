/*
 * Checks how players log in: by device id, by an outside identity, or by name or e-mail with a
 * password. The tests share one host and mostly use random ids, so accounts made by one do not
 * turn up in another. The usual pattern is a refused login first, then one that creates or finds
 * the account, and then a comparison of PlayFabId values to prove that two logins reached the same
 * account. Tokens for outside identities are issued by the host's own token service.
 */
using System.Threading.Tasks;
using Services.GameBackend;

namespace ServicesTests.GameBackend;

public sealed class LoginTests : IClassFixture<HostFixture>
{
    private readonly HostFixture host;

    public LoginTests(HostFixture host)
    {
        this.host = host;
    }

    /// <summary>
    /// The three operations differ only in the name of the id field, so one test body covers them.
    /// </summary>
    [Theory]
    [InlineData("LoginWithCustomID", "CustomId")]
    [InlineData("LoginWithAndroidDeviceID", "AndroidDeviceId")]
    [InlineData("LoginWithIOSDeviceID", "DeviceId")]
    public async Task DeviceIdentityCreatesOnRequestAndFindsTheSameAccountAgain(string operation, string field)
    {
        var id = Guid.NewGuid().ToString("N");
        // With CreateAccount false an unknown id gives 1001. The next call must then report
        // NewlyCreated, so the refused one may not have left an account behind.
        var refused = await host.Call(operation, new Dictionary<string, object> { [field] = id, ["CreateAccount"] = false });
        refused.AssertError(1001);

        var first = await host.Call(operation, new Dictionary<string, object> { [field] = id, ["CreateAccount"] = true });
        first.AssertOk();
        Assert.True(first.Data["NewlyCreated"]!.GetValue<bool>());

        var second = await host.Call(operation, new Dictionary<string, object> { [field] = id, ["CreateAccount"] = true });
        second.AssertOk();
        Assert.False(second.Data["NewlyCreated"]!.GetValue<bool>());
        Assert.Equal(first.Data["PlayFabId"]!.GetValue<string>(), second.Data["PlayFabId"]!.GetValue<string>());
        // The account stays the same, but each login hands out a ticket of its own.
        Assert.NotEqual(first.Data["SessionTicket"]!.GetValue<string>(), second.Data["SessionTicket"]!.GetValue<string>());
    }

    /// <summary>
    /// The same flow for four providers: a changed token and a token of another kind are refused
    /// with 1015, and a genuine one is accepted.
    /// </summary>
    [Theory]
    [InlineData("LoginWithFacebook", "AccessToken", "Facebook")]
    [InlineData("LoginWithGoogleAccount", "ServerAuthCode", "GoogleAccount")]
    [InlineData("LoginWithSteam", "SteamTicket", "Steam")]
    [InlineData("LoginWithGameCenter", "PlayerId", "GameCenter")]
    public async Task OutsideIdentityLoginsNeedAVerifiableCredential(string operation, string field, string kind)
    {
        var subject = "user-" + Guid.NewGuid().ToString("N");
        var token = host.IdentityTokens.Issue(kind, subject, "Some Name");

        // Only the last two characters are replaced, so the token keeps its length and most of its
        // text and still has to be rejected.
        var forged = await host.Call(operation, new Dictionary<string, object> { [field] = token[..^2] + "xx", ["CreateAccount"] = true });
        forged.AssertError(1015);
        // This token is genuine and names the same subject but was issued for another kind, so
        // being validly issued is not enough.
        var otherKind = await host.Call(operation, new Dictionary<string, object> { [field] = host.IdentityTokens.Issue("Twitch", subject), ["CreateAccount"] = true });
        otherKind.AssertError(1015);

        var created = await host.Call(operation, new Dictionary<string, object> { [field] = token, ["CreateAccount"] = true });
        created.AssertOk();
        // A second token for the same subject, this time without a display name, finds the account
        // although creation is off. The account therefore hangs on kind and subject, not on the
        // token's text.
        var again = await host.Call(operation, new Dictionary<string, object> { [field] = host.IdentityTokens.Issue(kind, subject), ["CreateAccount"] = false });
        again.AssertOk();
        Assert.Equal(created.Data["PlayFabId"]!.ToString(), again.Data["PlayFabId"]!.ToString());
    }

    /// <summary>
    /// The ticket is issued for "kong-1", so claiming "kong-2" with it fails. The same ticket then
    /// works with its own id, which shows that the refused try did not use it up.
    /// </summary>
    [Fact]
    public async Task KongregateTicketMustNameTheSameId()
    {
        var ticket = host.IdentityTokens.Issue("Kongregate", "kong-1");
        (await host.Call("LoginWithKongregate", new { KongregateId = "kong-2", AuthTicket = ticket, CreateAccount = true })).AssertError(1015);
        (await host.Call("LoginWithKongregate", new { KongregateId = "kong-1", AuthTicket = ticket, CreateAccount = true })).AssertOk();
    }

    /// <summary>
    /// Adds a name, e-mail and password to an account first made by custom id; both password logins
    /// must lead to that same account.
    /// </summary>
    [Fact]
    public async Task PasswordLoginsWorkAfterAddingUserNameAndPassword()
    {
        var (id, ticket, _) = await host.NewAccount();
        var name = "u" + Guid.NewGuid().ToString("N")[..10];
        var email = name + "@example.org";
        (await host.Call("AddUsernamePassword", new { Username = name, Email = email, Password = "secret-1" }, ticket)).AssertOk();

        var byName = await host.Call("LoginWithPlayFab", new { Username = name, Password = "secret-1" });
        byName.AssertOk();
        Assert.Equal(id, byName.Data["PlayFabId"]!.ToString());
        // The address was stored in lower case and is sent here in upper case, so the lookup has
        // to ignore case. A wrong password and an unknown address afterwards both give 1016.
        var byMail = await host.Call("LoginWithEmailAddress", new { Email = email.ToUpperInvariant(), Password = "secret-1" });
        byMail.AssertOk();
        Assert.Equal(id, byMail.Data["PlayFabId"]!.ToString());

        (await host.Call("LoginWithPlayFab", new { Username = name, Password = "wrong-one" })).AssertError(1016);
        (await host.Call("LoginWithEmailAddress", new { Email = "nobody@example.org", Password = "secret-1" })).AssertError(1016);
        (await host.Call("SendAccountRecoveryEmail", new { Email = email })).AssertOk();
        (await host.Call("SendAccountRecoveryEmail", new { Email = "nobody@example.org" })).AssertError(1001);
    }

    [Fact]
    public async Task LoginReplyCarriesAccountInformationOnlyWhenAsked()
    {
        var customId = "info-" + Guid.NewGuid().ToString("N");
        var plain = await host.Call("LoginWithCustomID", new { CustomId = customId, CreateAccount = true });
        Assert.Null(plain.Data["InfoResultPayload"]);

        // CreateAccount is left out, which works because the call before has already made the
        // account.
        var withInfo = await host.Call("LoginWithCustomID", new { CustomId = customId, InfoRequestParameters = new { GetUserAccountInfo = true } });
        withInfo.AssertOk();
        var info = withInfo.Data["InfoResultPayload"]!["AccountInfo"]!;
        Assert.Equal(customId, info["CustomIdInfo"]!["CustomId"]!.ToString());
        Assert.Equal(withInfo.Data["PlayFabId"]!.ToString(), info["PlayFabId"]!.ToString());
    }

    /// <summary>
    /// One custom id used in two titles must give two accounts, and NewlyCreated on the second
    /// login shows that the first title's account was not found there.
    /// </summary>
    [Fact]
    public async Task TitlesKeepSeparateAccountSpaces()
    {
        var customId = "titles-" + Guid.NewGuid().ToString("N");
        var main = await host.Call("LoginWithCustomID", new { CustomId = customId, CreateAccount = true });
        var purchase = await host.Call("LoginWithCustomID", new { CustomId = customId, CreateAccount = true }, title: GameBackendModule.PurchaseTitleId);
        Assert.True(purchase.Data["NewlyCreated"]!.GetValue<bool>());
        Assert.NotEqual(main.Data["PlayFabId"]!.ToString(), purchase.Data["PlayFabId"]!.ToString());

        // A ticket of one title does not open the other.
        var ticket = main.Data["SessionTicket"]!.ToString();
        (await host.Call("GetAccountInfo", null, ticket, GameBackendModule.PurchaseTitleId)).AssertError(1074);
    }
}
