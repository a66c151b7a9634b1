/*
 * Pins down when the engine calls a component's hooks and what becomes of objects that are
 * switched off, destroyed, copied or kept as templates. Many tests attach a Recorder, drive frames
 * by hand through Runtime.Step or Runtime.RunFrames, and compare Recorder.Journal with an expected
 * sequence. The journal is static, so the constructor replaces it before each test. The nested
 * components serve single tests: they throw, carry references to be copied, or take a message.
 */
using Engine;

namespace EngineTests;

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.Journal = new List<string>();

    [Fact]
    public void HooksRunInEngineOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame. Start waits for the first
        // frame and comes just before that frame's Update.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Journal);
        Runtime.Step(0.016f);
        Runtime.Step(0.016f);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate", "r:Update", "r:LateUpdate" }, Recorder.Journal);
        EngineObject.Destroy(go);
        Assert.True(go); // destruction waits for the end of the frame
        Runtime.Step(0.016f);
        Assert.False(go);
        // The first seven entries were compared above. The object still gets Update and LateUpdate
        // in the frame that removes it, then OnDisable before OnDestroy.
        Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Recorder.Journal.Skip(7));
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilActivated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Runtime.Step(0.016f);
        Assert.Empty(Recorder.Journal);
        // The activation itself calls both hooks; no frame has to pass.
        go.SetActive(true);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Journal);
        go.SetActive(false);
        Assert.Equal("r:OnDisable", Recorder.Journal.Last());
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdate()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Runtime.Step(0.016f);
        r.Enabled = false;
        // Drops what the first frame and the disabling wrote, so whatever is found below came from
        // the three frames run while disabled.
        Recorder.Journal.Clear();
        Runtime.RunFrames(3);
        // The ending matches LateUpdate as well, so one check covers both hooks.
        Assert.DoesNotContain(Recorder.Journal, e => e.EndsWith("Update"));
        r.Enabled = true;
        Assert.Equal("r:OnEnable", Recorder.Journal.Last());
    }

    [Fact]
    public void ParentActiveFlagGovernsChildren()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        parent.SetActive(false);
        // The child's own flag is untouched; only its effective state follows the parent, and Find
        // passes over objects that are inactive in this sense.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(GameObject.Find("c"));
        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("c"));
        Assert.Same(child, GameObject.Find("p/c"));
        // Awake runs once. Switching the parent off and on adds only the pair OnDisable and
        // OnEnable.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:OnDisable", "r:OnEnable" }, Recorder.Journal);
    }

    public class Thrower : MonoBehaviour
    {
        public int Updates;
        protected override void Start() => throw new InvalidOperationException("start fails");
        protected override void Update()
        {
            // Counted before the throw, so the number tells how often the hook was called,
            // although no call finishes.
            Updates++;
            throw new InvalidOperationException("update fails");
        }
    }

    [Fact]
    public void ThrowingHookIsLoggedAndLeavesOthersRunning()
    {
        var thrower = new GameObject("t").AddComponent<Thrower>();
        new GameObject("r").AddComponent<Recorder>();
        Runtime.RunFrames(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, Recorder.Journal.Count(e => e == "r:Update"));
        // One error from Start and three from Update: a failed Start is not tried again and does
        // not keep Update from running.
        Assert.Equal(4, Errors.Count);
        Assert.Contains("start fails", Errors[0]);
    }

    [Fact]
    public void DestroyedObjectComparesAsAbsent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var comp = child.AddComponent<Host>();
        EngineObject.DestroyImmediate(parent);
        // The comparison goes through the engine's own operator, which treats a destroyed object
        // as null. Assert.Null would look at the reference, which is still there. Destroying the
        // parent takes the child and its component along.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(comp == null);
        Assert.False(comp);
        Assert.Null(GameObject.Find("c"));
        EngineObject.Destroy(parent); // destroying twice is harmless
        Runtime.Step(0.016f);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        Runtime.Step(0.016f);
        Assert.True(go);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Contains("r:OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void TimedDestroyHappensAfterScaledTime()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        // Five frames of 0.1 make 0.5 scaled seconds, short of the delay of 1. Six more make 1.1,
        // clearly past it even if the sum is slightly rounded.
        Runtime.RunFrames(5, 0.1f);
        Assert.True(go);
        Runtime.RunFrames(6, 0.1f);
        Assert.False(go);
    }

    [Fact]
    public void QuitRunsQuitHooksAndDestroysEverything()
    {
        new GameObject("a").AddComponent<Recorder>();
        PlayerPrefs.SetInt("k", 3);
        Runtime.SetPaused(true);
        Runtime.Quit();
        // No frame has run, so Start and Update are missing. The pause reaches the hook at once,
        // and quitting runs the quit hook before the object is disabled and destroyed.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:PauseTrue", "r:Quit", "r:OnDisable", "r:OnDestroy" }, Recorder.Journal);
        // The test never calls Save, so quitting itself must have written the preferences.
        Assert.True(File.Exists(PlayerPrefs.FilePath));
    }

    /// <summary>
    /// The fields cover the kinds of reference a copy must handle: a single object, a list of
    /// components, a class derived from a list, and a component that may lie outside the copied
    /// tree.
    /// </summary>
    public class Holder : MonoBehaviour
    {
        public GameObject? Target;
        public List<Transform> Items = new();
        public NamedList Names = new();
        public Host? Other;
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    public class NamedList : List<string> { }

    [Fact]
    public void InstantiateCopiesTreeAndPointsInnerReferencesAtTheCopies()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var outside = new GameObject("outside").AddComponent<Host>();
        var h = root.AddComponent<Holder>();
        h.Target = child;
        h.Items.Add(child.Transform);
        h.Other = outside;

        var copy = EngineObject.Instantiate(root);
        var hc = copy.GetComponent<Holder>()!;
        Assert.Equal("root(Clone)", copy.Name);
        Assert.NotSame(child, hc.Target);
        // The target was inside the copied tree, so the copy must point at its own child. The
        // component outside the tree, checked further down, stays shared.
        Assert.Same(copy.Transform.GetChild(0).GameObject, hc.Target);
        Assert.Same(hc.Target!.Transform, hc.Items[0]);
        Assert.NotSame(h.Items, hc.Items);
        Assert.NotSame(h.Names, hc.Names); // a class derived from a list is copied too
        Assert.Same(outside, hc.Other);
        // The original's count is 1 when it is copied; the copy starts with that 1 and its own
        // Awake makes it 2.
        Assert.Equal(h.Awakes + 1, hc.Awakes); // copied field values, then its own Awake
    }

    [Fact]
    public void TemplatesAreInertUntilInstantiated()
    {
        // The factory adds a Recorder to an ordinary new object, yet the journal must stay empty,
        // so the hooks have to be held back for objects built as templates.
        Resources.RegisterTemplate("Prefabs/Thing", () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<Recorder>();
            return go;
        });
        var proto = Resources.LoadTemplate("Prefabs/Thing")!;
        Runtime.RunFrames(2);
        Assert.Empty(Recorder.Journal);
        Assert.Null(GameObject.Find("Thing"));
        var clone = EngineObject.Instantiate(proto);
        Runtime.Step(0.016f);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Journal);
        // Loading again gives the same instance, and instantiating it has not replaced it.
        Assert.Same(proto, Resources.LoadTemplate("Prefabs/Thing"));
        Assert.Null(Resources.LoadTemplate("Prefabs/Missing"));
        Assert.True(clone);
    }

    [Fact]
    public void SendMessageCallsNamedMethodWithText()
    {
        var go = new GameObject("Native");
        var r = go.AddComponent<Receiver>();
        GameObject.SendMessageTo("Native", "OnAnswer", "ok");
        // The message is not delivered within the call; it arrives during the next frame.
        Assert.Null(r.Got);
        Runtime.Step(0.016f);
        Assert.Equal("ok", r.Got);
    }

    public class Receiver : MonoBehaviour
    {
        public string? Got;
        /// <summary>
        /// Private and reached only through its name given as text, so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        private void OnAnswer(string text) => Got = text;
    }
}
