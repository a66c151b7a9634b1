using System;
using System.Collections.Concurrent;
using System.Globalization;

namespace Engine;

/// <summary>One native class: static calls by method name with boxed arguments.</summary>
public interface INativeClass
{
    /// <summary>Runs the named static method; the result is boxed (null for none).</summary>
    object? CallStatic(string method, object?[] args);
}

/// <summary>
/// The bridge to the device's native classes: the desktop binds a stand-in under each class name the game asks
/// for. A class that nobody bound answers every call with nothing (the default of the asked type).
/// </summary>
public static class NativeClasses
{
    private static readonly ConcurrentDictionary<string, INativeClass> bound = new(StringComparer.Ordinal);

    public static void Bind(string className, INativeClass implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        bound[className] = implementation;
    }

    public static void Unbind(string className) => bound.TryRemove(className, out _);

    public static bool IsBound(string className) => bound.ContainsKey(className);

    internal static INativeClass? Find(string className) => bound.TryGetValue(className, out var c) ? c : null;

    /// <summary>Forgets every binding (a fresh run in tests).</summary>
    public static void Clear() => bound.Clear();
}

/// <summary>A handle on one native class by name (the engine's bridge to the platform's own code).</summary>
public sealed class AndroidJavaClass : IDisposable
{
    public AndroidJavaClass(string className) => ClassName = className;

    public string ClassName { get; }

    public void CallStatic(string methodName, params object?[] args) =>
        NativeClasses.Find(ClassName)?.CallStatic(methodName, args ?? Array.Empty<object?>());

    /// <summary>Calls the method and returns its result as T; an unbound class or a result of another type gives T's default.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        var target = NativeClasses.Find(ClassName);
        if (target == null) return default!;
        var result = target.CallStatic(methodName, args ?? Array.Empty<object?>());
        if (result is T typed) return typed;
        if (result is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
        {
            try
            {
                return (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                return default!;
            }
        }
        return default!;
    }

    public void Dispose()
    {
    }
}
