/// <summary>
/// The long-lived object that writes the profile's pending groups when their delay has passed and when the
/// application pauses or quits, and that retries a failed start-up synchronisation.
/// </summary>
public class ProfileSaver : MonoBehaviour
{
    static ProfileSaver? instance;

    public static string GetTag() => "[ProfileSaver] ";

    /// <summary>The saver, created on first use and kept across scene loads.</summary>
    public static ProfileSaver Ensure()
    {
        if (instance == null)
        {
            var host = new GameObject("ProfileSaver");
            DontDestroyOnLoad(host);
            instance = host.AddComponent<ProfileSaver>();
        }
        return instance;
    }

    protected override void Update()
    {
        PlayerData.FlushDueSaves();
        PlayerData.RetryDueSynchronisation();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            PlayerData.FlushSaves();
    }

    protected override void OnApplicationQuit() => PlayerData.FlushSaves();

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
