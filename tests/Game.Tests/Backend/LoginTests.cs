/*
 * Covers how an account is created, saved on the device and logged into again, by its saved custom
 * id, by one given identity or by a list tried in order. The tests imitate app restarts with
 * ResetPlugin, which drops static state but keeps the device preferences, and a different device
 * with SwitchDevice, which changes the preference file too. After either, Init has to run again
 * before a login. Outcomes are read from captured variables, the Failure field, the plug-in's
 * public state and the saved "PF_CustomID" preference.
 */
using System.Text.RegularExpressions;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;

namespace GameTests.Backend;

/// <summary>Account creation, the saved-identity login, the per-identity family and the list and single logins.</summary>
public sealed class LoginTests : BackendGameTest
{
    public LoginTests(GameBackendFixture fixture) : base(fixture)
    {
    }

    [Fact]
    public void ANewDeviceAccountRegistersItsTicketAndSavesItsIdentity()
    {
        var id = NewDeviceAccount();
        // The id is a 17-digit timestamp followed by 10 to 20 random letters or digits, so it has
        // 27 to 37 characters. GetDate and RandomString are checked separately below.
        Assert.Matches(new Regex("^[0-9]{17}[A-Za-z0-9]{10,20}$"), id);
        Assert.Equal(id, PlayerPrefs.GetString("PF_CustomID"));
        Assert.True(PlayFabAuthentication.LoggedIn);
        Assert.False(string.IsNullOrEmpty(PlayFabAuthentication.PlayFabId));

        // The first session is the registered one, so it is not taken for a second device.
        var checkedOk = false;
        PlayFabAuthentication.CheckSessionTicket(() => checkedOk = true, Fail);
        // Waiting for either outcome makes a refusal show up as a failed null check on Failure
        // instead of a long timeout.
        Assert.True(Until(() => checkedOk || Failure != null));
        Assert.Null(Failure);
    }

    [Fact]
    public void NoIdentityOrTicketEverReachesTheLog()
    {
        var id = NewDeviceAccount();
        // After the restart the login has to read the id from the preferences, so that path is
        // logged too. PluginLog is not cleared and still holds the lines from the account
        // creation.
        ResetPlugin();
        PlayFabAuthentication.Init(MainTitle);
        var done = false;
        PlayFabAuthentication.LoginWithCustomID(() => done = true, Fail);
        Assert.True(Until(() => done));
        var ticket = PlayFabAuthentication.SessionTicket!;
        var token = Fixture.IdentityTokens.Issue("Facebook", "fb-" + Guid.NewGuid().ToString("N"));
        var single = false;
        // Either outcome will do, since nothing is linked to this token. The call is made only so
        // that the plug-in handles a token while logging.
        PlayFabAuthentication.LoginWithCustomData(new FacebookLoginData(token), () => single = true, (_, _) => single = true);
        Assert.True(Until(() => single));

        // Without this, an empty log would let the checks below pass without proving anything.
        Assert.NotEmpty(PluginLog);
        Assert.DoesNotContain(PluginLog, line => line.Contains(id) || line.Contains(ticket) || line.Contains(token));
        Assert.DoesNotContain(EngineLog, line => line.Contains(id) || line.Contains(ticket) || line.Contains(token));
    }

    [Fact]
    public void TheRandomPartIsDrawnFromTheWholeAlphabetWithEveryLength()
    {
        var lengths = new HashSet<int>();
        var chars = new HashSet<char>();
        // With at least 10 characters per draw, 2000 draws give 20,000 or more, enough that a
        // missing length or character points to the generator and not to chance.
        for (var i = 0; i < 2000; i++)
        {
            var text = PlayFabAuthentication.RandomString();
            lengths.Add(text.Length);
            chars.UnionWith(text);
        }
        // Range takes a start and a count, so this is 10 to 20 with both ends included.
        Assert.Equal(Enumerable.Range(10, 11), lengths.OrderBy(n => n));
        Assert.Equal(PlayFabAuthentication.RandomAlphabet.OrderBy(c => c), chars.OrderBy(c => c));
        // Each part is padded to a fixed width: month 3 becomes 03 and 45 milliseconds become 045.
        // This keeps the timestamp at 17 digits.
        Assert.Equal("20240305070809045", PlayFabAuthentication.GetDate(new DateTime(2024, 3, 5, 7, 8, 9, 45)));
    }

