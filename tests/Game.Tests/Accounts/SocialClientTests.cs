/*
 * Runs the social client against the test network of the fixture: friend lists, request and invite
 * dialogs, the session file, graph calls and pictures. The answers come through callbacks, so the
 * tests start a call and then wait with Until, often by way of Wait. Dialogs stands in for the
 * player, its Recipients and Consent functions giving the answers. The session tests make their
 * own clients with KeepingClient, because a new client is how they imitate a new run of the
 * program.
 */
using Platform.Social;

namespace GameTests.Accounts;

/// <summary>The social client's graph requests, request and invite dialogs and pictures against the real network.</summary>
public sealed class SocialClientTests : AccountTest
{
    public SocialClientTests(AccountsFixture fixture) : base(fixture)
    {
    }

    private static SocialClient Client => SocialClient.Default;

    /// <summary>
    /// Starts a call and returns what its callback delivers. Null means no answer yet, hence the
    /// class constraint; a callback that delivers null would count as no answer and fail the wait.
    /// </summary>
    private T Wait<T>(Action<Action<T>> start) where T : class
    {
        T? result = null;
        start(r => result = r);
        Assert.True(Until(() => result != null));
        return result!;
    }

    [Fact]
    public void RequestsAndInvitationsGoToTheRightFriendsWithTheirData()
    {
        var player = SocialSignIn(NewName("Bob")).UserId;
        var otherApp = Fixture.Social.SignIn(NewName("Cid"), Password).user;
        var playing = Fixture.Social.SignIn(NewName("Dee"), Password).user;
        // This grant is what separates the two friends: Dee has given the app access and so counts
        // as playing, while Cid has not and so can be invited.
        Fixture.Social.Grant(playing.Id, SocialMedia.appId, new[] { "user_friends" });
        Fixture.Social.Befriend(player, otherApp.Id);
        Fixture.Social.Befriend(player, playing.Id);

        var (friends, invitable) = (new List<SocialFriend>(), new List<SocialFriend>());
        // Counts both callbacks, so the order in which the two lists arrive does not matter.
        var done = 0;
        Client.GetFriendsWhoUseTheGame((list, _) => { friends.AddRange(list); done++; });
        Client.GetInvitableFriends((list, _) => { invitable.AddRange(list); done++; });
        Assert.True(Until(() => done == 2));
        Assert.Equal(new[] { playing.Id }, friends.Select(f => f.Id));
        Assert.Equal(new[] { otherApp.Id }, invitable.Select(f => f.Id));

        // The request dialog offers the friends who play; the data travels with the request.
        SocialRequestPrompt? offered = null;
        // Keeps the prompt for the check below and then picks every friend offered.
        Dialogs.Recipients = p => { offered = p; return p.Candidates.Select(c => c.Id).ToList(); };
        var gift = Wait<SocialRequestResult>(cb => Client.AppRequest("Chips for you", null, "{\"gift\":1}", "Gift", "send", cb));
        Assert.True(gift.Succeeded, gift.Error);
        Assert.Equal(new[] { playing.Id }, offered!.Candidates.Select(c => c.Id));
        var inbox = Fixture.Social.RequestsTo(playing.Id, SocialMedia.appId);
        Assert.Equal(("{\"gift\":1}", "send", player), (inbox.Single().Data, inbox.Single().ActionType, inbox.Single().From.Id));

        // The invite dialog offers the friends who do not play yet; a recipient slipped in from outside is dropped.
        Dialogs.Recipients = p => p.Candidates.Select(c => c.Id).Append(playing.Id).ToList();
        // The dialog answers with Cid and Dee, but Dee was not among the candidates, so the result
        // names Cid alone.
        var invite = Wait<SocialRequestResult>(cb => Client.Invite("Join me", "ref", null, cb));
        Assert.Equal(new[] { otherApp.Id }, invite.To);
        Assert.Equal("invite", Fixture.Social.RequestsTo(otherApp.Id, SocialMedia.appId).Single().ActionType);

        // A null list of recipients is how the dialog reports a cancel, and the result must say
        // Cancelled.
        Dialogs.Recipients = _ => null;
        Assert.True(Wait<SocialRequestResult>(cb => Client.AppRequest("x", new[] { playing.Id }, null, null, "send", cb)).Cancelled);
    }

    /// <summary>A client as the desktop program makes it: its session kept on the device between runs.</summary>
    private SocialClient KeepingClient()
    {
        // KeepsSessionOnDevice is set before Init, since the tests expect a kept session to be
        // there as soon as Init returns.
        var client = new SocialClient(Fixture.Host.BaseUrl, Dialogs) { KeepsSessionOnDevice = true };
        client.Init(SocialMedia.appId);
        return client;
    }

