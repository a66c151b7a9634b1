/*
 * Exercises the wallet of the static PlayerData: Soft, a BigInteger that may be negative, and
 * Hard. A change raises its event at once but only marks its storage group as pending. The group
 * reaches the store after a short delay, on a pause or on FlushSaves, and only while the right
 * account is logged in and the store is ready. Tests step Runtime to pass that delay and count the
 * writes in Store. The constructor loads a profile first, so the event counters see only the
 * test's own changes.
 */
using System.Numerics;
using Engine;

namespace GameTests.Profile;

/// <summary>Chips and gold, their notifications, and how their saves are gathered into few writes.</summary>
public class WalletTests : ProfileTest
{
    int softEvents;
    int hardEvents;

    public WalletTests()
    {
        Load();
        PlayerData.OnSoftCurrencyChanged += () => softEvents++;
        PlayerData.OnHardCurrencyChanged += () => hardEvents++;
    }

    [Fact]
    public void ChipsMayGoBelowZeroAndEveryChangeIsAnnouncedAndSaved()
    {
        // Subtracting the balance plus one lands on -1 whatever the starting balance is.
        PlayerData.ChangeSoft(-(PlayerData.Soft + 1));
        Assert.Equal(BigInteger.MinusOne, PlayerData.Soft);
        Assert.Equal(1, softEvents);
        Assert.Equal("-1", Stored(PlayerData.GrefsCurrencyKey)["Soft"]);
    }

    [Fact]
    public void SettingGoldToItsValueChangesNothing()
    {
        PlayerData.FlushSaves();
        Store.Writes.Clear(); // the new player's name, stored by the load
        PlayerData.Hard = 0;
        // The flush forces out anything pending, so an empty list proves that the equal value was
        // never marked for saving.
        PlayerData.FlushSaves();
        Assert.Equal(0, hardEvents);
        Assert.Empty(Store.Writes);

        PlayerData.Hard = 25;
        Assert.Equal(1, hardEvents);
        Assert.Equal("25", Stored(PlayerData.GrefsCurrencyKey)["Hard"]);
    }

    [Fact]
    public void ChipsBeyondSixtyFourBitsAreKeptWholeAndClampedForNarrowReaders()
    {
        PlayerData.ChangeSoft(BigInteger.Pow(10, 25));
        Assert.Equal(long.MaxValue, PlayerData.GetSoftLong());
        Assert.Equal(int.MaxValue, PlayerData.GetSoftInt());
        // The balance is now about -10^25, which tests the lower limits as well. A long ends near
        // 9.2 × 10^18 on either side.
        PlayerData.ChangeSoft(-2 * BigInteger.Pow(10, 25));
        Assert.Equal(long.MinValue, PlayerData.GetSoftLong());
        Assert.Equal(int.MinValue, PlayerData.GetSoftInt());

        string stored = Stored(PlayerData.GrefsCurrencyKey)["Soft"];
        // The reload reads the same store, so the full number can only come from the saved text.
        // The store and the account are assigned again after the reset and before Load.
        PlayerData.ResetForTests();
        PlayerData.Store = Store;
        PlayerData.currentAccount = () => Account;
        Load();
        Assert.Equal(BigInteger.Parse(stored), PlayerData.Soft);
    }

    [Theory]
    [InlineData(nameof(PlayerData.AddSoftFromFacebookWelcomeGift), 1000)]
    [InlineData(nameof(PlayerData.AddSoftFromFacebookReferralGift), 2000)]
    [InlineData(nameof(PlayerData.AddSoftFromFacebookConnect), 50000)]
    public void SocialGiftsPayTheirConfiguredAmounts(string gift, long amount)
    {
        var before = PlayerData.Soft;
        // GetMethod finds public methods only, and the null arguments fit a static method without
        // parameters.
        typeof(PlayerData).GetMethod(gift)!.Invoke(null, null);
        Assert.Equal(before + amount, PlayerData.Soft);
    }

    [Fact]
    public void ABurstOfChipMovementsWritesTheWalletOnce()
    {
        // One hundred times +5 and one hundred times -3 add 200 chips to the starting 100000.
        for (int i = 0; i < 200; i++)
            PlayerData.ChangeSoft(i % 2 == 0 ? 5 : -3);
        PlayerData.Hard = 7;
        Assert.Equal(200, softEvents);
        Assert.Empty(Store.Writes);

        // The write falls between 0.5 and 1.1 seconds after the burst. Hard shares the group with
        // Soft, so one write carries both.
        Runtime.Step(0.5f);
        Assert.Empty(Store.Writes);
        Runtime.Step(0.6f);
        Assert.Equal(1, Store.WritesOf(PlayerData.GrefsCurrencyKey));
        var wallet = Stored(PlayerData.GrefsCurrencyKey);
        Assert.Equal(("100200", "7"), (wallet["Soft"], wallet["Hard"]));
    }

    [Fact]
    public void PendingGroupsAreWrittenWhenTheApplicationPauses()
    {
        PlayerData.ChangeSoft(10);
        // The sound setting lives in a different group from the chips, so the pause has two groups
        // to write.
        PlayerData.SoundEnabled = false;
        Runtime.SetPaused(true);
        Assert.Equal(1, Store.WritesOf(PlayerData.GrefsCurrencyKey));
        Assert.Equal(1, Store.WritesOf(PlayerData.Grefs2Key));
        Assert.Empty(PlayerData.PendingGroups);
    }

    [Fact]
    public void GroupsWaitWhileAnotherAccountIsLoggedInOrTheStoreIsNotReady()
    {
        PlayerData.ChangeSoft(10);
        Account = "purchase-title-account";
        // Two seconds are longer than the save delay, so only the changed account holds the write
        // back.
        Runtime.Step(2f);
        Assert.Empty(Store.Writes);

        Account = "account-1";
        Store.IsReady = false;
        Runtime.Step(2f);
        Assert.Empty(Store.Writes);

        Store.IsReady = true;
        // The waiting change was kept, and its delay has already run out, so a tenth of a second
        // is enough.
        Runtime.Step(0.1f);
        Assert.Equal("100010", Stored(PlayerData.GrefsCurrencyKey)["Soft"]);
    }

    [Fact]
    public void TheSeatCashOfTheLocalPlayerMovesTheWallet()
    {
        var seat = new GamePlayer { isLocalPlayer = true };
        var before = PlayerData.Soft;
        seat.ChangeCash(-400, "call3", true, true);
        // With both flags false the seat's cash changes without touching the wallet, so only the
        // 400 is taken.
        seat.ChangeCash(-100, "roomsync", false, false);
        Assert.Equal(before - 400, PlayerData.Soft);
    }
}