    [Fact]
    public void TheNextRunLogsIntoTheSameAccountAndAnotherDeviceGetsItsOwn()
    {
        NewDeviceAccount();
        var first = PlayFabAuthentication.PlayFabId;

        ResetPlugin();
        PlayFabAuthentication.Init(MainTitle);
        var done = false;
        PlayFabAuthentication.LoginWithCustomID(() => done = true, Fail);
        Assert.True(Until(() => done));
        Assert.Equal(first, PlayFabAuthentication.PlayFabId);
        Assert.True(PlayFabAuthentication.LoggedIn);

        SwitchDevice("-second");
        PlayFabAuthentication.Init(MainTitle);
        // The new preference file holds no id, so the call fails synchronously, without asking the
        // host.
        PlayFabAuthentication.LoginWithCustomID(() => Assert.Fail("nothing saved here"), Fail);
        Assert.Equal((ErrorType.NonAccountSaved, ""), Failure);
        NewDeviceAccount();
        Assert.NotEqual(first, PlayFabAuthentication.PlayFabId);
    }

    [Fact]
    public void OwnChecksComeFirst()
    {
        // The checks run in a fixed order: initialisation, then the connection, then the list.
        // Each call answers at once and overwrites Failure, so it need not be cleared in between.
        PlayFabAuthentication.CreateAccount(_ => Assert.Fail("not initialised"), Fail);
        Assert.Equal((ErrorType.PluginNotInitialized, ""), Failure);
        PlayFabAuthentication.Init(MainTitle);
        Application.InternetReachability = NetworkReachability.NotReachable;
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData>(), _ => Assert.Fail("offline"), Fail);
        Assert.Equal((ErrorType.InternetNotReachable, ""), Failure);
        // The custom check takes the place of the engine's reachability, which still says
        // NotReachable; the next call gets past the connection check and reaches the list.
        PlayFabPluginSettings.CheckInternetConnection = () => true;
        // A missing list and an empty one both give Other and differ only in the message.
        PlayFabAuthentication.LoginWithCustomData((List<LoginData>?)null, _ => Assert.Fail("no list"), Fail);
        Assert.Equal((ErrorType.Other, "Login priority not set"), Failure);
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData>(), _ => Assert.Fail("empty list"), Fail);
        Assert.Equal((ErrorType.Other, "Non custom data succeeded"), Failure);
    }

    [Fact]
    public void TheListLoginTriesTheNextIdentityAfterAFailure()
    {
        var id = NewDeviceAccount();
        var account = PlayFabAuthentication.PlayFabId;
        ResetPlugin();
        PlayFabAuthentication.Init(MainTitle);
        AccountType? kind = null;
        // The first two entries fail, each for its own reason, and the third logs in. The callback
        // receives the kind that worked, and the earlier failures appear only in the log, not in
        // Failure.
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData> { new FacebookLoginData(""), new TwitchLoginData("t"), new CustomIDLoginData(id) }, k => kind = k, Fail);
        Assert.True(Until(() => kind != null || Failure != null));
        Assert.Equal(AccountType.CustomID, kind);
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.Contains(PluginLog, l => l.Contains("OnLoginCustomDataFail - Facebook, InvalidParams, "));
        Assert.Contains(PluginLog, l => l.Contains("OnLoginCustomDataFail - Twitch, Other, "));
    }

    [Fact]
    public void AnEmptyPlaceInTheListIsPassedOver()
    {
        var id = NewDeviceAccount();
        ResetPlugin();
        PlayFabAuthentication.Init(MainTitle);
        AccountType? kind = null;
        // The null entry follows one that needs the host's answer before it fails, so the skipping
        // has to work when the list is resumed from a reply as well. Otherwise neither callback
        // would fire and the wait would time out.
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData> { new CustomIDLoginData("no-such-device-" + Guid.NewGuid().ToString("N")), null!, new CustomIDLoginData(id) }, k => kind = k, Fail);
        Assert.True(Until(() => kind != null || Failure != null), "the list login never answered");
        Assert.Equal(AccountType.CustomID, kind);

        Failure = null;
        // A list with nothing but null entries ends like an empty one, and without waiting for a
        // reply.
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData> { null! }, _ => Assert.Fail("nothing to log in with"), Fail);
        Assert.Equal((ErrorType.Other, "Non custom data succeeded"), Failure);
    }

    [Fact]
    public void TheSingleLoginReportsEveryFailureAsPlayFab()
    {
        PlayFabAuthentication.Init(MainTitle);
        PlayFabAuthentication.LoginWithCustomData(new FacebookLoginData(""), () => Assert.Fail("empty token"), Fail);
        // The list login logs InvalidParams for the same empty token; the single login turns that
        // into PlayFab with an empty message.
        Assert.Equal((ErrorType.PlayFab, ""), Failure);

        Failure = null;
        PlayFabAuthentication.LoginWithCustomData(new CustomIDLoginData("nobody-" + Guid.NewGuid().ToString("N")), () => Assert.Fail("unknown id"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal(ErrorType.PlayFab, Failure!.Value.type);
        // The host's message is kept even though the kind is flattened. An unknown custom id is an
        // error here and does not create an account.
        Assert.Equal("User not found", Failure.Value.msg);
        Assert.False(PlayFabAuthentication.LoggedIn);
    }

    /// <summary>
    /// A new kind needs an arm in both switches of the test below, because an unknown string falls
    /// through to the email case.
    /// </summary>
    public static TheoryData<string> LinkedKinds => new() { "Android", "IOS", "Facebook", "Google", "Steam", "Kongregate", "GameCenter", "PlayFab", "Email" };

    [Theory]
    [MemberData(nameof(LinkedKinds))]
    public void EveryIdentityKindLogsIntoTheAccountItIsLinkedTo(string kind)
    {
        var customId = NewDeviceAccount();
        var account = PlayFabAuthentication.PlayFabId;
        var suffix = Guid.NewGuid().ToString("N")[..12];
        var tokens = Fixture.IdentityTokens;
        // The random suffix keeps identities from colliding between cases and runs. The same
        // object is used for linking and for the later login, so both present the same identity.
        LoginData data = kind switch
        {
            "Android" => new AndroidDeviceLoginData("droid-" + suffix),
            "IOS" => new IOSDeviceLoginData("ios-" + suffix),
            "Facebook" => new FacebookLoginData(tokens.Issue("Facebook", "fb-" + suffix)),
            "Google" => new GoogleAccountLoginData(tokens.Issue("GoogleAccount", "g-" + suffix)),
            "Steam" => new SteamLoginData(tokens.Issue("Steam", "s-" + suffix)),
            "Kongregate" => new KongregateLoginData("k-" + suffix, tokens.Issue("Kongregate", "k-" + suffix)),
            "GameCenter" => new GameCenterLoginData(tokens.Issue("GameCenter", "gc-" + suffix)),
            "PlayFab" => new PlayFabLoginData("u" + suffix, "password-1"),
            _ => new EmailAddressLoginData("u" + suffix + "@example.org", "password-1"),
        };
        var linked = false;
        var client = BackendClient.Default;
        Action<EmptyResponse> ok = _ => linked = true;
        Action<BackendError> bad = e => Assert.Fail(e.ErrorMessage);
        switch (data)
        {
            case AndroidDeviceLoginData d: client.LinkAndroidDeviceID(d.deviceID, false, ok, bad); break;
            case IOSDeviceLoginData d: client.LinkIOSDeviceID(d.deviceID, false, ok, bad); break;
            case FacebookLoginData d: client.LinkFacebookAccount(d.accessToken, false, ok, bad); break;
            case GoogleAccountLoginData d: client.LinkGoogleAccount(d.accessToken, ok, bad); break;
            case SteamLoginData d: client.LinkSteamAccount(d.steamTicket, ok, bad); break;
            case KongregateLoginData d: client.LinkKongregate(d.kongregateID, d.authTicket, ok, bad); break;
            case GameCenterLoginData d: client.LinkGameCenterAccount(d.playerID, ok, bad); break;
            // User name and email logins share this branch, because one call sets up both. Its
            // reply has another type than EmptyResponse, so it cannot use the ok callback.
            default: client.AddUsernamePassword("u" + suffix, "u" + suffix + "@example.org", "password-1", _ => linked = true, bad); break;
        }
        // Linking has to finish before the switch of device, which replaces BackendClient.Default
        // and with it the session that does the linking.
        Assert.True(Until(() => linked));

        // A fresh device logs in by that identity and adopts the account's own device identity.
        SwitchDevice("-" + suffix);
        PlayFabAuthentication.Init(MainTitle);
        var done = false;
        PlayFabAuthentication.LoginWithCustomData(data, () => done = true, Fail);
        Assert.True(Until(() => done || Failure != null));
        Assert.Null(Failure);
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.True(PlayFabAuthentication.LoggedIn);
        // The new device started with its own preference file, so this id can only have come from
        // the account during the login.
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
    }

    [Fact]
    public void AFailedTicketRegistrationLeavesTheAccountStoredButLoggedOut()
    {
        var id = NewDeviceAccount();
        var account = PlayFabAuthentication.PlayFabId;
        ResetPlugin();
        PlayFabAuthentication.Init(MainTitle);
        // Only the ticket script is made to fail. The login before it succeeds, which is why the
        // account id is known below while LoggedIn stays false.
        Fixture.Faults.Arm(new Services.GameBackend.FaultPlan { Kind = Services.GameBackend.FaultKind.ScriptResultType, ResultType = 2, Script = "SetSessionTicket" });
        PlayFabAuthentication.LoginWithCustomID(() => Assert.Fail("registration failed"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal((ErrorType.PlayFab, "Set session ticket fail."), Failure);
        Assert.False(PlayFabAuthentication.LoggedIn);
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        // Keeping the saved id lets a later LoginWithCustomID try the same account again.
        Assert.Equal(id, PlayerPrefs.GetString("PF_CustomID"));
    }

    [Fact]
    public void NamePrefersTheDisplayNameThenTheUserNameThenTheAccountId()
    {
        Assert.Equal("", PlayFabAuthentication.Name);
        NewDeviceAccount();
        // A new account has no names yet, so the account id is used; before any login the result
        // was an empty string.
        Assert.Equal(PlayFabAuthentication.PlayFabId, PlayFabAuthentication.Name);
        var named = false;
        PlayFabAuthentication.SetDisplayName("Ace" + Guid.NewGuid().ToString("N")[..8], () => named = true, Fail);
        Assert.True(Until(() => named || Failure != null));
        Assert.StartsWith("Ace", PlayFabAuthentication.Name);
    }

    [Fact]
    public void LoggingOutOnlyClearsTheLoginFlag()
    {
        NewDeviceAccount();
        var ticket = PlayFabAuthentication.SessionTicket;
        PlayFabAuthentication.LogOut();
        Assert.False(PlayFabAuthentication.LoggedIn);
        Assert.True(PlayFabAuthentication.Initialized);
        // The ticket and the initialised state outlast the logout, so neither may be taken as a
        // sign of being logged in; LoggedIn is the value to check.
        Assert.Equal(ticket, PlayFabAuthentication.SessionTicket);
    }
}
