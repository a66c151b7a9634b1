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
        Call(nameof(StoreScenarios.Start), hostUrl, dataRoot, debugId, waitForStore, arguments, debugBuild);
    }

    public object? Call(string method, params object?[] args) => process.Call(typeof(StoreScenarios), method, args);

    public Dictionary<string, string> State() => (Dictionary<string, string>)Call(nameof(StoreScenarios.State))!;

    public void Buy(string shopName, string answer = "Buy") => Call(nameof(StoreScenarios.Buy), shopName, answer);

    public void UntilLog(string text) => Call(nameof(StoreScenarios.UntilLog), text);

    public void Settle() => Call(nameof(StoreScenarios.Settle));

    public void Frames(int count) => Call(nameof(StoreScenarios.Frames), count);

    public void UntilBackOnMainTitle() => Call(nameof(StoreScenarios.UntilBackOnMainTitle));

    /// <summary>The program killed where it stands: no quit hook runs.</summary>
    public void Drop()
    {
        if (gone)
            return;
        gone = true;
        Call(nameof(StoreScenarios.Drop));
        process.Dispose();
    }

    public void Dispose()
    {
        if (gone)
            return;
        gone = true;
        try
        {
            Call(nameof(StoreScenarios.Quit));
        }
        finally
        {
            process.Dispose();
        }
    }
}
