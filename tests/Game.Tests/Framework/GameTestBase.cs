using Engine;

/// <summary>A fresh engine world on a hand-driven clock, with a private data folder, for each test.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> LoggedErrors = new();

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
    }

    public virtual void Dispose()
    {
        Engine.Debug.LogReceived -= OnLog;
        Runtime.Reset(new ManualClock());
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
