/// <summary>
/// An event system of last resort under the persistent anchor, enabled exactly while no scene event
/// system is enabled. Nothing creates it by itself; the list of enabled scene systems is kept anyway.
/// </summary>
public class FallbackEventSystem : MonoBehaviour
{
    public static FallbackEventSystem? instance;
    public static List<SceneEventSystem> listeners = new();

    public EventSystem? fallbackSystem;

    public static void SystemStateChanged(SceneEventSystem reporter, bool enabled)
    {
        if (enabled)
        {
            if (!listeners.Contains(reporter)) listeners.Add(reporter);
        }
        else listeners.Remove(reporter);
        if (instance != null) instance.Refresh();
    }

    public void Refresh()
    {
        if (fallbackSystem != null) fallbackSystem.Enabled = listeners.Count == 0;
    }

    public static FallbackEventSystem Create()
    {
        var go = new GameObject("FallbackEventSystem");
        go.Transform.SetParent(PersistentAnchor.Get(), false);
        instance = go.AddComponent<FallbackEventSystem>();
        return instance;
    }

    protected override void Start()
    {
        fallbackSystem = GetComponent<EventSystem>() ?? GameObject.AddComponent<EventSystem>();
        if (GetComponent<StandaloneInputModule>() == null) GameObject.AddComponent<StandaloneInputModule>();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
