/*
 * Provides the base class of the engine tests and two components they attach to objects. The test
 * framework makes a new instance for each test case, so the constructor resets the static engine
 * state before it and Dispose clears up after it. Tests read Errors for failures the engine has
 * logged, DataDir for their own files, and Recorder.Journal for the order in which hooks ran.
 */
using Engine;

namespace EngineTests;

/// <summary>Gives every test a fresh world on a hand-driven clock and collects what was logged.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly List<string> Errors = new();
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    protected EngineTest()
    {
        Runtime.Reset(new ManualClock());
        Device.DataRoot = DataDir;
        Debug.ConsoleEnabled = false;
        Debug.LogReceived += OnLog;
    }

    private void OnLog(LogType type, string text)
    {
        // Relies on the order of the LogType values: Error and those after it are kept, lower ones
        // are dropped.
        if (type >= LogType.Error) Errors.Add(text);
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // collecting later tests' messages.
        Debug.LogReceived -= OnLog;
        Runtime.Reset(new ManualClock());
        // A test that stored nothing has no folder; the exception for that is an IOException and
        // is ignored.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes each hook it receives into a shared journal.</summary>
public class Recorder : MonoBehaviour
{
    /// <summary>
    /// Shared by all recorders, so a test class that compares it must start each test with an empty
    /// one.
    /// </summary>
    public static List<string> Journal = new();
    public string Tag = "r";

    protected override void Awake() => Journal.Add(Tag + ":Awake");
    protected override void OnEnable() => Journal.Add(Tag + ":OnEnable");
    protected override void Start() => Journal.Add(Tag + ":Start");
    protected override void Update() => Journal.Add(Tag + ":Update");
    protected override void LateUpdate() => Journal.Add(Tag + ":LateUpdate");
    protected override void OnDisable() => Journal.Add(Tag + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(Tag + ":OnDestroy");
    protected override void OnApplicationQuit() => Journal.Add(Tag + ":Quit");
    protected override void OnApplicationPause(bool paused) => Journal.Add(Tag + ":Pause" + paused);
}

/// <summary>
/// Has no behaviour of its own; it gives tests a component to start coroutines on or to refer to.
/// </summary>
public class Host : MonoBehaviour
{
}
