using Engine;

namespace GameTests.Framework;

/// <summary>
/// A fresh engine world on a hand-driven clock, with a private data folder, for each test. An error line in the
/// log fails the test unless <see cref="AllowErrors"/> allowed it.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> LoggedErrors = new();
    private readonly TestHarness.LogGuard log = new();

    protected GameTestBase()
    {
        Runtime.Reset(new ManualClock());
        Device.DataRoot = DataDir;
        Engine.Debug.ConsoleEnabled = false;
        Engine.Debug.LogReceived += OnLog;
    }

    private void OnLog(LogType type, string text)
    {
        if (type >= LogType.Error) LoggedErrors.Add(text);
        log.Add("engine", type.ToString(), text, type >= LogType.Error);
    }

    /// <summary>Error lines matching <paramref name="pattern"/> (a regular expression) are expected in this test.</summary>
    protected void AllowErrors(string pattern) => log.Allow(pattern);

    public virtual void Dispose()
    {
        Engine.Debug.LogReceived -= OnLog;
        Runtime.Reset(new ManualClock());
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
        log.AssertClean();
    }
}
