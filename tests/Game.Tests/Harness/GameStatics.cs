using System.Reflection;
using Engine;
using Nalto.GoogleDriveAccess;
using Nalto.PlayFabPhotonPlugin;

namespace GameTests.Harness;

/// <summary>
/// The game's class-wide state that tests forget to start "a new run of the program" in the test's own process.
/// Test bases call <see cref="NewProcess"/> instead of a list of their own. The resets are found by name: every
/// static method without parameters called <see cref="ResetName"/> that the game declares (on its
/// classes, and on the closed generic bases its classes derive from, the singletons among them), so a new one
/// is never left out. (A harness device needs none of this: it is a fresh process.)
/// </summary>
public static class GameStatics
{
    /// <summary>The name of the method by which a class of the game forgets its class-wide state for tests.</summary>
    public const string ResetName = "ResetForTests";

    /// <summary>Every reset of the game: the singletons' first, then the rest in the order the game declares them.</summary>
    public static readonly (Type type, string method)[] Resets = Find();

    private static (Type type, string method)[] Find()
    {
        var types = typeof(Global).Assembly.GetTypes();
        var closedBases = types
            .Select(t => t.BaseType)
            .Where(b => b is { IsGenericType: true, ContainsGenericParameters: false })
            .Distinct()
            .OrderBy(b => IsSingleton(b!) ? 0 : 1)
            .ToList();
        return closedBases.Concat(types.Where(t => !t.IsGenericTypeDefinition))
            .SelectMany(t => t!.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.Name == ResetName && m.GetParameters().Length == 0)
            .Select(m => (m.DeclaringType!, m.Name))
            .Distinct()
            .ToArray();
    }

    private static bool IsSingleton(Type closed) =>
        closed.GetGenericTypeDefinition() == typeof(MonoSingleton<>)
        || closed.GetGenericTypeDefinition() == typeof(Nalto.GoogleDriveAccess.MonoSingleton<>);

    /// <summary>
    /// A new run of the program on the same device: the engine's world on <paramref name="clock"/> (a new manual
    /// clock when none), the device preferences read again from their file, and every value of <see cref="Resets"/>
    /// and of the singletons forgotten.
    /// </summary>
    public static void NewProcess(IClock? clock = null)
    {
        Runtime.Reset(clock ?? new ManualClock());
        PlayerPrefs.Reload();
        ForgetAll();
    }

    /// <summary>The device's clock and every value of <see cref="Resets"/> forgotten; the engine's world stays.</summary>
    public static void ForgetAll()
    {
        // The clock first, so that a reset which reads the time reads a fresh process's; then the singletons,
        // since a later reset may ask one for its data (the profile asks the balance tables).
        DeviceClock.Reset();
        foreach (var (type, name) in Resets)
            Method(type, name).Invoke(null, null);
    }

    public static MethodInfo Method(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
        ?? throw new MissingMethodException(type.FullName, name);
}
