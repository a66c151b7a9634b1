using System.Reflection;
using System.Runtime.Loader;

namespace GameTests.Tables;

/// <summary>
/// One device of a several-device test: the engine, the platform clients, the game and the device's test code
/// loaded afresh into a collectible load context that stays alive until disposed, as a program of its own would.
/// The test talks to it through <see cref="TableDevice"/>'s text commands only.
/// </summary>
public sealed class TableProcess : AssemblyLoadContext, IDisposable
{
    static readonly string[] Own = { "Engine", "Platform", "Game", "Game.Tests" };
    readonly Func<string, string?, string?> command;

    public TableProcess(string hostUrl, string dataRoot, string debugId, Func<double> clock) : base("table-device-" + debugId, isCollectible: true)
    {
        DebugId = debugId;
        var assembly = LoadFromAssemblyName(new AssemblyName("Game.Tests"));
        var type = assembly.GetType(typeof(TableDevice).FullName!, throwOnError: true)!;
        var create = type.GetMethod(nameof(TableDevice.Create), BindingFlags.Public | BindingFlags.Static)!;
        command = (Func<string, string?, string?>)create.Invoke(null, new object?[] { hostUrl, dataRoot, debugId, clock })!;
    }

    public string DebugId { get; }

    /// <summary>While set, the device runs no frames (its program hangs; its connection stays).</summary>
    public bool Frozen { get; set; }

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name == null || !Own.Contains(name.Name)) return null;
        return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
    }

    public string? Do(string name, string? arg = null) => command(name, arg);

    public bool Is(string name, string? arg = null) => command(name, arg) == "1";

    public string State => Do("state")!;

    public void Dispose()
    {
        try
        {
            command("dispose", null);
        }
        finally
        {
            Unload();
        }
    }
}
