/// <summary>
/// Holds the menu background across the load of the table scene: the first holder survives scene loads
/// and later ones remove themselves; the table loader removes it once the table has taken over.
/// </summary>
public class BgSings : MonoBehaviour
{
    public static BgSings? instance;

    public static string GetTag() => "[BgSings] ";

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    internal static void ResetForTests() => instance = null;
}
