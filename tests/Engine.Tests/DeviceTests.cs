/*
 * Covers the services around the engine: stored preferences, opening web addresses, text
 * resources, random ranges and JSON mapping. The base class gives each test case its own data
 * folder, so preferences saved in one are not found by another. The preference tests call Reload
 * after Save to make sure the values come from the file and not from memory. The resource test
 * points the static Resources.Root at its own folder and sets it back at the end.
 */
using Engine;

namespace EngineTests;

public class DeviceTests : EngineTest
{
    [Fact]
    public void PreferencesSurviveReloadWithTheirKinds()
    {
        PlayerPrefs.SetInt("i", 42);
        PlayerPrefs.SetFloat("f", 0.1f);
        PlayerPrefs.SetString("s", "ünïcode \"quoted\"");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(42, PlayerPrefs.GetInt("i"));
        // Compared without a tolerance: the stored form must keep enough digits to give back the
        // same float.
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("ünïcode \"quoted\"", PlayerPrefs.GetString("s"));
        Assert.Equal(7, PlayerPrefs.GetInt("s", 7)); // a text is not an integer
        Assert.True(PlayerPrefs.HasKey("i"));
        PlayerPrefs.DeleteKey("i");
        Assert.False(PlayerPrefs.HasKey("i"));
    }

    [Fact]
    public void EachDeviceSuffixHasItsOwnPreferences()
    {
        PlayerPrefs.SetString("who", "first");
        // Saved before the suffix changes, so the value can be read back once the suffix is empty
        // again.
        PlayerPrefs.Save();
        Device.SetDebugSuffix("2");
        Assert.False(PlayerPrefs.HasKey("who"));
        Device.SetDebugSuffix("");
        Assert.Equal("first", PlayerPrefs.GetString("who"));
    }

    [Fact]
    public void CorruptPreferenceFileStartsEmptyInsteadOfCrashing()
    {
        // Nothing has been saved yet, so the folder may not exist, and writing a file by hand
        // would fail without it.
        Directory.CreateDirectory(Path.GetDirectoryName(PlayerPrefs.FilePath)!);
        File.WriteAllText(PlayerPrefs.FilePath, "{ not json");
        PlayerPrefs.Reload();
        Assert.Equal("d", PlayerPrefs.GetString("x", "d"));
        PlayerPrefs.SetString("x", "y");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal("y", PlayerPrefs.GetString("x"));
        // A save must not leave its temporary file beside the real one.
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("http://127.0.0.1:1/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesOpen(string url, bool opens)
    {
        var opened = new List<string>();
        // The opener is replaced by the list's Add, so no browser starts and the count shows
        // whether the address was passed on. A refused address must return false and also leave
        // the list empty.
        Application.UrlOpener = opened.Add;
        Assert.Equal(opens, Application.OpenURL(url));
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }

    [Fact]
    public void ResourcesLoadByPathWithoutExtensionAndRefuseEscapes()
    {
        var root = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "TSV"));
        // The text starts with a byte order mark, which LoadText must drop: only a, tab and b are
        // expected.
        File.WriteAllText(Path.Combine(root, "TSV", "tables.txt"), "\uFEFFa\tb");
        File.WriteAllText(Path.Combine(DataDir, "secret.txt"), "no");
        Resources.Root = root;
        try
        {
            Assert.Equal("a\tb", Resources.LoadText("TSV/tables"));
            // This file does exist one level above the root, so null shows that the path was
            // refused and not merely that nothing was found.
            Assert.Null(Resources.LoadText("../secret"));
            Assert.Null(Resources.LoadText("TSV/missing"));
        }
        finally
        {
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        }
    }

    /// <summary>
    /// With the upper bound at or below the lower one, the lower one is returned. From 0 to 1 only
    /// 0 is possible, because the upper bound is excluded.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(0, 1, 0)]
    public void RandomRangeReturnsLowerBoundForEmptyRanges(int min, int max, int expected) =>
        Assert.Equal(expected, Engine.Random.Range(min, max));

    [Fact]
    public void RandomRangeExcludesUpperBound()
    {
        var seen = new HashSet<int>();
        // With 2000 draws from four values, the chance that one of them never turns up is
        // practically nil, so the exact comparison is stable.
        for (int i = 0; i < 2000; i++) seen.Add(Engine.Random.Range(0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(x => x));
    }

    /// <summary>
    /// A record compares by its values, so the JSON round trip can be checked against a new
    /// instance.
    /// </summary>
    public record Rec(int A, string B);

    [Fact]
    public void JsonMapperReadsBadTextAsDefault()
    {
        Assert.Null(JsonMapper.FromJson<Rec>("{ broken"));
        Assert.Null(JsonMapper.FromJson<Rec>(null));
        Assert.Equal(new Rec(1, "x"), JsonMapper.FromJson<Rec>(JsonMapper.ToJson(new Rec(1, "x"))));
    }
}
