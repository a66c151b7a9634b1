/*
 * Runs the game backend and the social network in one host and checks what a social token opens
 * and whose data the friends' scripts hand out. Most tests follow one path: sign in to the
 * network, turn the token into a backend account and ticket, set up friendships or stored
 * profiles, then call a script and read its answer. One host serves all the tests of the class, so
 * accounts get fresh random names, a changed option must be put back, and a clock moved forward
 * stays moved.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Services.GameBackend;
using Services.Social;
using ServicesTests.GameBackend;

namespace ServicesTests.Social;

/// <summary>The game backend checks social tokens with the social network, and the friends' server scripts check who may see what.</summary>
public sealed class SocialBackendTests : IClassFixture<SocialHost>
{
    /// <summary>
    /// Shared by every test of the class, so whatever a test leaves in the store, the options or
    /// the clock is still there for the next one.
    /// </summary>
    private readonly SocialHost host;

    public SocialBackendTests(SocialHost host)
    {
        this.host = host;
    }

    /// <summary>
    /// The ticket goes in twice: as the credential of the call and, within the parameters, as the
    /// SessionTicket argument. Most tests pass the same one in both places; the stale-ticket and
    /// conflict checks depend on passing different ones.
    /// </summary>
    private Task<Reply> Script(string name, object parameters, string ticket) => host.Backend.Script(name, parameters, ticket);

    /// <summary>
    /// Unwraps a successful script answer. FunctionResult holds a ResultType, which must be 0 here,
    /// and a Value that is itself JSON text, so it is parsed a second time. A refusal fails the
    /// assertions instead of returning an empty object, so callers may index the result directly.
    /// </summary>
    private static JsonObject ValueObject(Reply reply)
    {
        reply.AssertOk();
        Assert.Equal(0, reply.FunctionResult!["ResultType"]!.GetValue<int>());
        return JsonNode.Parse(reply.FunctionResult!["Value"]!.GetValue<string>())!.AsObject();
    }

    /// <summary>
    /// Wallet and identity are JSON texts stored whole under two keys of the account that owns the
    /// ticket. Their numbers are written as strings, for example ExpLv "6", while the scripts give
    /// the level back as the number 6.
    /// </summary>
    private async Task StoreProfile(string ticket, string wallet, string identity)
    {
        (await Script("TestWriteData", new { SessionTicket = ticket, Key = SocialGameData.WalletGroup, Value = wallet }, ticket)).AssertOk();
        (await Script("TestWriteData", new { SessionTicket = ticket, Key = SocialGameData.IdentityGroup, Value = identity }, ticket)).AssertOk();
    }

    /// <summary>
    /// A token counts only while it is live and was issued for the right application. The steps go
    /// from a valid token, through one of another application and an altered one, to the first
    /// token after its logout.
    /// </summary>
    [Fact]
    public async Task TheBackendSignsInWithASocialTokenOnlyWhileTheNetworkVouchesForIt()
    {
        var name = SocialHost.NewName("Dora ");
        var (token, socialId) = await host.SignIn(name);
        var login = await host.Backend.Call("LoginWithFacebook", new { AccessToken = token, CreateAccount = true, InfoRequestParameters = new { GetUserAccountInfo = true } });
        login.AssertOk();
        var facebook = login.Data["InfoResultPayload"]!["AccountInfo"]!["FacebookInfo"]!;
        Assert.Equal(socialId, facebook["FacebookId"]!.GetValue<string>());
        Assert.Equal(name, facebook["FullName"]!.GetValue<string>());

        // A second token of the same user reaches the same account.
        var (again, _) = await host.SignIn(name);
        // CreateAccount is left out, so this login can succeed only by finding the account the
        // first token made.
        var second = await host.Backend.Call("LoginWithFacebook", new { AccessToken = again });
        Assert.Equal(login.Data["PlayFabId"]!.GetValue<string>(), second.Data["PlayFabId"]!.GetValue<string>());

        // The two refusals below ask for CreateAccount, so the error comes from the token and not
        // from a missing account.
        var (otherApp, _) = await host.SignIn(SocialHost.NewName(), app: "another-app");
        (await host.Backend.Call("LoginWithFacebook", new { AccessToken = otherApp, CreateAccount = true })).AssertError(BackendErrors.InvalidIdentityToken.Code);
        (await host.Backend.Call("LoginWithFacebook", new { AccessToken = token + "x", CreateAccount = true })).AssertError(BackendErrors.InvalidIdentityToken.Code);
        // The same token worked at the top of the test, so logging it out is what turns the next
        // login into a refusal.
        await host.Send(HttpMethod.Post, "social/oauth/logout", token: token);
        (await host.Backend.Call("LoginWithFacebook", new { AccessToken = token })).AssertError(BackendErrors.InvalidIdentityToken.Code);
    }

    /// <summary>
    /// The host hands out friend data two players at a time. With five friends the first answer
    /// lists all five but fills in only two and names the other three, which the caller then
    /// fetches with GetFacebookFriendsUserData.
    /// </summary>
    [Fact]
    public async Task FriendsDataComesInBatchesAndOnlyForFriends()
    {
        var (meToken, meId) = await host.SignIn(SocialHost.NewName("me"));
        var (_, meTicket) = await host.BackendAccount(meToken);
        var friendAccounts = new List<string>();
        // Each friend gets values that follow from its index, so a mixed-up record shows: friend 1
        // has Hard 11, Soft 1000 and level 3, friend 4 has Hard 14, Soft 4000 and level 6.
        for (var i = 0; i < 5; i++)
        {
            var (token, id) = await host.SignIn("f" + i + SocialHost.NewName());
            var (account, ticket) = await host.BackendAccount(token);
            await StoreProfile(ticket, "{\"Hard\":\"" + (10 + i) + "\",\"Soft\":\"" + (1000 * i) + "\"}", "{\"AvatarId\":\"" + i + "\",\"ExpLv\":\"" + (i + 2) + "\"}");
            // Befriend writes the finished friendship straight into the store, without the request
            // from each side that the network's own API needs.
            host.Store.Befriend(meId, id);
            friendAccounts.Add(account);
        }
        var (strangerToken, _) = await host.SignIn(SocialHost.NewName("x"));
        var (stranger, strangerTicket) = await host.BackendAccount(strangerToken);

        var first = ValueObject(await Script("GetFacebookFriends", new { SessionTicket = meTicket }, meTicket));
        var users = first["userList"]!.AsArray();
        // The order matters as well as the content: friends come back in the order they were
        // befriended, and the index checks below rely on it.
        Assert.Equal(friendAccounts, users.Select(u => u!["playfabID"]!.GetValue<string>()));
        // Every entry has a non-empty "hard", even those outside the batch; "soft" is what tells a
        // filled entry from a bare one.
        Assert.All(users, u => Assert.False(string.IsNullOrEmpty(u!["hard"]!.GetValue<string>())));
        Assert.Equal("1000", users[1]!["soft"]!.GetValue<string>());
        // Index 2 is the first friend past the batch of two, so its stored Soft of 2000 is not
        // sent yet.
        Assert.Null(users[2]!["soft"]);
        Assert.Equal(friendAccounts.Skip(2), first["userWithoutDataList"]!.AsArray().Select(u => u!.GetValue<string>()));

        // The stranger stands second on purpose of the count: it is dropped without using a place
        // in the batch. Friends 4 and 2 therefore fill the two places, in the order asked, and
        // friend 3 is left for another call.
        var pass = ValueObject(await Script("GetFacebookFriendsUserData", new { SessionTicket = meTicket, Users = new[] { friendAccounts[4], stranger, friendAccounts[2], friendAccounts[3] } }, meTicket));
        Assert.Equal(new[] { friendAccounts[4], friendAccounts[2] }, pass["userList"]!.AsArray().Select(u => u!["playfabID"]!.GetValue<string>()));
        // Friend 4 was stored with ExpLv i + 2 = 6 and Soft 1000 * 4 = 4000.
        Assert.Equal(6, pass["userList"]![0]!["lv"]!.GetValue<int>());
        Assert.Equal("4000", pass["userList"]![0]!["soft"]!.GetValue<string>());
        Assert.Equal(new[] { friendAccounts[3] }, pass["userWithoutDataList"]!.AsArray().Select(u => u!.GetValue<string>()));

        // Nobody who is not a friend sees the data, and a player without a social link has no friends.
        var refused = ValueObject(await Script("GetFacebookFriendsUserData", new { SessionTicket = strangerTicket, Users = friendAccounts }, strangerTicket));
        // Asking for people who are not friends is no error: ValueObject has already required
        // result type 0, and the ids are simply left out.
        Assert.Empty(refused["userList"]!.AsArray());
        // This account was made without a social token, so there is no social user whose friends
        // could be looked up; the answer is an empty list, not a failure.
        var (_, lonely, _) = await host.Backend.NewAccount();
        Assert.Empty(ValueObject(await Script("GetFacebookFriends", new { SessionTicket = lonely }, lonely))["userList"]!.AsArray());
    }

    /// <summary>
    /// The ids named as still to fetch are capped by FriendDataMaxIds, so a client can send that
    /// list back unchanged. With six friends, a batch of two and a cap of three, friends 0 and 1
    /// are filled, 2 to 4 are named, and 5 appears only in userList.
    /// </summary>
    [Fact]
    public async Task FriendsNamedStillToFetchNeverExceedWhatOneDataCallTakes()
    {
        var (meToken, meId) = await host.SignIn(SocialHost.NewName("many"));
        var (_, meTicket) = await host.BackendAccount(meToken);
        var friendAccounts = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // No profile is stored for these friends, so the lists below depend on batch and cap
            // alone and not on saved data.
            var (token, id) = await host.SignIn("m" + i + SocialHost.NewName());
            friendAccounts.Add((await host.BackendAccount(token)).account);
            host.Store.Befriend(meId, id);
        }
        // The running host holds this same options object, so the lower cap works at once and also
        // reaches the other tests of the class unless the finally block restores it.
        var before = host.Options.FriendDataMaxIds;
        host.Options.FriendDataMaxIds = 3;
        try
        {
            var first = ValueObject(await Script("GetFacebookFriends", new { SessionTicket = meTicket }, meTicket));
            Assert.Equal(6, first["userList"]!.AsArray().Count);
            var pending = first["userWithoutDataList"]!.AsArray().Select(u => u!.GetValue<string>()).ToList();
            Assert.Equal(friendAccounts.Skip(2).Take(3), pending);

            // The named ids can always be asked for; a longer list is refused.
            var pass = ValueObject(await Script("GetFacebookFriendsUserData", new { SessionTicket = meTicket, Users = pending }, meTicket));
            // The batch size still applies to a list of permitted length: of the three ids sent,
            // the first two come back with data.
            Assert.Equal(pending.Take(2), pass["userList"]!.AsArray().Select(u => u!["playfabID"]!.GetValue<string>()));
            // Four ids are one more than the cap. The script call itself still succeeds, so the
            // refusal has to be read from Error in the reply's data.
            var refused = await Script("GetFacebookFriendsUserData", new { SessionTicket = meTicket, Users = friendAccounts.Skip(2).ToList() }, meTicket);
            refused.AssertOk();
            Assert.NotNull(refused.Data["Error"]);
        }
        finally
        {
            host.Options.FriendDataMaxIds = before;
        }
    }

    /// <summary>
    /// One record can be read by a friend or by the account itself, and an unrelated account is
    /// refused. The ticket argument is checked apart from the ticket that makes the call.
    /// </summary>
    [Fact]
    public async Task PokerUserDataIsForTheCallerTheDeviceAndFriendsOnly()
    {
        var (friendToken, friendSocial) = await host.SignIn(SocialHost.NewName("fr"));
        var (friend, friendTicket) = await host.BackendAccount(friendToken);
        // Soft has 30 digits, far more than a 64-bit integer can hold, so it comes back intact
        // only if it is handled as text all the way.
        await StoreProfile(friendTicket, "{\"Hard\":\"7\",\"Soft\":\"123456789012345678901234567890\"}", "{\"ExpLv\":\"9\",\"BestTrophie\":\"t2\"}");
        var (meToken, meId) = await host.SignIn(SocialHost.NewName("me"));
        var (_, meTicket) = await host.BackendAccount(meToken);
        // The friendship joins two social ids, while the script is asked for a backend account id,
        // so the lookup has to cross from one to the other.
        host.Store.Befriend(meId, friendSocial);
        var (other, otherTicket, _) = await host.Backend.NewAccount();

        var record = ValueObject(await Script("GetPokerUserData", new { SessionTicket = meTicket, User = friend }, meTicket));
        Assert.Equal("123456789012345678901234567890", record["soft"]!.GetValue<string>());
        Assert.Equal("7", record["hard"]!.GetValue<string>());
        Assert.Equal(9, record["lv"]!.GetValue<int>());
        Assert.Equal("t2", record["bestTrophie"]!.GetValue<string>());
        Assert.Equal(friendSocial, record["facebookID"]!.GetValue<string>());

        var stranger = await Script("GetPokerUserData", new { SessionTicket = meTicket, User = other }, meTicket);
        Assert.NotNull(stranger.Data["Error"]);
        // The reason for the refusal is in the script's log and not in the error itself. Log
        // entries may lack Data or apiError, hence the null-conditional steps while searching.
        Assert.Contains(stranger.Data["Logs"]!.AsArray(), l => l!["Data"]?["apiError"]?["errorCode"]?.GetValue<int>() == BackendErrors.NotAuthorized.Code);

        // The one-device rule holds for the account the ticket argument belongs to.
        var stale = await Script("GetPokerUserData", new { SessionTicket = "not-a-ticket", User = friend }, meTicket);
        // The call is made with a valid ticket and asks for a real friend; only the SessionTicket
        // argument is bad. That gives result type 7 within a normal function result, unlike the
        // stranger case above, which sets Error.
        Assert.Equal(7, stale.FunctionResult!["ResultType"]!.GetValue<int>());
        // An account may read itself without any social link, and with no stored profile its level
        // is 0.
        Assert.Equal(0, ValueObject(await Script("GetPokerUserData", new { SessionTicket = otherTicket, User = other }, otherTicket))["lv"]!.GetValue<int>());
    }

    /// <summary>
    /// The order of calls is the point here. OverrideFacebook is refused before the two accounts
    /// have met, refused again after they met but before the social link has moved, accepted once
    /// after the move, and refused when repeated.
    /// </summary>
    [Fact]
    public async Task OverrideFacebookOnlyFinishesAMoveBetweenAccountsThatMet()
    {
        // The device's own account, and the account that holds the social identity.
        var (device, deviceTicket, _) = await host.Backend.NewAccount();
        var (token, _) = await host.SignIn(SocialHost.NewName("mover"));
        var (holder, holderTicket) = await host.BackendAccount(token);

        (await Script("OverrideFacebook", new { SessionTicket = deviceTicket, PlayFabId = holder }, deviceTicket)).Data["Error"]!.AsObject();

        // The conflict: acting for the holder with the device's ticket as argument.
        var sideLogin = await host.Backend.Call("LoginWithFacebook", new { AccessToken = token });
        // A second session of the holder, obtained with the social token alone and not registered
        // through SetSessionTicket.
        var sideTicket = sideLogin.Data["SessionTicket"]!.GetValue<string>();
        // This call makes the two accounts meet: the holder's ticket authenticates it while the
        // argument carries the device's ticket. Without it the later override would have no
        // conflict to finish.
        ValueObject(await Script("GetPokerUserData", new { SessionTicket = deviceTicket, User = holder }, sideTicket));

        // Not yet moved: refused. Moved: accepted once.
        Assert.NotNull((await Script("OverrideFacebook", new { SessionTicket = deviceTicket, PlayFabId = holder }, deviceTicket)).Data["Error"]);
        (await host.Backend.Call("LinkFacebookAccount", new { AccessToken = token, ForceLink = true }, deviceTicket)).AssertOk();
        var done = await Script("OverrideFacebook", new { SessionTicket = deviceTicket, PlayFabId = holder }, deviceTicket);
        Assert.Equal(0, done.FunctionResult!["ResultType"]!.GetValue<int>());
        // The accepted override used up the recorded conflict, so the same call with the same
        // arguments now fails.
        Assert.NotNull((await Script("OverrideFacebook", new { SessionTicket = deviceTicket, PlayFabId = holder }, deviceTicket)).Data["Error"]);
        _ = holderTicket;
    }

    /// <summary>
    /// Goes through the same meeting and forced link as the successful move above, so the time that
    /// passes before OverrideFacebook is the only difference that leads to a refusal.
    /// </summary>
    [Fact]
    public async Task AConflictIsForgottenAfterItsTime()
    {
        var (device, deviceTicket, _) = await host.Backend.NewAccount();
        var (token, _) = await host.SignIn(SocialHost.NewName("late"));
        var (holder, _) = await host.BackendAccount(token);
        var side = (await host.Backend.Call("LoginWithFacebook", new { AccessToken = token })).Data["SessionTicket"]!.GetValue<string>();
        ValueObject(await Script("GetPokerUserData", new { SessionTicket = deviceTicket, User = holder }, side));
        (await host.Backend.Call("LinkFacebookAccount", new { AccessToken = token, ForceLink = true }, deviceTicket)).AssertOk();
        // One minute past the lifetime puts the conflict clearly beyond its limit. The social
        // clock is shared and does not go back, so tests that run later start from this time.
        host.Time.Advance(host.Options.ConflictLifetime + TimeSpan.FromMinutes(1));
        Assert.NotNull((await Script("OverrideFacebook", new { SessionTicket = deviceTicket, PlayFabId = holder }, deviceTicket)).Data["Error"]);
        _ = device;
    }
}
