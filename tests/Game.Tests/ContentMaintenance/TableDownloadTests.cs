/*
 * Exercises Manager.DownloadTSV against the fixture's host and checks what a download leaves
 * behind: the entry's status and date, the cached file and the reason handed to the failure
 * handler. The Download helper starts a transfer, pumps frames until either handler fires and
 * returns the outcome. The last two tests call DownloadTSV directly, because one expects no
 * handler to run and the other has to act between the start and the end of the transfer.
 */
using Engine;
using Nalto.GoogleDriveAccess;

namespace GameTests.ContentMaintenance;

/// <summary>Refreshing one table from the host into the cache.</summary>
public class TableDownloadTests : ContentMaintenanceTestBase
{
    public TableDownloadTests(ContentServiceFixture fixture) : base(fixture) { }

    (bool done, string? failure) Download(string name)
    {
        bool done = false;
        string? failure = null;
        Manager.DownloadTSV(name, () => done = true, reason => { done = true; failure = reason; });
        // A download that ends inside the call itself can only have failed, so done already being
        // true must go with Error. Otherwise the entry has to read Working before a frame has run.
        Assert.Equal(done ? FileUpdateStatus.Error : FileUpdateStatus.Working, Manager.Files[name]!.status);
        Assert.True(Pump(() => done, dt: 0.05f), "the download did not end");
        return (done, failure);
    }

    [Fact]
    public void ADownloadedTableIsCachedStampedAndThenLoaded()
    {
        // 20 is the value before the download and 25 the one after it, so the second read shows
        // that LoadTSV now takes the fresh copy.
        Assert.Equal("20", Manager.LoadTSV("tables")![0]["stakes"]);
        Assert.Null(Manager.Files["tables"]!.modifiedDate);

        var (_, failure) = Download("tables");

        Assert.Null(failure);
        TSVFile entry = Manager.Files["tables"]!;
        Assert.Equal(FileUpdateStatus.Ready, entry.status);
        Assert.Equal(1f, entry.progress);
        Assert.NotNull(entry.modifiedDate);
        Assert.Equal("25", Manager.LoadTSV("tables")![0]["stakes"]);
        Assert.Equal(File.ReadAllText(Path.Combine(Fixture.TablesDirectory, "TSV", "tables.txt")), File.ReadAllText(TSVManager.GetTSVPath("tables", true)));
        // The quote after the date is left open in the expected text, so this matches a prefix:
        // the stored date may carry more than FormatDate gives.
        Assert.Contains("\"modifiedDate\": \"" + TSVFile.FormatDate(entry.modifiedDate!.Value), File.ReadAllText(TSVManager.ExternalConfigPath));
    }

    [Fact]
    public void AnEntryOfItsOwnDocumentIsFetchedWithItsIdEscaped()
    {
        Manager.Files.Add(new TSVFile(ContentServiceFixture.SpacedTable, ContentServiceFixture.SpacedDocument, "99"));
        // An unescaped & would end the id parameter early, so it must become %26, and spaces %20.
        Assert.EndsWith("?id=doc%20with%20spaces%26more&gid=99&exportFormat=tsv",
            TSVManager.GetUrlForTSV(ContentServiceFixture.SpacedDocument, "99"));

        var (_, failure) = Download(ContentServiceFixture.SpacedTable);

        Assert.Null(failure);
        Assert.Equal("7", Manager.LoadTSV(ContentServiceFixture.SpacedTable)![0]["value"]);
    }

    [Fact]
    public void TextThatIsNotATableFailsTheDownloadAndLeavesTheCache()
    {
        Manager.Files.Add(new TSVFile(ContentServiceFixture.BrokenTable, "", "98"));
        var (_, failure) = Download(ContentServiceFixture.BrokenTable);

        Assert.Equal(TSVManager.NotATableReason, failure);
        Assert.Equal(FileUpdateStatus.Error, Manager.Files[ContentServiceFixture.BrokenTable]!.status);
        // This table starts with no cached copy, so an untouched cache means that no file appears
        // and no date is set.
        Assert.False(File.Exists(TSVManager.GetTSVPath(ContentServiceFixture.BrokenTable, true)));
        Assert.Null(Manager.Files[ContentServiceFixture.BrokenTable]!.modifiedDate);
    }

    [Theory]
    [InlineData("refused", "429 unknown (Too Many Requests)")]
    [InlineData("unknown sheet", "404 unknown (Not Found)")]
    [InlineData("offline", "No net")]
    public void AFailedDownloadHandsTheReasonOnAndKeepsTheCachedCopy(string situation, string reason)
    {
        // Seeds the cache, so that there are a text and a stamp to compare after the failure.
        Assert.True(Manager.SaveTSV("exp", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "TSV", "exp.txt"))));
        string cached = File.ReadAllText(TSVManager.GetTSVPath("exp", true));
        DateTime? stamped = Manager.Files["exp"]!.modifiedDate;
        Authorise();
        // The failure is arranged after the seeding and Authorise, so that it meets the download
        // and not the preparation.
        switch (situation)
        {
            case "refused": Fixture.Service.RefuseNext(1); break;
            case "unknown sheet": Manager.Files["exp"]!.gid = "404"; break;
            case "offline": Application.InternetReachability = NetworkReachability.NotReachable; break;
        }

        var (_, failure) = Download("exp");

        Assert.Equal(reason, failure);
        Assert.Equal(FileUpdateStatus.Error, Manager.Files["exp"]!.status);
        Assert.Equal(cached, File.ReadAllText(TSVManager.GetTSVPath("exp", true)));
        Assert.Equal(stamped, Manager.Files["exp"]!.modifiedDate);
    }

    [Fact]
    public void AnUnknownTableCallsNeitherHandler()
    {
        bool called = false;
        Manager.DownloadTSV("no_such_table", () => called = true, _ => called = true);
        // A few frames give a late handler the chance to run before its absence is checked.
        Runtime.RunFrames(5);
        Assert.False(called);
        Assert.Equal(0, Requests.ActiveRequestCount);
    }

    [Fact]
    public void ATableDroppedFromTheListWhileDownloadingFailsWithoutTouchingTheCache()
    {
        Manager.Files.Add(new TSVFile(ContentServiceFixture.SpacedTable, ContentServiceFixture.SpacedDocument, "99"));
        bool done = false;
        string? failure = null;
        Manager.DownloadTSV(ContentServiceFixture.SpacedTable, () => done = true, reason => { done = true; failure = reason; });
        // Drops the entry while its transfer is under way. The failure handler must still fire, or
        // the pump below would run out of time.
        Manager.ClearCache();
        Assert.True(Pump(() => done, dt: 0.05f));
        Assert.Equal(TSVManager.NotListedReason, failure);
        Assert.False(File.Exists(TSVManager.GetTSVPath(ContentServiceFixture.SpacedTable, true)));
    }
}
