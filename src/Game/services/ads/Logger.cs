/*
 * Prefixes each message with the caller's tag and hands it to Debug at the matching level, testing
 * Parameters.logsEnabled at every call, so a changed flag counts from the next message on.
 */
namespace Nalto.MoPubLib;

/// <summary>The ad library's log: silent unless <see cref="Parameters.logsEnabled"/> is on.</summary>
public static class Logger
{
    public static void Log(string logTag, string message)
    {
        if (Parameters.logsEnabled)
            Debug.Log(logTag + message);
    }

    public static void LogWarning(string logTag, string message)
    {
        if (Parameters.logsEnabled)
            Debug.LogWarning(logTag + message);
    }

    public static void LogError(string logTag, string message)
    {
        if (Parameters.logsEnabled)
            Debug.LogError(logTag + message);
    }
}
