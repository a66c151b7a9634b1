using System;

namespace Engine;

public enum LogType
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>The game's one log. Sinks subscribe to <see cref="LogReceived"/>; the console sink is on by default.</summary>
public static class Debug
{
    private static readonly object gate = new();

    public static event Action<LogType, string> LogReceived = delegate { };

    /// <summary>Lowest level written to the console; tests raise it to keep output short.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "null");

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "null");

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "null");

    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    private static void Write(LogType type, string text)
    {
        lock (gate)
        {
            if (ConsoleEnabled && type >= ConsoleLevel)
            {
                var writer = type >= LogType.Error ? Console.Error : Console.Out;
                writer.WriteLine(type == LogType.Log ? text : $"[{type}] {text}");
            }
            LogReceived(type, text);
        }
    }

    internal static void ResetSinks() => LogReceived = delegate { };
}