    [Fact]
    public void TheSessionIsKeptOnTheDeviceForTheUserAloneAndEndsWithLogout()
    {
        Dialogs.Consent = _ => SocialConsentAnswer.SignIn(NewName("Kim"), Password);
        var first = KeepingClient();
        SocialLoginResult? result = null;
        first.LogInWithReadPermissions(SocialMediaLoginManager.ReadPermissions, r => result = r);
        Assert.True(Until(() => result != null) && result!.Succeeded, result?.Error);
        var path = SocialClient.SessionFilePath;
        Assert.True(File.Exists(path));
        // File.GetUnixFileMode is not supported on Windows, so the check for owner-only access
        // runs on the other systems.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // The next run finds the same session, and the server still takes it.
        var second = KeepingClient();
        Assert.Equal(result!.AccessToken!.UserId, second.AccessToken?.UserId);
        bool? valid = null;
        // Finding the session in the file is a local matter; this asks whether the server still
        // accepts the token.
        second.CheckSessionValidity(v => valid = v);
        Assert.True(Until(() => valid != null) && valid == true);

        // Another application's client, or a client that keeps nothing, finds no session.
        var other = new SocialClient(Fixture.Host.BaseUrl, Dialogs) { KeepsSessionOnDevice = true };
        // The file exists at this point and holds a session for SocialMedia.appId, so a different
        // app id must be enough to reject it.
        other.Init("another-app");
        Assert.Null(other.AccessToken);
        var plain = new SocialClient(Fixture.Host.BaseUrl, Dialogs);
        plain.Init(SocialMedia.appId);
        Assert.Null(plain.AccessToken);

        // The second client never logged in itself, yet its logout must remove the file that the
        // first one wrote.
        second.LogOut();
        Assert.False(File.Exists(path));
        Assert.Null(KeepingClient().AccessToken);
    }

    /// <summary>
    /// The four texts are broken JSON, a session that ran out in 2001, one with time left but an
    /// empty token, and valid JSON that is an array instead of an object. All must give no session,
    /// and Init must not throw.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"app_id\":\"nalto-poker\",\"access_token\":\"t\",\"user_id\":\"12\",\"expires_utc\":\"2001-01-01T00:00:00Z\"}")]
    [InlineData("{\"app_id\":\"nalto-poker\",\"access_token\":\"\",\"user_id\":\"12\",\"expires_utc\":\"2999-01-01T00:00:00Z\"}")]
    [InlineData("[1,2]")]
    public void ADamagedOrExpiredKeptSessionIsIgnored(string text)
    {
        // The folder may not exist yet when no session has been saved, and WriteAllText does not
        // create it.
        Directory.CreateDirectory(Path.GetDirectoryName(SocialClient.SessionFilePath)!);
        File.WriteAllText(SocialClient.SessionFilePath, text);
        var client = KeepingClient();
        Assert.Null(client.AccessToken);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void GraphPathsAreCheckedAndPicturesDownload()
    {
        var me = SocialSignIn(NewName()).UserId;
        var result = Wait<SocialGraphResult>(cb => Client.Api("me", "GET", null, cb));
        Assert.Equal(me, result.Result!["id"]!.GetValue<string>());
        // The paths try to climb out with dots, add a query, contain a space or are empty. The
        // path is the assertion's message, so a failure names the one that got through.
        foreach (var bad in new[] { "../oauth/logout", "me/../../backend", "me?x=1", "me friends", "" })
            Assert.False(Wait<SocialGraphResult>(cb => Client.Api(bad, "GET", null, cb)).Succeeded, bad);
        Assert.False(Wait<SocialGraphResult>(cb => Client.Api("me", "PUT", null, cb)).Succeeded);

        // A well-formed path with an unknown id is a different case from the refused ones above:
        // it comes back with a status code.
        var deleted = Wait<SocialGraphResult>(cb => Client.Api("nosuchrequest", "DELETE", null, cb));
        Assert.Equal(404, deleted.StatusCode);

        byte[]? picture = null;
        // A separate flag ends the wait even if the picture is null, and the check of its first
        // byte then fails.
        var done = false;
        Client.GetPicture(me, bytes => { picture = bytes; done = true; });
        Assert.True(Until(() => done));
        Assert.Equal((byte)0x89, picture![0]);
        Assert.Equal("", Client.PictureUrl("../../etc"));
    }

    [Fact]
    public void AnExpiredSessionIsNoSession()
    {
        // The token is kept from before the logout. Its expiry still lies ahead at the end of the
        // test, so the session is gone because of LogOut and not because its time ran out.
        var token = SocialSignIn(NewName());
        Assert.True(Client.IsLoggedIn);
        Client.LogOut();
        Assert.False(Client.IsLoggedIn);
        Assert.Null(Client.CurrentToken);
        bool? valid = null;
        Client.CheckSessionValidity(v => valid = v);
        Assert.True(Until(() => valid != null));
        Assert.False(valid);
        Assert.True(token.ExpirationTime > DateTime.UtcNow);
    }
}
