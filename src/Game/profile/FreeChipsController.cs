using System.Globalization;

/// <summary>
/// Free chips every few hours on the server-corrected clock: five ordinary collections, then a mega bonus,
/// both grown by the player's VIP level. Nothing is collected, and no waiting time is known, until the
/// server time has been verified in this run. The state lives in profile group "GrefsKey4".
/// </summary>
public class FreeChipsController : MonoBehaviour
{
    public enum FreeCollectErrorType
    {
        /// <summary>Too early; the message is the remaining time.</summary>
        TimeToCollect = 0,

        /// <summary>The server time is not verified; the message is empty.</summary>
        SessionUnverified = 1,
    }

    public delegate void FreeCollectResult(int softAmount);

    public delegate void FreeCollectError(FreeCollectErrorType errorType, string msg);

    public static FreeChipsController? instance;

    /// <summary>Server time of the last collection.</summary>
    public static DateTime lastFreeChipsCollect;

    /// <summary>Server time from which the next collection is allowed.</summary>
    public static DateTime nextFreeChipsCollect;

    /// <summary>Ordinary collections since the last mega bonus.</summary>
    public static int freeChipsCollected;

    public static int freeChipsCollectedTotal;

    public static string GetTag() => "[FreeChipsController] ";

    protected override void Awake()
    {
        SingleInstance.TryClaim(ref instance, this);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    static GlobalVars Vars => ProfileConfig.Vars;

    static bool SessionVerified => ServerTimeController.SessionIsVerified();

    /// <summary>The chips the next collection pays: the ordinary or mega amount × the VIP free-chips bonus, rounded.</summary>
    public static int FreeChipsToGet()
    {
        int amount = NextChipsIsMegaBonus() ? Vars.megaBonusSoftCurrency : Vars.collectSoftCurrency;
        float bonus = PlayerData.VipStats?.freeChipsBonus ?? 1f;
        return (int)((float)amount * bonus + 0.5f);
    }

    public static bool NextChipsIsMegaBonus() => freeChipsCollected >= Vars.collectAmountToMegaBonus;

    /// <summary>The time until the next collection: the largest span while unverified, zero when ready.</summary>
    public static TimeSpan GetTimeSpanToCollect()
    {
        if (!SessionVerified)
            return TimeSpan.MaxValue;
        DateTime now = ProfileClock.ServerNow;
        return now < nextFreeChipsCollect ? nextFreeChipsCollect - now : TimeSpan.Zero;
    }

    public static bool FreeCollectIsReady() => SessionVerified && GetTimeSpanToCollect() == TimeSpan.Zero;

    /// <summary>The server time of the next collection.</summary>
    public static DateTime GetDateTimeToCollect() => nextFreeChipsCollect;

    /// <summary>The next collection on the device's clock: the server time less the server-minus-device offset.</summary>
    public static DateTime GetLocalDateTimeToCollect() =>
        new DateTime(nextFreeChipsCollect.Ticks - ServerTimeController.localDifferenceToServerTimeInTicks, nextFreeChipsCollect.Kind);

    /// <summary>
    /// Collects when allowed: pays <see cref="FreeChipsToGet"/>, moves the next collection
    /// <see cref="GlobalVars.collectInterval"/> hours from now, counts towards (or resets after) the mega
    /// bonus, reports the amount and saves group 4.
    /// </summary>
    public static void CollectFreeChips(FreeCollectResult? OnSucces, FreeCollectError? OnFail)
    {
        if (!SessionVerified)
        {
            OnFail?.Invoke(FreeCollectErrorType.SessionUnverified, "");
            return;
        }
        int amount = FreeChipsToGet();
        DateTime now = ProfileClock.ServerNow;
        if (now.Ticks < nextFreeChipsCollect.Ticks)
        {
            OnFail?.Invoke(FreeCollectErrorType.TimeToCollect, GetTimeSpanToCollect().ToString("c", CultureInfo.InvariantCulture));
            return;
        }
        lastFreeChipsCollect = now;
        nextFreeChipsCollect = now.AddHours(Vars.collectInterval);
        freeChipsCollectedTotal++;
        if (freeChipsCollected < Vars.collectAmountToMegaBonus)
            freeChipsCollected++;
        else
            freeChipsCollected = 0;
        PlayerData.ChangeSoft(amount);
        OnSucces?.Invoke(amount);
        PlayerData.SaveGrefs4();
    }

    /// <summary>Debug: the next collection is allowed now. Not saved by itself.</summary>
    public static void Reset() => nextFreeChipsCollect = ProfileClock.ServerNow;

    /// <summary>Debug: the next collection is allowed now and pays the mega bonus. Not saved by itself.</summary>
    public static void ResetForMegaBonus()
    {
        Reset();
        freeChipsCollected = Vars.collectAmountToMegaBonus;
    }

    /// <summary>A profile that never collected.</summary>
    public static void ResetState()
    {
        lastFreeChipsCollect = default;
        nextFreeChipsCollect = default;
        freeChipsCollected = 0;
        freeChipsCollectedTotal = 0;
    }
}
