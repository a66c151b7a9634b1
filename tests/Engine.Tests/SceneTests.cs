/*
 * Exercises scene loading with two registered scenes, A and B, whose builders create marker
 * objects. The constructor clears the static Keeper.Instance and registers both builders; each
 * test then asks for a load and steps the runtime by hand. A plain load shows after one step, an
 * async one only after two.
 */
using Engine;

namespace EngineTests;

public class SceneTests : EngineTest
{
    public class Keeper : MonoBehaviour
    {
        public static Keeper? Instance;

        protected override void Awake()
        {
            if (Instance != null && Instance != this)
            {
                Destroy(GameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
    }

    public SceneTests()
    {
        // The static field outlives a test, and xUnit builds a new SceneTests for each, so a
        // leftover keeper would otherwise make the next one destroy itself in Awake.
        Keeper.Instance = null;
        SceneManager.Register("A", () =>
        {
            new GameObject("fromA");
            new GameObject("keeper").AddComponent<Keeper>();
        });
        SceneManager.Register("B", () => new GameObject("fromB"));
    }

    [Fact]
    public void WholeLoadReplacesSceneButKeepsPersistentObjects()
    {
        SceneManager.LoadScene("A");
        Runtime.Step(0.016f);
        Assert.Equal("A", SceneManager.ActiveSceneName);
        var keeper = Keeper.Instance!;
        SceneManager.LoadScene("B");
        Assert.NotNull(GameObject.Find("fromA")); // takes effect at the end of the frame
        Runtime.Step(0.016f);
        Assert.Null(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.True(keeper);
        SceneManager.LoadScene("A");
        Runtime.Step(0.016f);
        Assert.Same(keeper, Keeper.Instance);
        // Gives the duplicate keeper's Destroy another step before the count.
        Runtime.Step(0.016f);
        Assert.Single(EngineObject.FindObjectsOfType<Keeper>());
    }

    [Fact]
    public void AsyncLoadCompletesInALaterFrame()
    {
        var op = SceneManager.LoadSceneAsync("B");
        Runtime.Step(0.016f);
        Assert.False(op.IsDone);
        Runtime.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nope"));
    }
}
