using Engine;

namespace GameTests.Framework;

/// <summary>
/// A fresh engine on a hand-driven clock, a private device folder, and the framework's static state
/// forgotten, for every test. Resources come from the packaged folder unless a test points elsewhere. An error
/// line in the log fails the test unless <see cref="AllowErrors"/> allowed it.
/// </summary>
public abstract class FrameworkTest : IDisposable
{
    protected readonly string TempDir = Path.Combine(Path.GetTempPath(), "fw-tests-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> Errors = new();
    private readonly TestHarness.LogGuard log = new();
    private readonly string originalRoot;
    private readonly string originalLanguage;

    protected FrameworkTest()
    {
        Runtime.Reset(new ManualClock());
        Directory.CreateDirectory(TempDir);
        Device.DataRoot = Path.Combine(TempDir, "device");
        Engine.Debug.ConsoleEnabled = false;
        Engine.Debug.LogReceived += OnLog;
        originalRoot = Engine.Resources.Root;
        originalLanguage = Application.SystemLanguage;
        ResetFramework();
    }

    /// <summary>The packaged resources of the game, as the program finds them.</summary>
    protected static string PackagedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    private void OnLog(LogType type, string text)
    {
        if (type >= LogType.Error) Errors.Add(text);
        log.Add("engine", type.ToString(), text, type >= LogType.Error);
    }

    /// <summary>Error lines matching <paramref name="pattern"/> (a regular expression) are expected in this test.</summary>
    protected void AllowErrors(string pattern) => log.Allow(pattern);

    protected static void ResetFramework() => GameTests.Harness.GameStatics.ForgetAll();

    public void Dispose()
    {
        Engine.Debug.LogReceived -= OnLog;
        Runtime.Reset(new ManualClock());
        ResetFramework();
        Engine.Resources.Root = originalRoot;
        Application.SystemLanguage = originalLanguage;
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
        log.AssertClean();
    }
}
