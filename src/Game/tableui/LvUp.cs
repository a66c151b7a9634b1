#if DEBUG
/// <summary>Debug builds: brings the player to the next experience level, with its rewards, as any level-up does.</summary>
public class LvUp : MonoBehaviour
{
    public static void LvUpDebug() => PlayerData.ExpPoints = ProfileConfig.Data.expValues.ExpToLvUp(PlayerData.ExpLv);
}
#endif
