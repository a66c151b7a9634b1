using System.Globalization;

namespace Nalto.ProjectPluginParameters;

/// <summary>
/// The build's named text parameters (advertising unit ids, remote configuration addresses, rating-prompt
/// settings), read once from two packaged text resources: "project-plugin-params-current" names the platform,
/// "project-plugin-params-config-" + that name holds the set.
/// </summary>
public class ParameterManager
{
    public const string ResourceCurrentPlatformPath = "project-plugin-params-current";
    public const string ResourceConfigPath = "project-plugin-params-config-";

    static ParameterManager? instance;

    /// <summary>Reads a packaged text resource by name; the engine's resources unless a test hands another.</summary>
    internal static Func<string, string?> loadResource = Resources.LoadText;

    public ParameterConfig? currentConfig;

    public ParameterManager() => currentConfig = LoadConfig();

    public static string GetTag() => "[ParameterManager] ";

    public static ParameterManager Instance
    {
        get
        {
            EnsureInstance();
            return instance!;
        }
    }

    /// <summary>Creates and loads the instance when there is none; a file that does not read leaves none, so the next use tries again.</summary>
    public static void EnsureInstance()
    {
        if (instance != null)
            return;
        var created = new ParameterManager();
        instance = created;
    }

    /// <summary>The parameter set of the current platform; none when its file is missing. An unreadable file fails.</summary>
    public static ParameterConfig? LoadConfig()
    {
        string name = ResourceConfigPath + GetCurrentPlatformString();
        string? text = loadResource(name);
        if (text == null)
        {
            Debug.LogWarning(GetTag() + "no parameter file \"" + name + "\"");
            return null;
        }
        try
        {
            var config = ParameterConfig.FromJson(text);
            config.source = "the parameter file \"" + name + "\"";
            return config;
        }
        catch (FormatException e)
        {
            Debug.LogError(GetTag() + "the parameter file \"" + name + "\" is not used: " + e.Message);
            throw;
        }
    }

    /// <summary>The platform's name exactly as stored (not trimmed); empty when the resource is missing.</summary>
    public static string GetCurrentPlatformString() => loadResource(ResourceCurrentPlatformPath) ?? "";

    public string Get(string key)
    {
        if (currentConfig == null)
            throw new KeyNotFoundException("parameter \"" + key + "\" is missing: there is no parameter file \"" + ResourceConfigPath + GetCurrentPlatformString() + "\"");
        return currentConfig.Get(key);
    }

    /// <summary>
    /// The value of a key for a caller that must go on without it: a missing key or an unreadable parameter file
    /// is logged as the build fault it is and gives none.
    /// </summary>
    public static string? TryGet(string key)
    {
        try
        {
            return Instance.Get(key);
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException)
        {
            Debug.LogError(GetTag() + e.Message);
            return null;
        }
    }

    public bool GetBool(string key)
    {
        string value = Get(key);
        return value == "YES" || value == "true";
    }

    public int GetInt(string key) =>
        int.TryParse(Get(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;

    public Dictionary<string, string> GetAll(Func<string, bool>? predicate) =>
        currentConfig?.GetAll(predicate) ?? new Dictionary<string, string>();

    /// <summary>Forgets the loaded set (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        loadResource = Resources.LoadText;
    }
}
