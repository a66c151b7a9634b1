using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Named scenes built by code. A load replaces every root that is not kept across loads.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> builders = new();
    private static string? pendingScene;
    private static AsyncOperation? pendingOperation;
    private static int pendingFrame;

    public static string ActiveSceneName { get; private set; } = "Startup";

    public static event Action<string> SceneLoaded = delegate { };

    public static void Register(string name, Action build) => builders[name] = build;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The registered scene names, in ordinal order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(builders.Keys);
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        pendingScene = name;
        pendingOperation = null;
        pendingFrame = Time.FrameCount;
    }

    /// <summary>Loads a scene in the background; it replaces the current one a frame later.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        var op = new AsyncOperation { Progress = 0.1f };
        pendingScene = name;
        pendingOperation = op;
        pendingFrame = Time.FrameCount + 2;
        return op;
    }

    internal static void ProcessPendingLoad(World world)
    {
        if (pendingScene == null || Time.FrameCount < pendingFrame) return;
        var name = pendingScene;
        var op = pendingOperation;
        pendingScene = null;
        pendingOperation = null;
        world.UnloadScene();
        ActiveSceneName = name;
        try
        {
            builders[name]();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        op?.Complete();
        SceneLoaded(name);
    }

    internal static void Reset()
    {
        builders.Clear();
        pendingScene = null;
        pendingOperation = null;
        ActiveSceneName = "Startup";
        SceneLoaded = delegate { };
    }
}
