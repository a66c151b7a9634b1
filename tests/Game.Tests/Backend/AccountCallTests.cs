/*
 * Drives PlayFabAuthentication and PlayFabHelper against a service host on loopback and checks
 * what their callbacks deliver. A test starts a call, then Until runs frames until a captured
 * variable is filled, because replies arrive only while frames run. Failures land in the inherited
 * Failure field through Fail or FailWithData, so a test has to null it before waiting on it again,
 * or the wait ends at once on the old value. Tests that need an account begin with
 * NewDeviceAccount, which initialises the plug-in, creates the account and returns its custom id.
 */
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;

namespace GameTests.Backend;

/// <summary>Server time, purchase validation, inventory, the session-ticket calls, account information and display names.</summary>
public sealed class AccountCallTests : BackendGameTest
{
    public AccountCallTests(GameBackendFixture fixture) : base(fixture)
    {
    }

    [Fact]
    public void AccountCallsNeedALogin()
    {
        // Init only sets the title up; no account is logged in. The assertions read Failure right
        // after each call without running frames, so the refusal has to come synchronously, before
        // any request could be answered.
        PlayFabAuthentication.Init(MainTitle);
        PlayFabAuthentication.GetTime(_ => Assert.Fail("not logged in"), Fail);
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), Failure);
        Failure = null;
        PlayFabAuthentication.ValidateGooglePlayPurchase("{}", "sig", _ => Assert.Fail("not logged in"), Fail);
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), Failure);
        Failure = null;
        // The empty name is itself invalid, yet the login error wins, so the login check comes
        // before the name check. With a login the same argument gives InvalidParams, as
        // AnUnavailableNameKeepsTheOldOne shows.
        PlayFabAuthentication.SetDisplayName("", () => Assert.Fail("not logged in"), Fail);
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), Failure);
        Failure = null;
        PlayFabHelper.SetTimeDiffernce(_ => Assert.Fail("not logged in"), FailWithData, null);
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), Failure);
        // A refused call must leave the stored difference unset, so null still means that no
        // server time has been received.
        Assert.Null(PlayFabHelper.TimeDiffernce);
    }

    [Fact]
    public void ServerTimeIsTheBackendsUniversalTime()
    {
        NewDeviceAccount();
        DateTime? time = null;
        PlayFabAuthentication.GetTime(t => time = t, Fail);
        Assert.True(Until(() => time != null));
        Assert.Equal(DateTimeKind.Utc, time!.Value.Kind);
        // The host runs on this machine and shares its clock, so the five seconds only have to
        // cover the time the reply takes.
        Assert.InRange((DateTime.UtcNow - time.Value).TotalSeconds, -5, 5);
    }

    [Fact]
    public void TheTimeDifferenceHoldsTheDevicesZoneOffset()
    {
        NewDeviceAccount();
        object? back = null;
        PlayFabHelper.SetTimeDiffernce(d => back = d, FailWithData, "ctx");
        Assert.True(Until(() => back != null));
        Assert.Equal("ctx", back);
        var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        // The difference is local time minus server time: on a machine at UTC+5:30 it is about
        // 5:30 and rounds to 330 minutes, on a UTC machine it is about zero.
        Assert.InRange((PlayFabHelper.TimeDiffernce!.Value - offset).TotalSeconds, -5, 5);
        Assert.Equal(PlayFabHelper.RoundToHalfHour(offset), PlayFabHelper.FullHourTimeDiffernce);
    }

    /// <summary>
    /// Minutes below 15 round to the hour, 15 up to 44:59 to the half hour, and 50 to the next
    /// hour: 5:15 gives 330 and 5:50 gives 360. Negative spans mirror this, and -0:20 must give -30
    /// although its hour part is zero and carries no sign. Whole days drop out: 26:00 is one day
    /// and 2:00, so 120 remains, and -26:50 leaves -2:50, which rounds to -180.
    /// </summary>
    [Theory]
    [InlineData(5, 40, 0, 330)]
    [InlineData(5, 50, 0, 360)]
    [InlineData(5, 10, 0, 300)]
    [InlineData(5, 15, 0, 330)]
    [InlineData(5, 44, 59, 330)]
    [InlineData(-3, -30, 0, -210)]
    [InlineData(-5, -50, 0, -360)]
    [InlineData(-5, -10, 0, -300)]
    [InlineData(0, -20, 0, -30)]
    [InlineData(0, -10, 0, 0)]
    [InlineData(26, 0, 0, 120)]
    [InlineData(-26, -50, 0, -180)]
    public void TheHalfHourRoundingIsTheSameOnBothSidesOfZero(int hours, int minutes, int seconds, int expectedMinutes)
    {
        // The constructor adds its parts, so a negative span needs the sign on each of them: (-3,
        // -30, 0) is -3:30, whereas (-3, 30, 0) would be -2:30.
        var span = new TimeSpan(hours, minutes, seconds);
        Assert.Equal(TimeSpan.FromMinutes(expectedMinutes), PlayFabHelper.RoundToHalfHour(span));
    }

    [Fact]
    public void AValidatedPurchaseSucceedsAndANetworkFailureKeepsItPending()
    {
        NewDeviceAccount();
        // The order id is new in each run, but within the test the same receipt goes through all
        // the attempts. That is what lets the final inventory check show how often it was granted.
        var receipt = $"{{\"orderId\":\"GPA.{Guid.NewGuid():N}\",\"productId\":\"gold_1\",\"purchaseState\":0}}";
        var signature = Fixture.Secrets.SignReceipt(receipt);

        // No reply at all: the store must keep the purchase, so the failure is of the network kind.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.DropConnection, Operation = "ValidateGooglePlayPurchase" });
        PlayFabAuthentication.ValidateGooglePlayPurchase(receipt, signature, _ => Assert.Fail("dropped"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal(ErrorType.InternetNotReachable, Failure!.Value.type);

        Failure = null;
        // An error reply can count as a network failure too: code 1123 gives the same kind as the
        // dropped connection, while code 1110 on GetUserInventory in the next test arrives as
        // PlayFab.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "ValidateGooglePlayPurchase" });
        PlayFabAuthentication.ValidateGooglePlayPurchase(receipt, signature, _ => Assert.Fail("unavailable"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal(ErrorType.InternetNotReachable, Failure!.Value.type);

        ValidateGooglePlayPurchaseResult? granted = null;
        // The faults are used up by now, so the unchanged receipt and signature go through. This
        // is the retry that a purchase kept pending depends on.
        PlayFabAuthentication.ValidateGooglePlayPurchase(receipt, signature, r => granted = r, Fail);
        Assert.True(Until(() => granted != null));
        Assert.Equal("gold_1", granted!.Fulfillments.Single().FulfilledItems.Single().ItemId);

        // A refused receipt is the backend's answer: not of the network kind.
        Failure = null;
        PlayFabAuthentication.ValidateGooglePlayPurchase(receipt, signature + "x", _ => Assert.Fail("forged"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal(ErrorType.ReceiptRefused, Failure!.Value.type);

        GetUserInventoryResult? inventory = null;
        PlayFabAuthentication.GetUserInventory(r => inventory = r, Fail);
        Assert.True(Until(() => inventory != null));
        // Four attempts were made with this receipt and exactly one item exists, so only the
        // successful attempt added anything.
        Assert.Single(inventory!.Inventory);
    }

    [Fact]
    public void InventoryAndCurrencyFailuresCarryTheBackendsMessage()
    {
        NewDeviceAccount();
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1110, Operation = "GetUserInventory" });
        PlayFabAuthentication.GetUserInventory(_ => Assert.Fail("faulted"), Fail);
        Assert.True(Until(() => Failure != null));
        // The text comes from the host's reply, so this shows that the backend's message is passed
        // on and not replaced by an empty string.
        Assert.Equal((ErrorType.PlayFab, "Injected fault."), Failure);

        Failure = null;
        PlayFabAuthentication.AddUserVirtualCurrencyRequest("GD", 5, _ => Assert.Fail("clients may not grant"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal(ErrorType.PlayFab, Failure!.Value.type);
        Failure = null;
        // This also checks the call before it: had the refused grant added its 5 GD, subtracting 5
        // would succeed and the success callback would fail the test.
        PlayFabAuthentication.SubtractUserVirtualCurrency("GD", 5, _ => Assert.Fail("no balance"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal((ErrorType.PlayFab, "The balance is lower than the amount."), Failure);
    }

    [Fact]
    public void ANewerTicketElsewhereStopsTheTicketCheckAccountInfoAndDisplayName()
    {
        var id = NewDeviceAccount();
        TakeOverFromAnotherDevice(id);

        // The three calls below each need Until before Failure is set, because only the host knows
        // that another ticket has been registered. Each failure carries an empty message, unlike
        // the PlayFab kind.
        PlayFabAuthentication.CheckSessionTicket(() => Assert.Fail("taken over"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal((ErrorType.WrongSessionTicket, ""), Failure);
        Failure = null;
        PlayFabAuthentication.GetAccountInfo(_ => Assert.Fail("taken over"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal((ErrorType.WrongSessionTicket, ""), Failure);
        Failure = null;
        PlayFabAuthentication.SetDisplayName("Somebody", () => Assert.Fail("taken over"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal((ErrorType.WrongSessionTicket, ""), Failure);

        // Registering this device's ticket again takes the account back.
        var back = false;
        PlayFabAuthentication.SetSessionTicket(() => back = true, Fail);
        Assert.True(Until(() => back));
        var ok = false;
        PlayFabAuthentication.CheckSessionTicket(() => ok = true, Fail);
        Assert.True(Until(() => ok));
    }

    [Fact]
    public void AccountInformationListsIdentitiesInTheFixedOrder()
    {
        var customId = NewDeviceAccount();
        UserData? data = null;
        PlayFabAuthentication.GetAccountInfo(d => data = d, Fail);
        Assert.True(Until(() => data != null));
        // A new device account has one identity, its custom id, and its display name is null
        // rather than empty.
        var only = Assert.IsType<CustomIdInfo>(Assert.Single(data!.accountInfoList));
        Assert.Equal(customId, only.customID);
        Assert.Null(data.displayName);

        var suffix = Guid.NewGuid().ToString("N")[..10];
        var linked = 0;
        // One call adds two identities, the PlayFab user name and the email address. With the
        // Steam, Android and existing custom id entries, three link calls therefore lead to a list
        // of five.
        BackendClient.Default.AddUsernamePassword("u" + suffix, "u" + suffix + "@example.org", "password-1", _ => linked++, e => Assert.Fail(e.ErrorMessage));
        BackendClient.Default.LinkSteamAccount(Fixture.IdentityTokens.Issue("Steam", "s" + suffix), _ => linked++, e => Assert.Fail(e.ErrorMessage));
        BackendClient.Default.LinkAndroidDeviceID("a" + suffix, false, _ => linked++, e => Assert.Fail(e.ErrorMessage));
        Assert.True(Until(() => linked == 3));
        data = null;
        PlayFabAuthentication.GetAccountInfo(d => data = d, Fail);
        Assert.True(Until(() => data != null));
        // The order is not that of linking: the Android id was linked last and comes first, while
        // Steam, linked before it, comes last.
        Assert.Equal(new[] { AccountType.AndroidDeviceID, AccountType.CustomID, AccountType.PlayFab, AccountType.EmailAddress, AccountType.Steam },
            data!.accountInfoList.Select(i => i.Type));
    }

    [Fact]
    public void AnUnavailableNameKeepsTheOldOne()
    {
        var name = "Taken" + Guid.NewGuid().ToString("N")[..8];
        NewDeviceAccount();
        var named = false;
        PlayFabAuthentication.SetDisplayName(name, () => named = true, Fail);
        Assert.True(Until(() => named));

        // The second account needs its own device. SwitchDevice also clears the plug-in's static
        // state, so the name set above is known only to the host from here on.
        SwitchDevice("-other");
        NewDeviceAccount();
        var mine = "Mine" + Guid.NewGuid().ToString("N")[..8];
        named = false;
        PlayFabAuthentication.SetDisplayName(mine, () => named = true, Fail);
        Assert.True(Until(() => named));
        PlayFabAuthentication.SetDisplayName(name, () => Assert.Fail("taken"), Fail);
        Assert.True(Until(() => Failure != null));
        Assert.Equal((ErrorType.NameNotAvailable, ""), Failure);
        // The cached name may change only after the host has accepted it; the refused one must not
        // show up here.
        Assert.Equal(mine, PlayFabAuthentication.Name);

        Failure = null;
        // No frames run before the assertion, so the empty name has to be refused locally.
        PlayFabAuthentication.SetDisplayName("", () => Assert.Fail("empty"), Fail);
        Assert.Equal((ErrorType.InvalidParams, ""), Failure);
    }

    /// <summary>Another device logs into the same account and registers its own ticket.</summary>
    private static void TakeOverFromAnotherDevice(string customId)
    {
        // A separate client keeps its own login, so BackendClient.Default still holds the first
        // device's ticket, which is now outdated. Both need the same title to reach the same
        // account.
        var other = new BackendClient(BackendClient.Default.BaseUrl) { TitleId = BackendClient.Default.TitleId };
        var registered = false;
        // Registration is nested in the login callback because it sends the ticket that this login
        // returns. Logging in alone would not register it.
        other.LoginWithCustomID(customId, false, false, login =>
            other.ExecuteCloudScript(new ExecuteCloudScriptRequest
            {
                FunctionName = "SetSessionTicket",
                FunctionParameter = new Dictionary<string, object?> { ["SessionTicket"] = login.SessionTicket },
            }, _ => registered = true, e => Assert.Fail(e.ErrorMessage)), e => Assert.Fail(e.ErrorMessage));
        Assert.True(Until(() => registered));
    }

    /// <summary>
    /// Gives other test classes in the assembly access to the private helper.
    /// </summary>
    internal static void TakeOver(string customId) => TakeOverFromAnotherDevice(customId);
}
