using System;
using System.Globalization;
using System.IO;

namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
    LinuxEditor = 5,
    WindowsEditor = 6,
    OSXEditor = 7,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Facts about the running application and the few actions it can ask of the device.</summary>
public static class Application
{
    private static string[] commandLine = Environment.GetCommandLineArgs();

    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsDesktop => Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer || IsEditor;

    public static bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Whether this is a debug build (debug paths and cheats are reachable only then).</summary>
    public static bool IsDebugBuild { get; set; }
#if DEBUG
        = true;
#else
        = false;
#endif

    public static string[] CommandLineArgs
    {
        get => (string[])commandLine.Clone();
        set => commandLine = value ?? Array.Empty<string>();
    }

    /// <summary>The private data folder of this device, created on demand.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = Path.Combine(Device.DataRoot, "data", PlayerPrefs.SafeFileName(Device.DeviceId));
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Two-letter code of the system language ("en", "ru", "ja"...).</summary>
    public static string SystemLanguage { get; set; } = DetectLanguage();

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Called for each URL the game opens; the desktop shell sets it. Only http and https reach it.</summary>
    public static Action<string> UrlOpener { get; set; } = url => Debug.Log($"[Application] open {url}");

    /// <summary>Opens a web address in the system browser. Anything but http and https is refused.</summary>
    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"[Application] refused to open a non-web address");
            return false;
        }
        UrlOpener(uri.AbsoluteUri);
        return true;
    }

    public static void Quit() => Runtime.QuitRequested = true;

    private static string DetectLanguage()
    {
        var env = Common.ProgramSettings.Current.Language;
        if (!string.IsNullOrEmpty(env) && env.Length >= 2 && char.IsLetter(env[0]) && char.IsLetter(env[1]) && !env.StartsWith("C", StringComparison.Ordinal))
            return env.Substring(0, 2).ToLowerInvariant();
        var two = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(two) || two == "iv" ? "en" : two;
    }
}

public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static float Dpi { get; set; } = 96f;

    private static int sleepTimeoutSeconds = SleepTimeout.SystemSetting;

    /// <summary>Screen sleep time-out in seconds; <see cref="SleepTimeout.NeverSleep"/> keeps it awake.</summary>
    public static int SleepTimeoutSeconds
    {
        get => sleepTimeoutSeconds;
        set
        {
            if (value == sleepTimeoutSeconds) return;
            sleepTimeoutSeconds = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new setting when <see cref="SleepTimeoutSeconds"/> changes; the desktop shell applies it.</summary>
    public static event Action<int>? SleepTimeoutChanged;
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class Handheld
{
    public static int VibrationCount { get; private set; }

    /// <summary>The desktop shell may hook this (a short screen shake); counted for tests.</summary>
    public static event Action Vibrated = delegate { };

    public static void Vibrate()
    {
        VibrationCount++;
        Vibrated();
    }
}
