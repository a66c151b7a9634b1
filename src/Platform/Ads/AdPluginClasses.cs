using System;
using Engine;

namespace Platform.Ads;

/// <summary>The plug-in's keep-awake class: "acquire" keeps the screen on, "release" gives back the setting it had.</summary>
public sealed class KeepAppOnClass : INativeClass
{
    private int? before;

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "acquire":
                before ??= Screen.SleepTimeoutSeconds;
                Screen.SleepTimeoutSeconds = SleepTimeout.NeverSleep;
                break;
            case "release":
                if (before is { } setting)
                    Screen.SleepTimeoutSeconds = setting;
                before = null;
                break;
        }
        return null;
    }
}

/// <summary>The plug-in's connection-check class: "isConnected" answers the device's connectivity state.</summary>
public sealed class ConnectionCheckClass : INativeClass
{
    public object? CallStatic(string method, object?[] args) =>
        method == "isConnected" ? Application.InternetReachability != NetworkReachability.NotReachable : null;
}

/// <summary>The plug-in's three native classes by the names the ad library asks for.</summary>
public static class AdPluginClasses
{
    public const string Main = "com.nalto.ads.AdPlugin";
    public const string KeepAppOn = "com.nalto.ads.KeepAppOn";
    public const string ConnectionCheck = "com.nalto.ads.ConnectionCheck";

    /// <summary>Binds the plug-in over the ad network at <paramref name="baseUrl"/>; answers its main class.</summary>
    public static AdPlugin Bind(Uri baseUrl, IAdScreen? screen = null)
    {
        var plugin = new AdPlugin(baseUrl, screen);
        NativeClasses.Bind(Main, plugin);
        NativeClasses.Bind(KeepAppOn, new KeepAppOnClass());
        NativeClasses.Bind(ConnectionCheck, new ConnectionCheckClass());
        return plugin;
    }
}
