/// <summary>
/// A debug device id from the command line ("-debugid" ID), appended to the device identifier so several
/// copies of the game on one computer count as different devices. Desktop builds only.
/// </summary>
public static class DebugIdHelper
{
    public static string debugId = string.Empty;
    public static bool refreshed;

    public static string GetTag() => "[DebugIdHelper] ";

    public static string DebugId
    {
        get
        {
            if (!refreshed)
            {
                debugId = Compute(Application.Platform, Application.CommandLineArgs);
                refreshed = true;
            }
            return debugId;
        }
    }

    public static string Compute(RuntimePlatform platform, IReadOnlyList<string> args)
    {
        if (platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor) return "_editor";
        if (platform is not (RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer)) return string.Empty;
        var id = string.Empty;
        for (int i = 0; i < args.Count; i++)
            if (args[i] == "-debugid") id = i + 1 < args.Count ? args[i + 1] : string.Empty;
        return id;
    }

    internal static void ResetForTests()
    {
        debugId = string.Empty;
        refreshed = false;
    }
}
