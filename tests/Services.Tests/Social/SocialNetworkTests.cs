/*
 * Checks the social network through its HTTP API alone, without the game backend's accounts. Tests
 * sign users in, act on the graph with their tokens, and compare both the HTTP status and the
 * error code in the body. All of them share one host and one hand-moved clock, so each signs in
 * its own users, and tokens issued before a clock move may have expired after it.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Services.Social;

namespace ServicesTests.Social;

/// <summary>The social network's own API: sign-in, tokens, permissions, friends, requests and pictures.</summary>
public sealed class SocialNetworkTests : IClassFixture<SocialHost>
{
    private readonly SocialHost host;

    public SocialNetworkTests(SocialHost host)
    {
        this.host = host;
    }

    /// <summary>
    /// Calls the login endpoint directly, because SignIn passes on only the token and id and would
    /// hide the created flag, the declined permissions and the refusal.
    /// </summary>
    [Fact]
    public async Task ANameIsCreatedOnFirstUseAndThenNeedsItsPassword()
    {
        var name = SocialHost.NewName("Ann ");
        var (status, first) = await host.Send(HttpMethod.Post, "social/oauth/login", new { app_id = SocialModule.DefaultAppId, name, password = "secret-1", permissions = new[] { "email" } });
        Assert.Equal(200, status);
        Assert.True(first["created"]!.GetValue<bool>());
        // A user id is 15 digits long and begins with 1; it travels as a string.
        Assert.Matches("^1[0-9]{14}$", first["user_id"]!.GetValue<string>());
        // Only email was asked for, so public_profile is granted on its own, and it comes first.
        Assert.Equal(new[] { "public_profile", "email" }, first["permissions"]!.AsArray().Select(p => p!.GetValue<string>()));

        // The upper-case spelling reaches the same user, so names are matched without regard to
        // case.
        var (_, again) = await host.Send(HttpMethod.Post, "social/oauth/login", new { app_id = SocialModule.DefaultAppId, name = name.ToUpperInvariant(), password = "secret-1", permissions = new[] { "user_friends", "no_such_thing" } });
        Assert.False(again["created"]!.GetValue<bool>());
        Assert.Equal(first["user_id"]!.GetValue<string>(), again["user_id"]!.GetValue<string>());
        // Grants add up per application; an unknown permission is declined.
        Assert.Equal(new[] { "public_profile", "email", "user_friends" }, again["permissions"]!.AsArray().Select(p => p!.GetValue<string>()));
        Assert.Equal(new[] { "no_such_thing" }, again["declined"]!.AsArray().Select(p => p!.GetValue<string>()));
        // Signing in again issues a new token instead of returning the earlier one.
        Assert.NotEqual(first["access_token"]!.GetValue<string>(), again["access_token"]!.GetValue<string>());

        // The name exists by now, so another password is a failed sign-in with 401, not a
        // malformed request with 400.
        var (wrong, refused) = await host.Send(HttpMethod.Post, "social/oauth/login", new { app_id = SocialModule.DefaultAppId, name, password = "secret-2" });
        Assert.Equal(401, wrong);
        Assert.Equal(SocialException.WrongPassword, refused["error"]!["code"]!.GetValue<int>());
    }

    /// <summary>
    /// Raw bodies, since a serializer would not produce several of them: a name that is empty, 51
    /// characters long, a number or holds a control character; a five-character password; a missing
    /// app_id; permissions that are no array; text that is not JSON; an array as root; a repeated
    /// key; and lone surrogates in a value, a list item and a key. The doubled backslashes keep the
    /// surrogates as JSON escapes, so the body itself can still be encoded as UTF-8.
    /// </summary>
    public static TheoryData<string> BadLogins => new()
    {
        "{\"app_id\":\"nalto-poker\",\"name\":\"\",\"password\":\"secret-1\"}",
        "{\"app_id\":\"nalto-poker\",\"name\":\"Bob\",\"password\":\"short\"}",
        "{\"app_id\":\"nalto-poker\",\"name\":\"" + new string('x', 51) + "\",\"password\":\"secret-1\"}",
        "{\"app_id\":\"nalto-poker\",\"name\":\"a\\u0007b\",\"password\":\"secret-1\"}",
        "{\"name\":\"Bob\",\"password\":\"secret-1\"}",
        "{\"app_id\":\"nalto-poker\",\"name\":42,\"password\":\"secret-1\"}",
        "{\"app_id\":\"nalto-poker\",\"name\":\"Bob\",\"password\":\"secret-1\",\"permissions\":{}}",
        "not json",
        "[1,2]",
        "{\"app_id\":\"nalto-poker\",\"name\":\"Bob\",\"name\":\"Cid\",\"password\":\"secret-1\"}",
        "{\"app_id\":\"nalto-poker\",\"name\":\"Bob\\ud800\",\"password\":\"secret-1\"}",
        "{\"app_id\":\"nalto-poker\",\"name\":\"Bob\",\"password\":\"secret-1\",\"permissions\":[\"\\udc00\"]}",
        "{\"app_id\":\"nalto-poker\",\"name\":\"Bob\",\"password\":\"secret-1\",\"\\ud800\":1}",
    };

    /// <summary>
    /// Each body gets the same answer, 400 with InvalidParameter, whether it fails in parsing or in
    /// a check of its fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task BadSignInsGetAClearRefusal(string body)
    {
        var (status, json) = await host.Send(HttpMethod.Post, "social/oauth/login", body);
        Assert.Equal(400, status);
        Assert.Equal(SocialException.InvalidParameter, json["error"]!["code"]!.GetValue<int>());
    }

    /// <summary>
    /// Separates the two ways a token ends. The host sets a lifetime of two hours, so moving the
    /// clock by two hours and a second expires the first two tokens, while the third is issued
    /// afterwards and ends by logout.
    /// </summary>
    [Fact]
    public async Task TokensExpireAndLogoutRevokesThem()
    {
        var (token, id) = await host.SignIn(SocialHost.NewName());
        var (_, session) = await host.Send(HttpMethod.Get, "social/oauth/session", token: token);
        Assert.True(session["is_valid"]!.GetValue<bool>());
        Assert.Equal(id, session["user_id"]!.GetValue<string>());

        // Signed in before the clock moves and never logged out, so its end can come only from its
        // age.
        var (other, _) = await host.SignIn(SocialHost.NewName());
        host.Time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        // The session endpoint reports a dead token as is_valid false, whereas a graph call with
        // the same token is refused with 401.
        var (_, expired) = await host.Send(HttpMethod.Get, "social/oauth/session", token: token);
        Assert.False(expired["is_valid"]!.GetValue<bool>());
        var (status, me) = await host.Graph(HttpMethod.Get, "me", token);
        Assert.Equal(401, status);
        Assert.Equal(SocialException.InvalidToken, me["error"]!["code"]!.GetValue<int>());

        // Issued after the clock moved, so it is still within its lifetime and the 401 below is
        // due to the logout.
        var (fresh, _) = await host.SignIn(SocialHost.NewName());
        Assert.Equal(200, (await host.Send(HttpMethod.Post, "social/oauth/logout", token: fresh)).status);
        Assert.Equal(401, (await host.Graph(HttpMethod.Get, "me", fresh)).status);
        Assert.False((await host.Send(HttpMethod.Get, "social/oauth/session", token: other)).json["is_valid"]!.GetValue<bool>());
    }

    /// <summary>
    /// Ann and Bob use the default application and Carl signs in only to another one. Both are her
    /// friends, but Bob is listed under friends and Carl under invitable_friends.
    /// </summary>
    [Fact]
    public async Task FriendsWhoPlayAndInvitableFriendsAreApart()
    {
        var annName = SocialHost.NewName("ann");
        var (ann, annId) = await host.SignIn(annName);
        var bobName = SocialHost.NewName("bob");
        var (bobToken, bob) = await host.SignIn(bobName);
        var carlName = SocialHost.NewName("carl");
        // The other application is what later puts Carl among the invitable friends.
        var (carlToken, carl) = await host.SignIn(carlName, app: "another-app");

        // A friendship holds once both sides asked for it.
        var asked = (await host.Graph(HttpMethod.Post, "me/friends", ann, new { name = bobName })).json;
        // The first request returns Bob's id and the status "requested"; until he answers, Ann's
        // list stays empty.
        Assert.Equal((bob, "requested"), (asked["id"]!.GetValue<string>(), asked["status"]!.GetValue<string>()));
        Assert.Empty((await host.Graph(HttpMethod.Get, "me/friends", ann)).json["data"]!.AsArray());
        // The second side's request completes the friendship. It names Ann by id where Ann named
        // Bob by name, and either form is accepted.
        Assert.Equal("friends", (await host.Graph(HttpMethod.Post, "me/friends", bobToken, new { id = annId })).json["status"]!.GetValue<string>());
        await host.Graph(HttpMethod.Post, "me/friends", carlToken, new { name = annName });
        Assert.Equal("friends", (await host.Graph(HttpMethod.Post, "me/friends", ann, new { id = carl })).json["status"]!.GetValue<string>());

        var friends = (await host.Graph(HttpMethod.Get, "me/friends", ann)).json;
        Assert.Equal(new[] { bob }, friends["data"]!.AsArray().Select(f => f!["id"]!.GetValue<string>()));
        var invitable = (await host.Graph(HttpMethod.Get, "me/invitable_friends", ann)).json;
        // Compared by name, whereas the friends list above is compared by id.
        Assert.Equal(new[] { carlName }, invitable["data"]!.AsArray().Select(f => f!["name"]!.GetValue<string>()));

        // This token is valid but was granted only email, so the refusal is 403 for the missing
        // permission and not 401 for a bad token.
        var (noFriends, _) = await host.SignIn(SocialHost.NewName(), permissions: "email");
        var (status, refused) = await host.Graph(HttpMethod.Get, "me/friends", noFriends);
        Assert.Equal(403, status);
        Assert.Equal(SocialException.PermissionMissing, refused["error"]!["code"]!.GetValue<int>());

        // A friend's name is visible, a stranger's is not.
        Assert.Equal(200, (await host.Graph(HttpMethod.Get, bob, ann)).status);
        Assert.Equal(404, (await host.Graph(HttpMethod.Get, bob, noFriends)).status);
    }

    /// <summary>
    /// The escape is sent as six plain characters, so the HTTP body is valid text and the lone
    /// surrogate appears only when the JSON string is decoded. Each case puts it in another field
    /// and expects a 400 in place of a server failure.
    /// </summary>
    [Theory]
    [InlineData("message")]
    [InlineData("data")]
    [InlineData("action_type")]
    public async Task AGraphWriteWithALoneSurrogateEscapeGetsTheUsualRefusal(string field)
    {
        var (ann, annId) = await host.SignIn(SocialHost.NewName("ann"));
        var (bob, bobId) = await host.SignIn(SocialHost.NewName("bob"));
        // Both sides ask, so the two are friends and the request cannot be turned away with the
        // 403 that non-friends get.
        await host.Graph(HttpMethod.Post, "me/friends", ann, new { id = bobId });
        await host.Graph(HttpMethod.Post, "me/friends", bob, new { id = annId });
        var body = "{\"to\":\"" + bobId + "\",\"message\":\"hi\",\"" + field + "\":\"x\\udbff\"}".Replace("\"message\":\"hi\",\"message\"", "\"message\"", StringComparison.Ordinal);
        var (status, json) = await host.Graph(HttpMethod.Post, "me/apprequests", ann, body);
        Assert.Equal(400, status);
        Assert.Equal(SocialException.InvalidParameter, json["error"]!["code"]!.GetValue<int>());
        // The refusal must also leave nothing behind: Bob's inbox stays empty.
        Assert.Empty((await host.Graph(HttpMethod.Get, "me/apprequests", bob)).json["data"]!.AsArray());
    }

    /// <summary>
    /// A request needs a finished friendship, reaches its receiver unchanged, and is hidden from
    /// outsiders until the receiver deletes it.
    /// </summary>
    [Fact]
    public async Task RequestsCarryTheirDataAndGoToFriendsOnly()
    {
        var (ann, annId) = await host.SignIn(SocialHost.NewName("ann"));
        var (bob, bobId) = await host.SignIn(SocialHost.NewName("bob"));
        var (stranger, strangerId) = await host.SignIn(SocialHost.NewName("eve"));
        await host.Graph(HttpMethod.Post, "me/friends", ann, new { id = bobId });
        // Asked by one side only: no requests yet.
        Assert.Equal(403, (await host.Graph(HttpMethod.Post, "me/apprequests", ann, new { to = bobId, message = "early" })).status);
        // Bob's side completes the friendship, so the kind of request just refused with 403 is now
        // accepted.
        await host.Graph(HttpMethod.Post, "me/friends", bob, new { id = annId });

        // The data field is JSON written as a string. The network does not interpret it for the
        // reader; the inbox check below expects the identical text.
        var (status, sent) = await host.Graph(HttpMethod.Post, "me/apprequests", ann, new { to = bobId, message = "A gift for you", data = "{\"gift\":1000}", action_type = "send" });
        Assert.Equal(200, status);
        var requestId = sent["request"]!.GetValue<string>();

        var inbox = (await host.Graph(HttpMethod.Get, "me/apprequests", bob)).json["data"]!.AsArray();
        var request = Assert.Single(inbox)!;
        Assert.Equal(requestId, request["id"]!.GetValue<string>());
        Assert.Equal(annId, request["from"]!["id"]!.GetValue<string>());
        Assert.Equal("{\"gift\":1000}", request["data"]!.GetValue<string>());
        Assert.Equal("send", request["action_type"]!.GetValue<string>());

        // One recipient who is not a friend refuses the whole list. Bob is a friend, yet his inbox
        // still holds only the earlier request, so nothing is delivered in part.
        Assert.Equal(403, (await host.Graph(HttpMethod.Post, "me/apprequests", ann, new { to = new[] { bobId, strangerId }, message = "hi" })).status);
        Assert.Single((await host.Graph(HttpMethod.Get, "me/apprequests", bob)).json["data"]!.AsArray());
        // An outsider gets 404 for both deleting and reading, so the answer does not reveal that
        // the request exists.
        Assert.Equal(404, (await host.Graph(HttpMethod.Delete, requestId, stranger)).status);
        Assert.Equal(404, (await host.Graph(HttpMethod.Get, requestId, stranger)).status);
        // The receiver can delete the request, which also shows that the stranger's attempt left
        // it in place.
        Assert.True((await host.Graph(HttpMethod.Delete, requestId, bob)).json["success"]!.GetValue<bool>());
        Assert.Empty((await host.Graph(HttpMethod.Get, "me/apprequests", bob)).json["data"]!.AsArray());
    }

    /// <summary>
    /// Pictures need no token: both the lookup and the image itself are fetched without one.
    /// </summary>
    [Fact]
    public async Task PicturesArePublicPngsThatStayTheSame()
    {
        var (_, id) = await host.SignIn(SocialHost.NewName());
        // With redirect=false the answer is JSON that holds the picture's address, which the test
        // then loads itself.
        var (status, info) = await host.Graph(HttpMethod.Get, id + "/picture?redirect=false", null);
        Assert.Equal(200, status);
        var url = new Uri(info["data"]!["url"]!.GetValue<string>());
        // The address is absolute, so only its path and query are kept, without the leading slash,
        // and the request goes through the host's own client.
        var first = await host.Http.GetByteArrayAsync(url.PathAndQuery.TrimStart('/'));
        // These four bytes open every PNG file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, first[..4]);
        Assert.Equal(first, await host.Http.GetByteArrayAsync(url.PathAndQuery.TrimStart('/')));
        // Another id must give another image, so the equality above is not met by one picture
        // shared by all users. The picture is built directly, since no user with this id has
        // signed in.
        Assert.NotEqual(first, SocialPicture.For("1" + new string('0', 14)));
        // The id has the right form, a 1 and fourteen zeros, but belongs to no user, so the
        // endpoint answers 404 instead of drawing a picture for it.
        Assert.Equal(404, (await host.Graph(HttpMethod.Get, "100000000000000/picture", null)).status);
    }
}
