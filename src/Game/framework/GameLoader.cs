/// <summary>
/// Loads the table scene asynchronously, waits until the table reports that it has taken over
/// (<see cref="sceneInitialized"/>), clears the back-button actions of the menu and removes itself.
/// Callers put it on a new object named "Loader" and call <see cref="LoadGameUI"/> at once.
/// </summary>
public class GameLoader : MonoBehaviour
{
    public const string TableScene = "UI_second_iteration";
    public const string GameScene = "Game";

    /// <summary>Set by the table scene once it has taken over.</summary>
    public bool sceneInitialized;

    public static string GetTag() => "[GameLoader] ";

    // Kept across scene loads from its creation on, so a load that completes before its first frame cannot take it.
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    public void LoadGameUI() => StartCoroutine(Load(TableScene));

    public void LoadGame() => StartCoroutine(Load(GameScene));

    IEnumerator Load(string sceneName)
    {
        if (!SceneManager.IsRegistered(sceneName))
        {
            Debug.LogError(GetTag() + "the scene " + sceneName + " is not part of this build");
            Destroy(GameObject);
            yield break;
        }
        var load = SceneManager.LoadSceneAsync(sceneName);
        while (!load.IsDone)
            yield return null;
        while (!sceneInitialized)
            yield return null;
        EscapeButtonEventController.ClearAction();
        if (BgSings.instance != null && BgSings.instance)
            Destroy(BgSings.instance.GameObject);
        Destroy(GameObject);
    }
}
