namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// The plug-in's persistent host object: its routines (retries, helper-endpoint polls) run here, and it
    /// passes pause and quit on to whoever filled the two callbacks.
    /// </summary>
    public class PlayFabController : MonoBehaviour
    {
        public Action<bool>? onApplicationPause;
        public Action? onApplicationQuit;

        protected override void Awake() => DontDestroyOnLoad(GameObject);

        protected override void OnApplicationPause(bool paused) => onApplicationPause?.Invoke(paused);

        protected override void OnApplicationQuit() => onApplicationQuit?.Invoke();
    }
}
