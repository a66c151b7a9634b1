/*
 * Runs the list forms of LinkAccounts and UnlinkAccounts and checks which identities succeed, fail
 * or are passed over. The Link and Unlink helpers clear both outcome fields, start the call and
 * wait until a callback has filled one, so a test can read result or failure straight afterwards.
 * A list with at least one success answers through result; a list where nothing succeeded answers
 * through failure. The order of the requests and the absence of secrets are read from PluginLog.
 */
using Nalto.PlayFabPhotonPlugin;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>Linking and unlinking several identities in one call, one request at a time in list order.</summary>
public sealed class IdentityLinkTests : AccountTest
{
    public IdentityLinkTests(AccountsFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Null means the success callback has not run since the last Link or Unlink.
    /// </summary>
    private (List<AccountType> ok, List<AccountType> failed)? result;
    private (ErrorType type, string msg)? failure;

    /// <summary>
    /// Both fields must be cleared first: several tests call this repeatedly, and an outcome left
    /// from the previous call would end the wait at once.
    /// </summary>
    private void Link(List<LinkData>? links)
    {
        result = null;
        failure = null;
        PlayFabAuthentication.LinkAccounts(links, (s, f) => result = (s, f), (t, m) => failure = (t, m));
        Assert.True(Until(() => result != null || failure != null));
    }

    private void Unlink(List<AccountType>? kinds)
    {
        result = null;
        failure = null;
        PlayFabAuthentication.UnlinkAccounts(kinds, (s, f) => result = (s, f), (t, m) => failure = (t, m));
        Assert.True(Until(() => result != null || failure != null));
    }

    [Fact]
    public void EachIdentityIsTriedInOrderAndTheResultListsBoth()
    {
        StartGame();
        var social = SocialSignIn(NewName());
        var device = "droid-" + Guid.NewGuid().ToString("N");
        // The refused Facebook token ends in failed, the device and the second Facebook token in
        // ok. The custom-ID record and the Twitch record appear in neither list. Facebook is in
        // both lists because outcomes are kept per entry, not per kind.
        Link(new List<LinkData>
        {
            new FacebookLinkData("sn1.refused"),
            new CustomIDLinkDataStandIn(),
            new AndroidDeviceLinkData(device),
            new FacebookLinkData(social.TokenString),
            new TwitchLinkData("t"),
        });
        Assert.Null(failure);
        Assert.Equal(new[] { AccountType.AndroidDeviceID, AccountType.Facebook }, result!.Value.ok);
        Assert.Equal(new[] { AccountType.Facebook }, result.Value.failed);
        Assert.Equal(PlayFabAuthentication.PlayFabId, Fixture.HolderOf(social.UserId));
        // The cut starts after the first "] " with a space, so "[Playfab][PlayFabAuthentication]
        // LinkAccount" becomes "LinkAccount"; the "][" in the middle does not match.
        var order = PluginLog.Where(l => l.Contains("] Link")).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToList();
        Assert.Equal(new[] { "LinkAccount", "LinkFacebookAccount - ", "LinkAccountFail - The Facebook credential was not accepted.", "LinkAndroidDeviceID - " + device, "LinkAndroidDeviceIDSuccess", "LinkFacebookAccount - ", "LinkFacebookAccountSuccess" }, order);
        Assert.DoesNotContain(PluginLog, l => l.Contains(social.TokenString));

        // Unlinking: kinds without an unlink member are skipped, the others detached in order.
        Unlink(new List<AccountType> { AccountType.PlayFab, AccountType.Facebook, AccountType.Steam });
        // Steam was never linked here, so its attempt is listed as failed, while PlayFab is in
        // neither list.
        Assert.Equal(new[] { AccountType.Facebook }, result!.Value.ok);
        Assert.Equal(new[] { AccountType.Steam }, result.Value.failed);
        Assert.Null(Fixture.HolderOf(social.UserId));
        Assert.DoesNotContain(PluginLog, l => l.EndsWith("UnlinkPlayFab"));
    }

    [Fact]
    public void APlayFabLinkStoresTheUserName()
    {
        StartGame();
        var user = "u" + Guid.NewGuid().ToString("N")[..10];
        Link(new List<LinkData> { new PlayFabLinkData(user, user + "@example.org", "password-1") });
        Assert.Equal(new[] { AccountType.PlayFab }, result!.Value.ok);
        Assert.DoesNotContain(PluginLog, l => l.Contains("password-1"));
    }

    [Fact]
    public void NothingToDoFailsAsAWhole()
    {
        StartGame();
        Link(new List<LinkData>());
        Assert.Equal((ErrorType.Other, "None account link succeeded"), failure);
        // Twitch is skipped and the Facebook token refused, which leaves no success, so the answer
        // equals that for an empty list.
        Link(new List<LinkData> { new TwitchLinkData("x"), new FacebookLinkData("sn1.refused") });
        Assert.Equal((ErrorType.Other, "None account link succeeded"), failure);
        Unlink(new List<AccountType> { AccountType.Facebook });
        Assert.Equal((ErrorType.Other, "None account unlink succeeded"), failure);
        Link(null);
        Assert.Equal((ErrorType.Other, "Login priority not set"), failure);
        Unlink(null);
        Assert.Equal((ErrorType.Other, "Login priority not set"), failure);
    }

    [Fact]
    public void NotLoggedInSendsNothing()
    {
        // Init alone sets the plugin up without a login, unlike StartGame.
        PlayFabAuthentication.Init("NALTO");
        Link(new List<LinkData> { new AndroidDeviceLinkData("x") });
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), failure);
        Unlink(new List<AccountType> { AccountType.AndroidDeviceID });
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), failure);
        Assert.DoesNotContain(PluginLog, l => l.Contains("LinkAndroidDeviceID"));
    }

    [Fact]
    public void AnIdentityLostMidwayIsSkippedUnlisted()
    {
        StartGame();
        var calls = 0;
        // Installed after StartGame so that the login does not use up the count. The check answers
        // true for calls 1 and 2 and false from the third on: the Android link gets through, the
        // iOS one does not and is not listed as failed. A change in how often the plugin checks
        // the connection shifts this boundary.
        PlayFabPluginSettings.CheckInternetConnection = () => ++calls <= 2;
        Link(new List<LinkData> { new AndroidDeviceLinkData("d-" + Guid.NewGuid().ToString("N")), new IOSDeviceLinkData("i-" + Guid.NewGuid().ToString("N")) });
        Assert.Equal(new[] { AccountType.AndroidDeviceID }, result!.Value.ok);
        Assert.Empty(result.Value.failed);
    }

    /// <summary>A record of a kind without a link member.</summary>
    private sealed class CustomIDLinkDataStandIn : LinkData
    {
        public AccountType Type => AccountType.CustomID;
    }
}
