using Nalto.MoPubLib;
using Nalto.ProjectPluginParameters;

/// <summary>
/// The game's ad manager: rewarded videos only. It starts the ad library with empty interstitial and banner units
/// and the rewarded-video unit of the build's parameters, and merges the three ways a video ends without a
/// reward (failed to play, closed, left the application) into <see cref="RewardedVideoShowEventFail"/>.
/// </summary>
public class AdManager : AdManagerBase<AdManager>
{
    public const string VideoUnitParameter = "ads_mopub_fs_video";

    public static new AdManager? instance;

    /// <summary>A video ended without a reward (it failed to play, was closed, or the player left through it).</summary>
    public static event Action? RewardedVideoShowEventFail;

    public static string GetTag() => "[AdManager] ";

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        AdManagerBase<AdManager>.instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (instance == this)
            Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            RewardedVideoFailedToPlayEvent -= OnVideoEndedWithoutReward;
            RewardedVideoDismissedEvent -= OnVideoEndedWithoutReward;
            RewardedVideoLeavingAppEvent -= OnVideoEndedWithoutReward;
            instance = null;
        }
    }

    public override void Init()
    {
        // Without the unit the manager does not start and no ad is ever requested; the rest of the game goes on.
        string? videoUnit = ParameterManager.TryGet(VideoUnitParameter);
        if (videoUnit == null)
            return;
        Init(2, "", "", videoUnit, "", "", true, false, false, false);
        RewardedVideoFailedToPlayEvent += OnVideoEndedWithoutReward;
        RewardedVideoDismissedEvent += OnVideoEndedWithoutReward;
        RewardedVideoLeavingAppEvent += OnVideoEndedWithoutReward;
    }

    static void OnVideoEndedWithoutReward() => RewardedVideoShowEventFail?.Invoke();

    internal static void ResetForTests()
    {
        instance = null;
        RewardedVideoShowEventFail = null;
        ClearStaticState();
    }
}
