/// <summary>
/// Sits beside a scene's event system and reports when that system is switched on or off, so that the
/// fallback system knows whether any scene system is enabled.
/// </summary>
public class SceneEventSystem : MonoBehaviour
{
    public EventSystem? listener;
    public bool isEnabled;

    protected override void Start()
    {
        listener = GetComponent<EventSystem>();
        if (listener == null)
        {
            Enabled = false;
            return;
        }
        isEnabled = listener.Enabled;
        if (isEnabled) FallbackEventSystem.SystemStateChanged(this, true);
    }

    protected override void Update()
    {
        if (listener == null) return;
        bool now = listener.Enabled;
        if (now == isEnabled) return;
        isEnabled = now;
        FallbackEventSystem.SystemStateChanged(this, now);
    }

    protected override void OnDisable()
    {
        isEnabled = false;
        FallbackEventSystem.SystemStateChanged(this, false);
    }
}
