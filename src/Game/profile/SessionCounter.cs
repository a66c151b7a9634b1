/// <summary>Counts the application's starts on this device in the device preference "session_count".</summary>
public static class SessionCounter
{
    public const string SessionCountPrefsKey = "session_count";

    public static int sessionCount;
    public static bool initialized;

    /// <summary>The starts on this device, this one included; setting it stores and saves the preference at once.</summary>
    public static int SessionCount
    {
        get => sessionCount;
        set
        {
            sessionCount = value;
            PlayerPrefs.SetInt(SessionCountPrefsKey, value);
            PlayerPrefs.Save();
        }
    }

    public static string GetTag() => "[SessionCounter] ";

    /// <summary>Counts this start once per run and hands the number to <see cref="SessionInfo"/>.</summary>
    public static void Init()
    {
        if (initialized)
            return;
        SessionCount = PlayerPrefs.GetInt(SessionCountPrefsKey, 0);
        SessionCount = SessionCount + 1;
        SessionInfo.SetSessionCount(SessionCount);
        initialized = true;
    }

    internal static void ResetForTests()
    {
        sessionCount = 0;
        initialized = false;
    }
}
