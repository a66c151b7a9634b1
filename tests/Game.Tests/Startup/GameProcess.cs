using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Game.Tests.Startup;

/// <summary>
/// One run of the game as a process of its own: the engine, the platform clients, the game and the scenario
/// code are loaded afresh into a collectible load context, so every class-wide value starts as it does when
/// the program starts. Everything else (the test framework, the service host) is shared with the test.
/// A scenario is a public static method of this assembly; its failed assertions come back as they were thrown.
/// </summary>
public sealed class GameProcess : AssemblyLoadContext
{
    private static readonly string[] Own = { "Engine", "Platform", "Game", "Game.Tests" };

    private GameProcess() : base("game-process", isCollectible: true)
    {
    }

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name == null || !Own.Contains(name.Name))
            return null;
        return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
    }

    /// <summary>Runs <paramref name="type"/>'s static <paramref name="method"/> in a new process and returns its result.</summary>
    public static object? Run(Type type, string method, params object?[] args)
    {
        var process = Open();
        try
        {
            return process.Call(type, method, args);
        }
        finally
        {
            process.Unload();
        }
    }

    /// <summary>A process that stays loaded for several calls (a device that keeps running); unload it when done.</summary>
    public static GameProcess Open() => new();

    /// <summary>Runs <paramref name="type"/>'s static <paramref name="method"/> inside this process and returns its result.</summary>
    public object? Call(Type type, string method, params object?[] args)
    {
        var assembly = LoadFromAssemblyName(new AssemblyName("Game.Tests"));
        var fresh = assembly.GetType(type.FullName!, throwOnError: true)!;
        var entry = fresh.GetMethod(method, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException(type.FullName, method);
        try
        {
            return entry.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
