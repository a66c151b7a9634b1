/// <summary>
/// A component created lazily on first use and kept for the whole run. After its object was destroyed
/// the application counts as quitting and no later use creates it again.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>, new()
{
    public static bool applicationIsQuitting;
    protected static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance == null && !applicationIsQuitting) Create();
            return applicationIsQuitting ? null : instance;
        }
    }

    public static bool HasInstance() => instance != null;

    public static void Create()
    {
        if (instance != null) return;
        ConnectInstanceIfExists();
        if (instance != null) return;
        var go = new GameObject(GetObjectName());
        instance = go.AddComponent<T>();
        instance.Init();
        EngineObject.DontDestroyOnLoad(go);
    }

    public static void ConnectInstanceIfExists()
    {
        var go = GameObject.Find(GetObjectName());
        if (go != null) instance = go.GetComponent<T>();
    }

    public static void SetParent(Transform parent)
    {
        if (instance != null) instance.Transform.SetParent(parent);
    }

    public static string GetName() => typeof(T).Name;

    public static string GetObjectName() => "." + GetName();

    public static string GetTag() => "[" + GetName() + "] ";

    public virtual void Init() { }

    public virtual void OnDestroyInternal() => applicationIsQuitting = true;

    protected override void OnDestroy() => OnDestroyInternal();

    /// <summary>Forgets the instance and the quitting flag (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        applicationIsQuitting = false;
    }
}
