#if DEBUG
/// <summary>Debug builds: the view without a table, filled with made-up players, a board and the local turn.</summary>
public class DebugUIFeed : MonoBehaviour
{
    protected override void Start() => StartCoroutine(Feed());

    IEnumerator Feed()
    {
        yield return null;
        var feeder = GameObject.AddComponent<DebugUI>();
        feeder.InitGamePlay();
        yield return new WaitForSeconds(1f);
        GetComponent<GamePlayButtonsController>()?.StartNewGame();
        GamePlayUIInterface.Instance.SetPlayerTurnStarted(0, 8);
        GamePlayUIInterface.Instance.SetCallButtonValue(200);
    }
}
#endif
