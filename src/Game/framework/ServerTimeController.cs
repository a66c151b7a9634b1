using System.Globalization;
using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// The server-corrected clock: keeps the difference between the backend's clock and the device's, both in
/// universal time, so <see cref="TimeOnServer"/> does not follow a changed device clock and does not jump at a
/// daylight-saving change. <see cref="SessionIsVerified"/> tells whether the difference was confirmed since the
/// application last resumed.
/// </summary>
public class ServerTimeController : MonoBehaviour
{
    public static ServerTimeController? instance;

    /// <summary>Backend time minus device time (both universal), in ticks, at the last successful reply.</summary>
    public static long localDifferenceToServerTimeInTicks;

    public static bool sessionVerified;

    /// <summary>Raised after each answer: true for a received time, false for a failed request.</summary>
    public static event Action<bool>? OnSewrverTimeRecived;

    /// <summary>The backend's universal time as far as the last measurement goes (the device's before the first).</summary>
    public static DateTime TimeOnServer => DateTime.UtcNow.AddTicks(localDifferenceToServerTimeInTicks);

    public static bool SessionIsVerified() => sessionVerified;

    public static string GetTag() => "[ServerTimeController] ";

    protected override void Awake()
    {
        SingleInstance.TryClaim(ref instance, this);
    }

    protected override void Start()
    {
        if (instance == this)
            StartCoroutine(WaitForLogin());
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || instance != this)
            return;
        sessionVerified = false;
        UpdateTimeDifference();
    }

    public void UpdateTimeDifference() => PlayFabAuthentication.GetTime(OnTimeReceived, OnTimeFailed);

    /// <summary>Sets the difference from the decimal text under "localDifferenceToServerTimeInTicks" (0 when absent).</summary>
    public void GetPlayerPrefsOnSucces(Dictionary<string, string> values)
    {
        localDifferenceToServerTimeInTicks = values.TryGetValue("localDifferenceToServerTimeInTicks", out var text)
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
    }

    private IEnumerator WaitForLogin()
    {
        yield return null;
        while (!PlayFabAuthentication.LoggedIn)
            yield return null;
        UpdateTimeDifference();
    }

    private static void OnTimeReceived(DateTime serverTime)
    {
        var utc = serverTime.Kind == DateTimeKind.Local ? serverTime.ToUniversalTime() : serverTime;
        localDifferenceToServerTimeInTicks = utc.Ticks - DateTime.UtcNow.Ticks;
        sessionVerified = true;
        OnSewrverTimeRecived?.Invoke(true);
    }

    private static void OnTimeFailed(ErrorType errorType, string msg)
    {
        Debug.LogWarning(GetTag() + "server time not received: " + errorType);
        OnSewrverTimeRecived?.Invoke(false);
    }

    /// <summary>Forgets all state (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        localDifferenceToServerTimeInTicks = 0;
        sessionVerified = false;
        OnSewrverTimeRecived = null;
    }
}
