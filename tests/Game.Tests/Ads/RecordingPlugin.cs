using Engine;
using Nalto.MoPubLib;

namespace GameTests.Ads;

/// <summary>A stand-in for the ad plug-in's native classes that records every static call and answers what the test sets.</summary>
public sealed class RecordingPlugin : INativeClass
{
    public readonly List<(string method, object?[] args)> Calls = new();

    public object? Answer { get; set; }

    public object? CallStatic(string method, object?[] args)
    {
        Calls.Add((method, args));
        return Answer;
    }

    public int Count(string method) => Calls.Count(c => c.method == method);

    /// <summary>Binds a recorder as the plug-in's main class (and the two others); answers the main one.</summary>
    public static RecordingPlugin BindAll(RecordingPlugin? connection = null)
    {
        var main = new RecordingPlugin();
        NativeClasses.Bind(MoPubAndroid.PluginClassName, main);
        NativeClasses.Bind(MoPubAndroid.KeepAppOnClassName, main);
        NativeClasses.Bind(MoPubAndroid.ConnectionCheckClassName, connection ?? new RecordingPlugin { Answer = true });
        return main;
    }
}
