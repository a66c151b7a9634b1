/*
 * Supplies the fixture the profile cases build on: an in-memory store and a base class that wires
 * PlayerData to it. The base constructor clears static state, builds the configuration and
 * replaces the hooks for configuration, clock, account and popups; a case then calls Load, changes
 * the profile and reads back what was saved through Stored. Since those hooks are static, Dispose
 * clears them again and restores the process-wide settings captured at the start.
 */
using System.Globalization;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using GameTests.Framework;

namespace GameTests.Profile;

/// <summary>A profile store in memory whose readiness and synchronisation outcome a test decides.</summary>
public sealed class MemoryProfileStore : IProfileStore
{
    /// <summary>
    /// Filled directly by a case to stand for an earlier save; that way the entry does not appear
    /// in Writes.
    /// </summary>
    public readonly Dictionary<string, string> Values = new();
    /// <summary>
    /// Accepted writes in order, with repeated keys kept, so a case can tell that nothing was
    /// written.
    /// </summary>
    public readonly List<(string key, string value)> Writes = new();

    /// <summary>Outcomes of the next Init calls, oldest first; an empty queue succeeds.</summary>
    public readonly Queue<ErrorType?> InitOutcomes = new();

    public int InitCalls;

    public bool IsReady { get; set; }

    public void Init(EmptyResult onSuccess, Error onFail)
    {
        InitCalls++;
        ErrorType? failure = InitOutcomes.Count > 0 ? InitOutcomes.Dequeue() : null;
        // Set before the callback, because the success callback reads the profile through Get,
        // which gives defaults while the store is not ready.
        IsReady = failure == null;
        if (failure == null)
            onSuccess();
        else
            onFail(failure.Value, "test failure");
    }

    /// <summary>
    /// A key that is held still reads as its default until the store is ready.
    /// </summary>
    public string Get(string key, string defaultValue) => IsReady && Values.TryGetValue(key, out string? v) ? v : defaultValue;

    public void Set(string key, string value)
    {
        // A write before readiness is dropped and not recorded.
        if (!IsReady)
            return;
        Values[key] = value;
        Writes.Add((key, value));
    }

    public int WritesOf(string key) => Writes.Count(w => w.key == key);
}

/// <summary>
/// A fresh profile over a configuration built in the test (three VIP levels, default formulas), an
/// in-memory store, a fixed server clock in universal time and the calendar day in universal time.
/// </summary>
public abstract class ProfileTest : GameTestBase
{
    protected readonly GameData Config;
    protected readonly MemoryProfileStore Store = new();
    protected readonly List<long> ReceivedPopups = new();
    protected int FailurePopups;
    protected DateTime Now = new DateTime(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);
    protected string? Account = "account-1";
    /// <summary>
    /// Captured before the constructor body changes anything, so that Dispose can put the
    /// process-wide values back.
    /// </summary>
    private readonly long initialSoft = GlobalVars.initialSoftCurrency;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly string resourceRoot = Engine.Resources.Root;

    protected ProfileTest()
    {
        // Runs first: the hooks set below would otherwise mix with state left by an earlier case.
        GameTests.Harness.GameStatics.ForgetAll();
        Config = new GameObject("config").AddComponent<GameData>();
        // Levels in rising order of points: 0, 100 and 500.
        Config.definedVipClubLvs = new List<VipClubLvStats>
        {
            Vip(1, 0, 1f, 1f),
            Vip(2, 100, 1.5f, 1.5f),
            Vip(3, 500, 2f, 2f),
        };
        Config.DayOfWeekTokensRewards = new List<int> { 100, 200, 300, 400, 500, 600, 700 };
        Config.DayOfWeekTokensWholeCollection = 10000;
        ProfileConfig.source = () => Config;
        // The hook reads the field on each call, so a case moves the clock by assigning Now;
        // Account works the same way.
        ProfileClock.serverNow = () => Now;
        ProfileClock.zone = TimeZoneInfo.Utc;
        PlayerData.ResetForTests();
        PlayerData.Store = Store;
        PlayerData.currentAccount = () => Account;
        PlayerData.receivedSoftPopup = amount => ReceivedPopups.Add(amount);
        // Counts the request and gives no popup, so no popup interface is needed.
        PlayerData.connectionFailurePopup = () => { FailurePopups++; return null; };
        BadWordFilter.Reload();
        Engine.Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    protected static VipClubLvStats Vip(int level, int points, float chipWinning, float freeChipsBonus) =>
        new VipClubLvStats { id = level.ToString(CultureInfo.InvariantCulture), vipLevel = level, pointsToAchieve = points, chipWinning = chipWinning, freeChipsBonus = freeChipsBonus };

    /// <summary>The store is ready and the profile loads from what it holds.</summary>
    protected void Load()
    {
        // Skips the login wait and Init, so InitCalls stays as it is. Readiness must come first or
        // the stored values would read as defaults.
        Store.IsReady = true;
        PlayerData.OnSuccess();
    }

    /// <summary>A group's stored members (after pending writes went out).</summary>
    protected Dictionary<string, string> Stored(string key)
    {
        // Saves are delayed, so they are forced out before reading. A group that was never written
        // makes the lookup throw.
        PlayerData.FlushSaves();
        return Engine.JsonMapper.FromJson<Dictionary<string, string>>(Store.Values[key])!;
    }

    protected static void InCulture(string name, Action action)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(name);
        try
        {
            action();
        }
        finally
        {
            // Restored even when the action throws, so a failed assertion does not leak the
            // culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    public override void Dispose()
    {
        GameTests.Harness.GameStatics.ForgetAll();
        GlobalVars.initialSoftCurrency = initialSoft;
        CultureInfo.CurrentCulture = culture;
        Engine.Resources.Root = resourceRoot;
        BadWordFilter.Reload();
        base.Dispose();
    }
}
