/*
 * Exercises TSVManager, TSVFileList and FileHelper on real files. The constructor writes a
 * packaged table list and two tables under the test's data folder and points Resources.Root at
 * them; SaveTSV and Save then write cached copies that take precedence until ClearCache removes
 * them. The manager instance, its cache path and the resource root are static, so the constructor
 * and Dispose both set them. The manager reads its list when first used, so a test that changes
 * the packaged files must do so before touching Manager.
 */
using Engine;
using Nalto.GoogleDriveAccess;
using GameTests.Framework;

namespace GameTests.Content;

/// <summary>The table list and the local cache: where tables come from, caching, clearing, and damaged files.</summary>
public class ContentCacheTests : GameTestBase
{
    readonly string resources;

    public ContentCacheTests()
    {
        TSVManager.ResetForTests();
        TSVManager.externalTSVPath = null;
        resources = Path.Combine(DataDir, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "TSV"));
        Resources.Root = resources;
        var list = new TSVFileList();
        // A new list already holds the sample entry, which would otherwise appear beside the two
        // tables below.
        list.Remove(list[TSVFileList.SampleEntryName]!);
        list.Add(new TSVFile("exp", "", "5"));
        list.Add(new TSVFile("ai_spawn", "doc", "6") { descriptorRow = 3 });
        File.WriteAllText(Path.Combine(resources, "tsvcfg.json"), list.ToJson());
        File.WriteAllText(Path.Combine(resources, "TSV", "exp.txt"), Sheet.Text("id|value", "1|100"));
        File.WriteAllText(Path.Combine(resources, "TSV", "ai_spawn.txt"), "note\t\nmore notes\t\nid\tvalue\n1\t7");
    }

    public override void Dispose()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        TSVManager.externalTSVPath = null;
        TSVManager.ResetForTests();
        base.Dispose();
    }

    static TSVManager Manager => TSVManager.Instance!;

    static string CachedFile(string name) => TSVManager.GetTSVPath(name, true);

    [Fact]
    public void PackagedTablesLoadWithTheirHeaderLine()
    {
        Assert.Equal(new[] { "exp", "ai_spawn" }, Manager.Files.Select(p => p.Key));
        Assert.Equal("100", Manager.LoadTSV("exp")![0]["value"]);
        Assert.Equal("7", Manager.LoadTSV("ai_spawn")![0]["value"]);
        Assert.Null(Manager.LoadTSV("unknown"));
        Assert.Equal("TSV/exp", TSVManager.GetResourcesTSVPath("exp"));
    }

    /// <summary>
    /// Saving writes both the table and the list with its modified date. Clearing deletes both and
    /// goes back to the packaged list, which is why the date is null again.
    /// </summary>
    [Fact]
    public void ACachedTableWinsUntilTheCacheIsCleared()
    {
        Assert.True(Manager.SaveTSV("exp", Sheet.Text("id|value", "1|250")));
        Assert.Equal("250", Manager.LoadTSV("exp")![0]["value"]);
        Assert.NotNull(Manager.Files["exp"]!.modifiedDate);
        Assert.True(File.Exists(TSVManager.ExternalConfigPath));

        Manager.ClearCache();
        Assert.False(File.Exists(CachedFile("exp")));
        Assert.False(File.Exists(TSVManager.ExternalConfigPath));
        Assert.Equal("100", Manager.LoadTSV("exp")![0]["value"]);
        Assert.Null(Manager.Files["exp"]!.modifiedDate);
    }

    /// <summary>
    /// A cached list replaces the packaged one as a whole and the two are not merged. A table added
    /// to the packaged list therefore stays unknown until the cache is cleared.
    /// </summary>
    [Fact]
    public void ACachedListHidesEntriesAddedToThePackagedListUntilCleared()
    {
        Manager.Save();
        var packaged = TSVFileList.FromJson(File.ReadAllText(Path.Combine(resources, "tsvcfg.json")))!;
        packaged.Add(new TSVFile("shop", "", "9"));
        File.WriteAllText(Path.Combine(resources, "tsvcfg.json"), packaged.ToJson());

        Manager.Load();
        Assert.Null(Manager.Files["shop"]);
        Manager.ClearCache();
        Assert.NotNull(Manager.Files["shop"]);
    }

    /// <summary>
    /// A refused save leaves the earlier cached copy in place, so 250 is still read after both bad
    /// texts.
    /// </summary>
    [Fact]
    public void DownloadedTextThatIsNotATableIsNeverCached()
    {
        Assert.True(Manager.SaveTSV("exp", Sheet.Text("id|value", "1|250")));
        // The final line break is all that sets this text apart from a valid table, and it is
        // enough for a refusal.
        Assert.False(Manager.SaveTSV("exp", Sheet.Text("id|value", "1|999") + "\n"));
        Assert.False(Manager.SaveTSV("exp", "<html>\t<body>\nquota exceeded"));
        Assert.Equal("250", Manager.LoadTSV("exp")![0]["value"]);
        // The text is a valid table, but a name that is not in the list cannot be saved.
        Assert.False(Manager.SaveTSV("unknown", Sheet.Text("id|value", "1|1")));
    }

    /// <summary>
    /// The broken list is passed over for the packaged one, and clearing still removes the cached
    /// exp table although the broken list could not name it.
    /// </summary>
    [Fact]
    public void ACachedListThatDoesNotParseCountsAsNoCache()
    {
        Manager.SaveTSV("exp", Sheet.Text("id|value", "1|250"));
        File.WriteAllText(TSVManager.ExternalConfigPath, "{ \"tsvs\": { \"exp\": ");

        Manager.Load();
        Assert.Equal(new[] { "exp", "ai_spawn" }, Manager.Files.Select(p => p.Key));

        Manager.ClearCache();
        Assert.False(File.Exists(TSVManager.ExternalConfigPath));
        Assert.False(File.Exists(CachedFile("exp")));
        Assert.Equal("100", Manager.LoadTSV("exp")![0]["value"]);
    }

    /// <summary>
    /// Names are checked at three points: by IsSafeCacheName itself, when a list is read, where the
    /// bad entry is dropped and exp is kept, and again on saving and loading. The last check
    /// matters because Files.Add accepts names that never passed through the list reader.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("..")]
    [InlineData("sub/exp")]
    [InlineData("sub\\exp")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void TableNamesThatCouldLeaveTheCacheFolderAreRefused(string name)
    {
        Assert.False(TSVManager.IsSafeCacheName(name));
        // Backslashes are doubled so that JSON decodes them to the name under test; a single one
        // would make the text invalid and lose the whole list.
        string json = "{\"tsvs\": {\"" + name.Replace("\\", "\\\\") + "\": {\"gid\": \"1\"}, \"exp\": {\"gid\": \"5\"}}}";
        TSVFileList list = TSVFileList.FromJson(json)!;
        Assert.Equal(new[] { "exp" }, list.Select(p => p.Key));

        // a name added in code is refused when it would be used as a file
        Manager.Files.Add(new TSVFile(name, "", "1"));
        Assert.False(Manager.SaveTSV(name, Sheet.Text("id|value", "1|1")));
        Assert.Null(Manager.LoadTSV(name));
        // The packaged tables are .txt files too, so their folder is left out of the search.
        Assert.DoesNotContain(Directory.EnumerateFiles(DataDir, "*.txt", SearchOption.AllDirectories),
            f => !f.StartsWith(resources, StringComparison.Ordinal));
    }

    /// <summary>
    /// The sibling's path begins with the full data path, so a plain prefix comparison would take
    /// it for a folder inside. The second spelling reaches it through "..", which requires
    /// resolving the path first, and the third is the data folder itself, which must not be cleared
    /// either.
    /// </summary>
    [Fact]
    public void ClearingRefusesAFolderThatOnlyLooksLikeItIsInsideTheDataFolder()
    {
        // Without trimming, a trailing separator would put "-evil" inside the data folder instead
        // of beside it.
        string data = Path.TrimEndingDirectorySeparator(Application.PersistentDataPath);
        string sibling = data + "-evil" + Path.DirectorySeparatorChar;
        string keep = Path.Combine(sibling, "keep.txt");
        Directory.CreateDirectory(sibling);
        File.WriteAllText(keep, "precious");

        foreach (string cache in new[] { sibling, data + "/../" + Path.GetFileName(data) + "-evil/", data + "/" })
        {
            TSVManager.externalTSVPath = cache;
            Manager.ClearCache();
        }
        Assert.True(File.Exists(keep));
        Assert.True(Directory.Exists(data));

        // A folder strictly below the data folder is accepted, so the refusals above do not come
        // from refusing every custom path.
        TSVManager.externalTSVPath = data + "/cache/";
        Manager.SaveTSV("exp", Sheet.Text("id|value", "1|3"));
        Assert.True(File.Exists(data + "/cache/exp.txt"));
        Manager.ClearCache();
        Assert.False(File.Exists(data + "/cache/exp.txt"));
        Assert.True(File.Exists(keep));
    }

    /// <summary>
    /// The list is deleted before the first use of Manager, which then finds neither a cached nor a
    /// packaged one.
    /// </summary>
    [Fact]
    public void WithoutAnyListTheSampleEntryIsWrittenToTheCache()
    {
        File.Delete(Path.Combine(resources, "tsvcfg.json"));
        Assert.Equal(new[] { TSVFileList.SampleEntryName }, Manager.Files.Select(p => p.Key));
        Assert.True(File.Exists(TSVManager.ExternalConfigPath));
    }

    /// <summary>
    /// The stored Count is ignored and written anew from the entries, so 99 becomes 2. An explicit
    /// null id stays null, while a missing one becomes a single space, and entries keep the order
    /// of the text.
    /// </summary>
    [Fact]
    public void ListTextKeepsOrderAndDefaults()
    {
        var list = TSVFileList.FromJson(
            "{\"Count\": 99, \"spreadsheetId\": \"doc\", \"tsvs\": {\"b\": {\"id\": null, \"descriptorRow\": 3}, " +
            "\"a\": {\"modifiedDate\": \"03/04/2025 17:05:09\"}}}")!;
        Assert.Equal(new[] { "b", "a" }, list.Select(p => p.Key));
        Assert.Equal(2, list.Count);
        Assert.Equal(("b", null, " ", 3), (list["b"]!.internalName, list["b"]!.id, list["b"]!.gid, list["b"]!.descriptorRow));
        Assert.Equal((" ", -1), (list["a"]!.id, list["a"]!.descriptorRow));
        // The month stands before the day in the list text.
        Assert.Equal(new DateTime(2025, 3, 4, 17, 5, 9), list["a"]!.modifiedDate);

        string json = list.ToJson();
        Assert.Contains("\n    \"Count\": 2,", json);
        Assert.Contains("\"modifiedDate\": \"03/04/2025 17:05:09\"", json);
        TSVFileList again = TSVFileList.FromJson(json)!;
        Assert.Equal(json, again.ToJson());

        // An object without tables gives the sample list, but a text of the wrong shape gives
        // null. One badly typed field rejects the whole list, unlike an unsafe name, which costs
        // only its own entry.
        Assert.Equal(new[] { TSVFileList.SampleEntryName }, TSVFileList.FromJson("{}")!.Select(p => p.Key));
        Assert.Null(TSVFileList.FromJson("[1, 2]"));
        Assert.Null(TSVFileList.FromJson("{\"tsvs\": {\"a\": {\"descriptorRow\": \"two\"}}}"));
    }

    [Fact]
    public void EntryTextNamesItsFields()
    {
        Assert.Equal("[TSVFile: displayName=exp, internalName=exp, id=doc, gid=5, modifiedDate=]", new TSVFile("exp", "doc", "5").ToString());
        var blank = new TSVFile();
        Assert.Equal((" ", " ", " ", -1, FileUpdateStatus.Ready), (blank.displayName, blank.id, blank.gid, blank.descriptorRow, blank.status));
    }

    /// <summary>
    /// The backup goes beside the file with "_backup" before the extension, and must be taken
    /// before the second write to hold "one". Clearing removes nested folders but keeps the folder
    /// itself, and a folder that does not exist counts as cleared.
    /// </summary>
    [Fact]
    public void FileHelperWritesFoldersBacksUpAndClears()
    {
        string folder = Path.Combine(DataDir, "fh", "deep");
        string file = Path.Combine(folder, "a.txt");
        FileHelper.WriteAllText(file, "one");
        FileHelper.BackupFile(file);
        FileHelper.WriteAllText(file, "two");
        Assert.Equal("one", File.ReadAllText(Path.Combine(folder, "a_backup.txt")));
        Assert.Equal("two", FileHelper.ReadAllText(file));
        Directory.CreateDirectory(Path.Combine(folder, "sub", "subsub"));
        Assert.True(FileHelper.ClearDirectory(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.True(Directory.Exists(folder));
        Assert.True(FileHelper.ClearDirectory(Path.Combine(DataDir, "never-made")));
    }

    public class Sample
    {
        public string name = "";
        public List<int> values = new();
    }

    /// <summary>
    /// Cut-off XML gives null instead of an exception. So does a text that declares an external
    /// entity, so the contents of the named file never reach the name field.
    /// </summary>
    [Fact]
    public void XmlRoundTripsAndBadXmlGivesNothing()
    {
        string xml = FileHelper.XMLTextFromObject(new Sample { name = "x", values = { 1, 2 } });
        Assert.Contains("\n\t<name>x</name>", xml);
        Sample back = FileHelper.GetFromXMLText<Sample>(xml)!;
        Assert.Equal("x", back.name);
        Assert.Equal(new[] { 1, 2 }, back.values);
        Assert.Null(FileHelper.GetFromXMLText<Sample>("<Sample><name>"));
        Assert.Null(FileHelper.GetFromXMLText<Sample>("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Sample><name>&e;</name></Sample>"));
    }
}
