/*
 * Checks how parameter files are chosen, parsed and queried through the ParameterManager
 * singleton, and how a parameter becomes a full address. The constructor swaps the manager's
 * resource loader for a lookup in an in-memory dictionary and records the names asked for, so a
 * test fills the dictionary first and then touches Instance, which triggers the load. Loading
 * takes two steps: one resource gives the platform text, and that text completes the name of the
 * resource holding the values. Manager state is static, so it is reset before and after a test.
 */
using Engine;
using Nalto.ProjectPluginParameters;
using GameTests.Framework;

namespace GameTests.DeviceServices;

/// <summary>The build's parameter files: which file is read, how values read, and what a faulty file does.</summary>
public class ParameterManagerTests : GameTestBase
{
    /// <summary>
    /// Resource name to text. A name that is absent makes the loader return null, which stands for
    /// a file that does not exist.
    /// </summary>
    readonly Dictionary<string, string> files = new();
    /// <summary>
    /// Names in the order they were requested, misses included, so a test can tell one load from
    /// two.
    /// </summary>
    readonly List<string> loads = new();

    public ParameterManagerTests()
    {
        ParameterManager.ResetForTests();
        // Installed after the reset, because the reset also drops a replaced loader. The lambda
        // reads the dictionary at call time, so entries added or changed later in a test are seen
        // by the next load.
        ParameterManager.loadResource = name =>
        {
            loads.Add(name);
            return files.TryGetValue(name, out var text) ? text : null;
        };
    }

