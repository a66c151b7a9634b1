using GameTests.Startup;

namespace GameTests.Store;

/// <summary>A device of a store test: one run of the game in a process of its own, driven through <see cref="StoreScenarios"/>.</summary>
public sealed class StoreDevice : IDisposable
{
    private readonly GameProcess process = GameProcess.Open();
    private bool gone;

    /// <param name="arguments">More of the command line, words split by spaces.</param>
    /// <param name="debugBuild">The run behaves as a debug build does.</param>
    public StoreDevice(string hostUrl, string dataRoot, string? debugId = null, bool waitForStore = true, string? arguments = null, bool debugBuild = false)
    {
        process.Call(StoreScenarios.Start, hostUrl, dataRoot, debugId, waitForStore, arguments, debugBuild);
    }

    /// <summary>The device's game process: <c>device.Process.Call(StoreScenarios.Tap, "Buy")</c>.</summary>
    public GameProcess Process => process;

    public Dictionary<string, string> State() => process.Call(StoreScenarios.State);

    public void Buy(string shopName, string answer = "Buy") => process.Call(StoreScenarios.Buy, shopName, answer);

    public void UntilLog(string text) => process.Call(StoreScenarios.UntilLog, text);

    public void Settle() => process.Call(StoreScenarios.Settle);

    public void Frames(int count) => process.Call(StoreScenarios.Frames, count);

    public void UntilBackOnMainTitle() => process.Call(StoreScenarios.UntilBackOnMainTitle);

    /// <summary>The program killed where it stands: no quit hook runs.</summary>
    public void Drop()
    {
        if (gone)
            return;
        gone = true;
        process.Call(StoreScenarios.Drop);
        process.Dispose();
    }

    public void Dispose()
    {
        if (gone)
            return;
        gone = true;
        try
        {
            process.Call(StoreScenarios.Quit);
        }
        finally
        {
            process.Dispose();
        }
    }
}
