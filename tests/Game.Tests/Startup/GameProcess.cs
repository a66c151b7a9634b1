using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace GameTests.Startup;

/// <summary>
/// One run of the game as a process of its own: the engine, the platform clients, the game and the scenario
/// code are loaded afresh into a collectible load context, so every class-wide value starts as it does when
/// the program starts. Everything else (the test framework, the service host) is shared with the test.
/// A scenario is a public static method of this assembly, named as a method (<c>GameProcess.Run(StartupScenarios.ToMenu,
/// url, root)</c> in a process of its own, <c>process.Call(StoreScenarios.Tap, "Buy")</c> in one that stays), or by its
/// name where a theory's cases name it (<see cref="Run(Type, string, object?[])"/>); or a lambda (<see cref="Invoke"/>).
/// Its body runs against this process's copy of the game; its failed assertions come back as they were thrown.
/// </summary>
public sealed class GameProcess : AssemblyLoadContext, IDisposable
{
    private static readonly string[] Own = { "Common", "Engine", "Platform", "Game", "Game.Tests" };

    private readonly Assembly tests;
    private bool unloaded;

    private GameProcess() : base("game-process", isCollectible: true)
    {
        tests = LoadFromAssemblyName(new AssemblyName("Game.Tests"));
    }

    /// <summary>A new process, kept until disposed (several calls see the same statics).</summary>
    public static GameProcess Start() => new();

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name == null || !Own.Contains(name.Name))
            return null;
        return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
    }

    /// <summary>Runs <paramref name="type"/>'s static <paramref name="method"/> in a new process and returns its result.</summary>
    public static object? Run(Type type, string method, params object?[] args)
    {
        using var process = new GameProcess();
        return process.Call(type, method, args);
    }

    /// <summary>
    /// Runs <paramref name="code"/> (a public static method of this assembly, or a lambda that captures nothing) in
    /// a new process with these arguments, and returns its result: <c>GameProcess.Run(StartupScenarios.ToMenu, url, root)</c>.
    /// </summary>
    public static TResult Run<T1, TResult>(Func<T1, TResult> code, T1 a) => (TResult)RunIn(code, a)!;

    public static TResult Run<T1, T2, TResult>(Func<T1, T2, TResult> code, T1 a, T2 b) => (TResult)RunIn(code, a, b)!;

    public static TResult Run<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> code, T1 a, T2 b, T3 c) => (TResult)RunIn(code, a, b, c)!;

    public static TResult Run<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> code, T1 a, T2 b, T3 c, T4 d) => (TResult)RunIn(code, a, b, c, d)!;

    public static TResult Run<T1, T2, T3, T4, T5, TResult>(Func<T1, T2, T3, T4, T5, TResult> code, T1 a, T2 b, T3 c, T4 d, T5 e) => (TResult)RunIn(code, a, b, c, d, e)!;

    public static void Run<T1>(Action<T1> code, T1 a) => RunIn(code, a);

    public static void Run<T1, T2>(Action<T1, T2> code, T1 a, T2 b) => RunIn(code, a, b);

    public static void Run<T1, T2, T3>(Action<T1, T2, T3> code, T1 a, T2 b, T3 c) => RunIn(code, a, b, c);

    public static void Run<T1, T2, T3, T4>(Action<T1, T2, T3, T4> code, T1 a, T2 b, T3 c, T4 d) => RunIn(code, a, b, c, d);

    private static object? RunIn(Delegate code, params object?[] args)
    {
        using var process = new GameProcess();
        return process.Invoke(code, args);
    }

    /// <summary>A process that stays loaded for several calls (a device that keeps running); dispose or unload it when done.</summary>
    public static GameProcess Open() => new();

    /// <summary>Runs <paramref name="type"/>'s public static <paramref name="method"/> in this process.</summary>
    public object? Call(Type type, string method, params object?[] args)
    {
        var fresh = tests.GetType(type.FullName!, throwOnError: true)!;
        var entry = fresh.GetMethod(method, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException(type.FullName, method);
        return Unwrapped(() => entry.Invoke(null, args));
    }

    /// <summary>
    /// Runs <paramref name="code"/> (a public static method of this assembly, or a lambda that captures nothing) in this
    /// process with these arguments: <c>process.Call(StoreScenarios.Tap, "Buy")</c>.
    /// </summary>
    public TResult Call<TResult>(Func<TResult> code) => (TResult)Invoke(code)!;

    public TResult Call<T1, TResult>(Func<T1, TResult> code, T1 a) => (TResult)Invoke(code, a)!;

    public TResult Call<T1, T2, TResult>(Func<T1, T2, TResult> code, T1 a, T2 b) => (TResult)Invoke(code, a, b)!;

    public TResult Call<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> code, T1 a, T2 b, T3 c) => (TResult)Invoke(code, a, b, c)!;

    public void Call(Action code) => Invoke(code);

    public void Call<T1>(Action<T1> code, T1 a) => Invoke(code, a);

    public void Call<T1, T2>(Action<T1, T2> code, T1 a, T2 b) => Invoke(code, a, b);

    public void Call<T1, T2, T3>(Action<T1, T2, T3> code, T1 a, T2 b, T3 c) => Invoke(code, a, b, c);

    public void Call<T1, T2, T3, T4>(Action<T1, T2, T3, T4> code, T1 a, T2 b, T3 c, T4 d) => Invoke(code, a, b, c, d);

    public void Call<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> code, T1 a, T2 b, T3 c, T4 d, T5 e) => Invoke(code, a, b, c, d, e);

    public void Call<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> code, T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Invoke(code, a, b, c, d, e, f);

    /// <summary>
    /// Runs the body of <paramref name="code"/> (a lambda written in a test of this assembly) in this process.
    /// The lambda may capture local values of shared types (numbers, text, collections of them, delegates, host
    /// types), not game objects nor the test object itself; its result must be of a shared type too.
    /// </summary>
    public object? Invoke(Delegate code, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(code);
        var method = code.Method;
        if (method.DeclaringType?.Assembly.GetName().Name != "Game.Tests")
            throw new ArgumentException("a device runs lambdas written in Game.Tests only", nameof(code));
        if (method.IsGenericMethod || method.DeclaringType.IsGenericType)
            throw new ArgumentException("a device lambda may not sit in a generic method", nameof(code));
        var local = (MethodInfo)tests.ManifestModule.ResolveMethod(method.MetadataToken)!;
        object? target = method.IsStatic ? null : Translate(code.Target!, "the lambda");
        var result = Unwrapped(() => local.Invoke(target, args));
        if (result != null && IsOwn(result.GetType()) && result is not Delegate)
            throw new InvalidOperationException($"a device lambda returned a {result.GetType().Name}, which lives in the device; return numbers, text or lists of them");
        return result;
    }

    /// <summary>The device's copy of a closure object: same fields, each value shared or itself a closure.</summary>
    private object Translate(object closure, string what)
    {
        var type = closure.GetType();
        if (!type.IsDefined(typeof(CompilerGeneratedAttribute)))
            throw new ArgumentException($"{what} captures a {type.Name}; capture local values, not the test object or its fields");
        var localType = tests.ManifestModule.ResolveType(type.MetadataToken);
        var copy = RuntimeHelpers.GetUninitializedObject(localType);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = field.GetValue(closure);
            if (value != null && IsOwn(value.GetType()) && value is not Delegate)
                value = Translate(value, $"the captured '{field.Name}'");
            localType.GetField(field.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.SetValue(copy, value);
        }
        return copy;
    }

    private static bool IsOwn(Type type) => type.Assembly.GetName().Name is { } name && Own.Contains(name)
        || type.IsGenericType && type.GetGenericArguments().Any(IsOwn)
        || type.IsArray && IsOwn(type.GetElementType()!);

    private static object? Unwrapped(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public void Dispose()
    {
        if (unloaded)
            return;
        unloaded = true;
        Unload();
    }
}
