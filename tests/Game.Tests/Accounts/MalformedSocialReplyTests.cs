/*
 * Serves fixed, wrongly shaped JSON replies to a SocialClient and checks that each request still
 * answers and that badly typed fields are not taken over. Each test starts a CannedHttpServer with
 * one reply, points a client at its BaseUrl and waits for the callback or its visible effect. The
 * runtime is reset with a new manual clock before and after each test.
 */
using System.Text;
using Engine;
using GameTests.Backend;
using Platform.Social;

namespace GameTests.Accounts;

/// <summary>
/// Social-network replies of the wrong shape (a field of another kind, a repeated key) read as nothing or as a
/// failure; every request still answers.
/// </summary>
public sealed class MalformedSocialReplyTests : IDisposable
{
    public MalformedSocialReplyTests()
    {
        Runtime.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    /// <summary>
    /// The first reply has a number as an id and an array as a name; the second repeats the data
    /// key. Any answer passes, an empty list included, as long as the number 12345 has not been
    /// turned into an id.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"id\":12345,\"name\":\"Bob\"},{\"id\":\"u2\",\"name\":[\"x\"]}]}")]
    [InlineData("{\"data\":[],\"data\":[{\"id\":\"u1\",\"name\":\"Bob\"}]}")]
    public void FriendsOfTheWrongShapeStillAnswer(string reply)
    {
        using var server = new CannedHttpServer(Encoding.UTF8.GetBytes(reply));
        var client = new SocialClient(server.BaseUrl);
        IReadOnlyList<SocialFriend>? friends = null;
        client.GetFriendsWhoUseTheGame((list, _) => friends = list);
        Assert.True(CannedHttpServer.Until(() => friends != null), "the friends request never answered");
        Assert.DoesNotContain(friends!, f => f.Id == "12345");
    }

    [Fact]
    public void PermissionsOfTheWrongShapeAreNotGranted()
    {
        // The first entry has a numeric status and the second a numeric permission; only the third
        // has text in both fields, so only user_friends is granted.
        using var server = new CannedHttpServer(Encoding.UTF8.GetBytes(
            "{\"data\":[{\"permission\":\"email\",\"status\":1},{\"permission\":7,\"status\":\"granted\"},{\"permission\":\"user_friends\",\"status\":\"granted\"}]}"));
        var client = new SocialClient(server.BaseUrl);
        SocialPermissionsResult? result = null;
        client.GetGrantedPermissions(r => result = r);
        Assert.True(CannedHttpServer.Until(() => result != null), "the permissions request never answered");
        Assert.Equal(new[] { "user_friends" }, result!.Permissions);
    }

    [Fact]
    public void AProfileWithANumericIdLeavesTheLocalIdAlone()
    {
        using var server = new CannedHttpServer(Encoding.UTF8.GetBytes("{\"id\":42,\"name\":\"Bob Smith\"}"));
        // SocialMedia works through the shared default client, so it is swapped for this test and
        // put back in the finally block even when an assertion fails.
        var before = SocialClient.Default;
        SocialClient.Default = new SocialClient(server.BaseUrl);
        try
        {
            SocialMedia.ResetForTests();
            // Set after the reset, which might otherwise clear it.
            SocialMedia.localUserFacebookId = "u7";
            SocialMedia.UpdateLocalPlayerFacebookData();
            // The name is awaited because the id is expected to stay "u7" and so gives no sign
            // that the reply has arrived.
            Assert.True(CannedHttpServer.Until(() => SocialMedia.localUserFacebookName.Length > 0), "the profile request never answered");
            Assert.Equal("Bob Smith", SocialMedia.localUserFacebookName);
            Assert.Equal("u7", SocialMedia.localUserFacebookId);
        }
        finally
        {
            SocialClient.Default = before;
            SocialMedia.ResetForTests();
        }
    }

    public void Dispose() => Runtime.Reset(new ManualClock());
}