    public override void Dispose()
    {
        ParameterManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Builds the JSON by plain joining, without escaping, so keys and values must not contain
    /// quotes or backslashes. ("k", "found") gives {"parameters": {"k": "found"}}.
    /// </summary>
    static string Set(params (string key, string value)[] values) =>
        "{\"parameters\": {" + string.Join(", ", values.Select(v => "\"" + v.key + "\": \"" + v.value + "\"")) + "}}";

    /// <summary>
    /// The platform text is appended to the file name unchanged. With no platform resource the name
    /// ends at the hyphen; with a trailing newline the name keeps it, so the file stored without
    /// one is not found.
    /// </summary>
    public static TheoryData<string?, string, string?> PlatformCases => new()
    {
        // platform text, file name that holds the set, the value read for "k" (null: the key is missing)
        { "desktop", "project-plugin-params-config-desktop", "found" },
        { null, "project-plugin-params-config-", "found" },
        { "desktop\n", "project-plugin-params-config-desktop", null },
    };

    [Theory]
    [MemberData(nameof(PlatformCases))]
    public void ThePlatformTextNamesTheFileAsStored(string? platform, string file, string? expected)
    {
        if (platform != null) files["project-plugin-params-current"] = platform;
        files[file] = Set(("k", "found"));
        AllowErrors("parameter \"k\" is missing");
        if (expected == null)
        {
            var e = Assert.Throws<KeyNotFoundException>(() => ParameterManager.Instance.Get("k"));
            Assert.Contains("\"k\"", e.Message);
            // The newline inside the expected text proves that the message shows the name actually
            // looked up, untrimmed.
            Assert.Contains("project-plugin-params-config-desktop\n", e.Message);
            Assert.Null(ParameterManager.TryGet("k"));
        }
        else
        {
            Assert.Equal(expected, ParameterManager.Instance.Get("k"));
        }
    }

    /// <summary>
    /// Only the exact spellings "true" and "YES" read as true; "True", "yes" and "1" do not. An
    /// integer must take up the whole text, so "12ab" gives 0, while "007" gives 7. 99999999999 is
    /// above the int maximum of 2147483647 and also gives 0.
    /// </summary>
    public static TheoryData<string, bool, int> ValueCases => new()
    {
        { "true", true, 0 }, { "YES", true, 0 }, { "True", false, 0 }, { "yes", false, 0 }, { "1", false, 1 },
        { "", false, 0 }, { "12ab", false, 0 }, { "-7", false, -7 }, { "007", false, 7 }, { "99999999999", false, 0 },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void BoolsAndIntsReadExactly(string value, bool asBool, int asInt)
    {
        files["project-plugin-params-current"] = "p";
        files["project-plugin-params-config-p"] = Set(("v", value));
        Assert.Equal(asBool, ParameterManager.Instance.GetBool("v"));
        Assert.Equal(asInt, ParameterManager.Instance.GetInt("v"));
    }

    [Fact]
    public void GetAllFiltersAndTwoUsesLoadOnce()
    {
        files["project-plugin-params-current"] = "p";
        files["project-plugin-params-config-p"] = Set(("apprater_a", "1"), ("apprater_b", "2"), ("AI_config_url", "/x"));
        var group = ParameterManager.Instance.GetAll(k => k.StartsWith("apprater_", StringComparison.Ordinal));
        Assert.Equal(new[] { "apprater_a", "apprater_b" }, group.Keys.OrderBy(k => k));
        // A null filter selects nothing rather than everything.
        Assert.Empty(ParameterManager.Instance.GetAll(null));
        // Writing to the returned group must not reach the manager's own values: Get still answers
        // "1" afterwards.
        group["apprater_a"] = "changed";
        Assert.Equal("1", ParameterManager.Instance.Get("apprater_a"));
        // Four uses of Instance caused one pass through the loader: the platform resource first,
        // then the file it names.
        Assert.Equal(new[] { "project-plugin-params-current", "project-plugin-params-config-p" }, loads);
    }

    /// <summary>
    /// In order: text cut short, a number as value, a nested object, a repeated key, an array at
    /// the root, no "parameters" object, and a text over the length limit. In the last, the value
    /// alone is MaxTextLength long, so the JSON around it pushes the total over.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "{\"parameters\": {\"k\": ",
        "{\"parameters\": {\"k\": 5}}",
        "{\"parameters\": {\"k\": {\"nested\": \"x\"}}}",
        "{\"parameters\": {\"k\": \"a\", \"k\": \"b\"}}",
        "[\"k\"]",
        "{\"other\": {}}",
        "{\"parameters\": {\"k\": \"" + new string('x', ParameterConfig.MaxTextLength) + "\"}}",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsRefusedAndTriedAgainOnTheNextUse(string text)
    {
        AllowErrors("is not used");
        files["project-plugin-params-current"] = "p";
        files["project-plugin-params-config-p"] = text;
        // The failure comes from reading Instance itself, before a key is asked for. No half-built
        // manager is kept, so the corrected file is picked up on the next use and the load count
        // reaches 2.
        Assert.Throws<FormatException>(() => ParameterManager.Instance);
        files["project-plugin-params-config-p"] = Set(("k", "v"));
        Assert.Equal("v", ParameterManager.Instance.Get("k"));
        Assert.Equal(2, loads.Count(n => n == "project-plugin-params-config-p"));
    }

    /// <summary>
    /// An absent file differs from a malformed one: Instance is still created, but holds no values,
    /// so Get throws for the key and GetAll is empty even with a filter that accepts everything.
    /// </summary>
    [Fact]
    public void WithoutAFileEveryKeyIsMissing()
    {
        AllowErrors("no parameter file");
        Assert.Throws<KeyNotFoundException>(() => ParameterManager.Instance.Get("AI_config_url"));
        Assert.Empty(ParameterManager.Instance.GetAll(_ => true));
    }

    [Fact]
    public void ThePackagedFileCarriesTheKeysTheBuildReads()
    {
        // A second reset removes the constructor's in-memory loader, so the values below come from
        // the packaged resources. With the empty dictionary still in place, Get would throw.
        ParameterManager.ResetForTests();
        var pm = ParameterManager.Instance;
        Assert.Equal("/ai/spawn.txt", pm.Get("AI_config_url"));
        Assert.NotEmpty(pm.Get("ads_mopub_fs_video"));
        foreach (var key in new[] { "apprater_config_id", "apprater_cond_gamesession", "apprater_cond_game_counter",
                     "apprater_cond_minimum_game_balance", "apprater_cond_minimum_win_in_row", "apprater_trigger",
                     "apprater_enabled", "apprater_config_url", "apprater_link" })
            Assert.NotEmpty(pm.Get(key));
    }

    public static TheoryData<string?, string?> Addresses => new()
    {
        { "/ai/spawn.txt", "http://127.0.0.1:5555/ai/spawn.txt" },
        { "https://example.org/a.json", "https://example.org/a.json" },
        { "http://127.0.0.1:9/a", "http://127.0.0.1:9/a" },
        { "http://example.org/a.json", null },
        { "//example.org/a.json", null },
        { "file:///etc/passwd", null },
        { "ai/spawn.txt", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AddressesArePathsOnTheHostOrSafeAbsoluteOnes(string? parameter, string? expected)
    {
        Assert.Equal(expected, ServiceHostAddress.Resolve(parameter, new Uri("http://127.0.0.1:5555/")));
    }
}
