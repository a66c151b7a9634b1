using System.Globalization;
using Data.Utils;
using Nalto.GoogleDriveAccess;
using Platform.Http;

/// <summary>
/// The computer-opponent switch and the spawn table fetched at start-up. <see cref="Init"/> reads the
/// device's switch, then downloads the spawn table at the build parameter "AI_config_url" (a path on the
/// service host the program started or joined, or an absolute https address) for at most 5 s of real time.
/// Only a document that reads as a complete spawn table replaces the packaged one; in every case loading
/// ends with <see cref="aiGlobalStateLoaded"/> set.
/// </summary>
public class AIGlobalState : MonoBehaviour
{
    public const string EnabledPreferenceKey = "enabled_AI";
    public const string ConfigUrlParameter = "AI_config_url";

    /// <summary>Real seconds the download may take.</summary>
    public const float FetchTimeLimit = 5f;

    /// <summary>The columns a spawn table must have.</summary>
    public static readonly IReadOnlyList<string> RequiredColumns = new[]
    {
        "all_players", "living_players", "time_min", "time_max", "resolution", "game_mode",
    };

    public static AIGlobalState? instance;

    /// <summary>Set once the spawn-table fetch has ended, whatever its outcome.</summary>
    public static bool aiGlobalStateLoaded;

    /// <summary>
    /// Reads a build parameter (<see cref="Nalto.ProjectPluginParameters.ParameterManager.TryGet"/>).
    /// A test seam: tests replace it to point the spawn-table fetch at their own address.
    /// </summary>
    public static Func<string, string?> getParameter = Nalto.ProjectPluginParameters.ParameterManager.TryGet;

    /// <summary>The service host the program started or joined; a relative address is taken from it.</summary>
    public static Uri? hostBaseUrl;

    /// <summary>The configuration the spawn table goes into; the game's own unless a test hands another.</summary>
    public static GameData? data;

    static GameData Data => data ?? GameData.Instance;

    public static string GetTag() => "[AIGlobalState] ";

    public static bool AIEnabled
    {
        get => Data.globalVars.aiEnabled;
        set => Data.globalVars.aiEnabled = value;
    }

    /// <summary>The start-up step: the switch, then the fetch on an object of its own kept across scene loads.</summary>
    public static void Init()
    {
        AIEnabled = PlayerPrefs.GetInt(EnabledPreferenceKey, 1) == 1;
        instance = CreationHelper.SpawnScriptInstance<AIGlobalState>(null);
        DontDestroyOnLoad(instance.GameObject);
        instance.RequestAiStatus();
    }

    /// <summary>Waits (checked at once, then once a frame) until the fetch has ended.</summary>
    public static IEnumerator WaitUntilLoaded()
    {
        while (!aiGlobalStateLoaded)
            yield return null;
    }

    /// <summary>Starts the spawn-table fetch again.</summary>
    public void RequestAiStatus() => StartCoroutine(FetchSpawnTable());

    IEnumerator FetchSpawnTable()
    {
        string? address = ResolveAddress(getParameter(ConfigUrlParameter), hostBaseUrl);
        if (address == null)
        {
            Debug.Log(GetTag() + "no spawn table address; the packaged spawn table stays");
        }
        else
        {
            HttpRequest request = HttpRequest.Get(address, null, FetchTimeLimit + 1f);
            float start = Time.RealtimeSinceStartup;
            while (!request.IsDone && Time.RealtimeSinceStartup - start <= FetchTimeLimit)
                yield return null;
            if (!request.IsDone)
            {
                request.Abort();
                Debug.LogWarning(GetTag() + "the spawn table did not arrive within " + FetchTimeLimit.ToString(CultureInfo.InvariantCulture) + " s; the packaged one stays");
            }
            else if (!string.IsNullOrEmpty(request.Error))
            {
                Debug.LogWarning(GetTag() + "the spawn table did not download (" + request.Error + "); the packaged one stays");
            }
            else if (!TryReadSpawnTable(request.Text, out TSVData? table, out string problem))
            {
                Debug.LogWarning(GetTag() + "the downloaded spawn table is not used: " + problem);
            }
            else
            {
                LoadDownloadedTable(table!);
            }
        }
        aiGlobalStateLoaded = true;
        if (ReferenceEquals(instance, this))
            instance = null;
        Destroy(GameObject);
    }

    static void LoadDownloadedTable(TSVData table)
    {
        try
        {
            Data.LoadAISpawnTable(table);
            Debug.Log(GetTag() + "spawn table downloaded: " + Data.aiSpawnTable.cases.Count.ToString(CultureInfo.InvariantCulture) + " cases");
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or OverflowException)
        {
            // the loader replaces the cases only once every row converted: the packaged ones stay
            Debug.LogWarning(GetTag() + "the downloaded spawn table did not load: " + e.Message);
        }
    }

    /// <summary>
    /// The address to fetch: a path is taken on the service host; an absolute address only over https or
    /// over http to this machine's loopback (the document is not signed). None otherwise.
    /// </summary>
    public static string? ResolveAddress(string? parameter, Uri? host) => ServiceHostAddress.Resolve(parameter, host);

    /// <summary>
    /// Whether a downloaded text is a spawn table worth using: it parses with its header on line 2, has at
    /// least one row, every required column, whole numbers for the counts, change and limits, and finite
    /// times that are not negative.
    /// </summary>
    public static bool TryReadSpawnTable(string? text, out TSVData? table, out string problem)
    {
        problem = "";
        if (!TSVData.TryGetDataFromTSVText(text, TSVData.DefaultDescriptorRowNumber, out table) || table == null)
        {
            problem = "not a table";
            return false;
        }
        if (table.Count == 0)
        {
            problem = "no rows";
            return false;
        }
        foreach (TSVData.Row row in table)
        {
            string? missing = RequiredColumns.FirstOrDefault(c => !row.ContainsKey(c));
            if (missing != null)
            {
                problem = "no column \"" + missing + "\"";
                return false;
            }
            if (!IsWhole(row["living_players"]) || !IsWhole(row["resolution"])
                || !row["all_players"].Split(',').All(IsWhole))
            {
                problem = "a player count or change is not a whole number";
                return false;
            }
            for (int k = 1; row.TryGetValue("max_ai_table" + k.ToString(CultureInfo.InvariantCulture), out string? limit); k++)
            {
                if (!IsWhole(limit))
                {
                    problem = "a table limit is not a whole number";
                    return false;
                }
            }
            if (!IsTime(row["time_min"]) || !IsTime(row["time_max"]))
            {
                problem = "a time is not a finite number of seconds from 0";
                return false;
            }
        }
        return true;
    }

    static bool IsWhole(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    static bool IsTime(string? text)
    {
        try
        {
            float seconds = GameDataUtils.ToFloatStrict(text);
            return float.IsFinite(seconds) && seconds >= 0f;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Forgets the start-up state (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        aiGlobalStateLoaded = false;
        getParameter = Nalto.ProjectPluginParameters.ParameterManager.TryGet;
        hostBaseUrl = null;
        data = null;
    }
}
