/*
 * Exercises the on-disk cache of leaderboard archives through real files: each test builds
 * archives, saves them and then checks which files exist, what Load returns and what the size
 * count says. ArchiveFileManager and the plugin settings are static, so the constructor resets the
 * manager and captures its log, and Dispose undoes both. Eviction tests derive the cap from
 * serialized sizes and must set it before the save that is meant to overflow.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;
using GameTests.Framework;

namespace GameTests.CloudPrefs;

/// <summary>The leaderboard archive cache: files per iteration, the size cap and which files eviction takes.</summary>
public sealed class ArchiveFileManagerTests : GameTestBase
{
    private readonly List<string> log = new();

    public ArchiveFileManagerTests()
    {
        ArchiveFileManager.ResetForTests();
        PlayFabPluginSettings.LogEnable = true;
        PlayFabPluginSettings.LogAction = line => log.Add(line);
    }

    /// <summary>
    /// The log delegate is static and captures this instance's list, so it is cleared here;
    /// otherwise it would go on writing into a finished test's list.
    /// </summary>
    public override void Dispose()
    {
        PlayFabPluginSettings.LogAction = null;
        ArchiveFileManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>An iteration whose cached form has rows × a fixed row size plus a fixed overhead.</summary>
    private static IterationArchive Archive(int iteration, int rows) => new()
    {
        errorType = ErrorType.None,
        leaderboardeIteration = iteration,
        playerID = "ME000000",
        userList = Enumerable.Range(0, rows).Select(i => new UserLeaderboardData { playFabId = "P" + i.ToString("D7"), displayName = "", value = 1000 - i, position = i }).ToList(),
    };

    /// <summary>
    /// Measured by serializing the archive, so the caps and expected totals below follow the file
    /// format instead of repeating byte counts.
    /// </summary>
    private static long Size(IterationArchive archive) => ArchiveFileManager.Serialize(archive).Length;

    private static bool Cached(string board, int iteration) => File.Exists(ArchiveFileManager.FilePath(board, iteration));

    [Fact]
    public void ASavedIterationLoadsBackExactly()
    {
        var archive = Archive(12, 3);
        // A non-ASCII name and, on the next line, a null id are the values most easily changed by
        // a round trip. The result is compared as JSON text, so nested rows count by value.
        archive.userList[1].displayName = "Zoë";
        archive.userList[2].playFabId = null;
        ArchiveFileManager.Save("weekly", archive);
        Assert.EndsWith(Path.Combine("Archive", "weekly_12.data"), ArchiveFileManager.FilePath("weekly", 12));

        var loaded = ArchiveFileManager.Load("weekly", 12)!;
        Assert.Equal(JsonMapper.ToJson(archive), JsonMapper.ToJson(loaded));
        Assert.Null(ArchiveFileManager.Load("weekly", 13));
        Assert.Contains(log, l => l.Contains("Load: file not exist, filePath - "));
    }

    [Fact]
    public void ADamagedFileReadsAsMissing()
    {
        ArchiveFileManager.Save("weekly", Archive(1, 4));
        var path = ArchiveFileManager.FilePath("weekly", 1);
        var bytes = File.ReadAllBytes(path);
        // Drops only the last three bytes, so the file still begins like a good one and Load has
        // to notice the missing end.
        File.WriteAllBytes(path, bytes[..^3]);
        Assert.Null(ArchiveFileManager.Load("weekly", 1));
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Null(ArchiveFileManager.Load("weekly", 1));
    }

    [Fact]
    public void TheFirstListedFileGoesWhenTheNewOneDoesNotFit()
    {
        // 29 of 30 units cached in files of 10, 10 and 9; a new file of 2 evicts only the first.
        var a = Archive(1, 100);
        var b = Archive(2, 100);
        var c = Archive(3, 90);
        var d = Archive(4, 20);
        // The cap is one byte less than all four files together: the first three fit, the fourth
        // overflows by one byte, and deleting the first alone makes enough room.
        ArchiveFileManager.maxSize = Size(a) + Size(b) + Size(c) + Size(d) - 1;
        foreach (var archive in new[] { a, b, c })
            ArchiveFileManager.Save("board", archive);
        ArchiveFileManager.Save("board", d);

        Assert.False(Cached("board", 1));
        Assert.True(Cached("board", 2) && Cached("board", 3) && Cached("board", 4));
        Assert.Equal(Size(b) + Size(c) + Size(d), ArchiveFileManager.Data.size);
        Assert.Contains(log, l => l.Contains("Remove: filePath - ") && l.Contains("board_1.data"));
    }

    [Fact]
    public void ASmallFileTakenOnTheWayIsPutBack()
    {
        // A 0.5, B 28, C 1 and a new file of 2 with a cap of 30: the walk takes A and B, A goes back, only B is deleted.
        var a = Archive(1, 5);
        var b = Archive(2, 280);
        var c = Archive(3, 10);
        var d = Archive(4, 20);
        // With all four files the total is A plus one byte over the cap, so taking A leaves it one
        // byte too large and B must go too. Without B there is room for A again, because A is
        // smaller than B.
        ArchiveFileManager.maxSize = Size(b) + Size(c) + Size(d) - 1;
        foreach (var archive in new[] { a, b, c })
            ArchiveFileManager.Save("board", archive);
        ArchiveFileManager.Save("board", d);

        Assert.False(Cached("board", 2));
        Assert.True(Cached("board", 1) && Cached("board", 3) && Cached("board", 4));
        Assert.Equal(Size(a) + Size(c) + Size(d), ArchiveFileManager.Data.size);
    }

    [Fact]
    public void AFileAsLargeAsTheCapIsNotCachedAndNothingIsDeleted()
    {
        var small = Archive(1, 2);
        var big = Archive(2, 50);
        ArchiveFileManager.Save("board", small);
        // The cap equals the file's size exactly, which pins the boundary: a file must be smaller
        // than the cap to be cached. It is set after the small file is saved.
        ArchiveFileManager.maxSize = Size(big);
        ArchiveFileManager.Save("board", big);
        Assert.False(Cached("board", 2));
        Assert.True(Cached("board", 1));
        Assert.Contains(log, l => l.EndsWith("File size is to big"));
        Assert.Null(ArchiveFileManager.Load("board", 2));
    }

    [Fact]
    public void SavingAnIterationAgainIsCountedOnce()
    {
        var archive = Archive(7, 30);
        ArchiveFileManager.Save("board", archive);
        // The new id has ten characters instead of eight, so the second save changes the content
        // and the count has to follow the replacement, not add to it.
        archive.userList[0].playFabId = "relabelled";
        ArchiveFileManager.Save("board", archive);
        ArchiveFileManager.Save("board", archive);

        var data = ArchiveFileManager.Data;
        Assert.Single(data.fileList);
        Assert.Equal(new FileInfo(ArchiveFileManager.FilePath("board", 7)).Length, data.size);
        Assert.Equal("relabelled", ArchiveFileManager.Load("board", 7)!.userList[0].playFabId);

        // Eviction of the replaced entry cannot delete the current file later: a cap that fits one more file keeps it.
        ArchiveFileManager.maxSize = Size(archive) * 2 + 1;
        ArchiveFileManager.Save("board", Archive(8, 30));
        Assert.True(Cached("board", 7) && Cached("board", 8));
    }

    [Fact]
    public void FilesOfAnEarlierRunAreCountedAndEvictedFirst()
    {
        var old = Archive(1, 100);
        ArchiveFileManager.Save("board", old);
        // A new run lists the folder anew.
        ArchiveFileManager.ResetForTests();
        var next = Archive(2, 100);
        // One byte short of holding both files, so the new one fits only if the file from before
        // the reset was counted and removed.
        ArchiveFileManager.maxSize = Size(old) + Size(next) - 1;
        ArchiveFileManager.Save("board", next);
        Assert.False(Cached("board", 1));
        Assert.True(Cached("board", 2));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("C:\\x")]
    public void ALeaderboardIdNeverLeavesTheCacheFolder(string id)
    {
        ArchiveFileManager.Save(id, Archive(3, 1));
        // GetFullPath resolves any ".." first, and the parent must equal the cache folder itself,
        // so an id that made a subfolder would fail as well.
        var path = Path.GetFullPath(ArchiveFileManager.FilePath(id, 3));
        Assert.Equal(Path.GetFullPath(ArchiveFileManager.folderPath), Path.GetDirectoryName(path));
        Assert.NotNull(ArchiveFileManager.Load(id, 3));
    }

    [Fact]
    public void TheCapInMegabytesIsThePluginSetting()
    {
        Assert.Equal(30f, PlayFabPluginSettings.MaxPlayerPrefSizeMB);
        PlayFabPluginSettings.MaxPlayerPrefSizeMB = 2f;
        // Setting 2 MB must give 2 × 1024 × 1024 = 2,097,152 bytes in the manager, so the setting
        // takes effect without another call.
        Assert.Equal(2f * 1024 * 1024, ArchiveFileManager.maxSize);
    }
}
