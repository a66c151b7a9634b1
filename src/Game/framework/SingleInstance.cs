/// <summary>
/// The single-instance convention of long-lived controllers: the first live component of a class becomes its
/// instance and keeps its object across scene loads; a later copy destroys its own object. A destroyed
/// instance counts as none, so the next one created takes over.
/// </summary>
public static class SingleInstance
{
    /// <returns>whether <paramref name="candidate"/> is now the instance (false: it is a duplicate, already going away)</returns>
    public static bool TryClaim<T>(ref T? instance, T candidate) where T : MonoBehaviour
    {
        if (instance != null && instance != candidate)
        {
            EngineObject.Destroy(candidate.GameObject);
            return false;
        }
        instance = candidate;
        EngineObject.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }
}
