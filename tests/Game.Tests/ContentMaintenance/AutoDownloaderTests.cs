/*
 * Queues table names on an AutoDownloader, resumes it and steps engine frames against the
 * fixture's live host until a condition holds. Run repeats Frame; Frame steps the engine, updates
 * the downloader and lets Note compare its state with the last look to record starts and ends.
 * Those two lists carry engine clock times, and the gap and retry assertions are computed from
 * them. A test has to call Resume before it waits for downloads, because a new downloader holds
 * its queue still.
 */
using Engine;
using Nalto.GoogleDriveAccess;

namespace GameTests.ContentMaintenance;

/// <summary>The automatic downloader against the host: queue order, gaps between files, rate-limit pauses and their bound.</summary>
public class AutoDownloaderTests : ContentMaintenanceTestBase
{
    readonly AutoDownloader downloader = new();
    readonly List<(string name, double at)> starts = new();
    readonly List<(string name, double at)> ends = new();
    /// <summary>
    /// Highest number of active requests seen, sampled once per frame after the downloader's
    /// update.
    /// </summary>
    int mostRunningAtOnce;

    public AutoDownloaderTests(ContentServiceFixture fixture) : base(fixture)
    {
        // With a token already held, downloads go out without the token wait, which would
        // otherwise add engine time to the measured starts and ends.
        Authorise();
    }

    /// <summary>One frame as the owner runs it, noting when files start and end; no time passes while the host answers.</summary>
    void Frame(float dt)
    {
        // Counted before the step, so a file that finishes during the step or during the update is
        // new to Note.
        int finished = downloader.finishedFiles.Count;
        // While a reply is pending the step is zero, so slow answers use up none of the
        // downloader's pauses and the measured gaps do not depend on the speed of the machine.
        Runtime.Step(EnginePump.NetworkIdle ? dt : 0f);
        downloader.Update(Time.UnscaledDeltaTime);
        Note(finished);
        mostRunningAtOnce = Math.Max(mostRunningAtOnce, Requests.ActiveRequestCount);
        // Gives the host's threads real time to answer instead of spinning through empty frames.
        Thread.Sleep(1);
    }

    /// <summary>
    /// What isDownloadingFile was at the last look; a change from false to true counts as a start.
    /// </summary>
    bool wasRunning;

    /// <summary>Pauses keep an end and the next start in different frames, so one look per frame sees both.</summary>
    void Note(int finishedBefore)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        // Entries from finishedBefore onwards are new: with 2 before and 3 now, index 2 is
        // recorded as having ended at this time.
        for (int i = finishedBefore; i < downloader.finishedFiles.Count; i++) ends.Add((downloader.finishedFiles[i].name, now));
        if (downloader.isDownloadingFile && !wasRunning) starts.Add((downloader.currentFile!.internalName, now));
        wasRunning = downloader.isDownloadingFile;
    }

    /// <summary>
    /// Returns false when the real-time bound passes, so callers assert the result. The condition
    /// is tested before the first frame, so one that already holds runs no frame.
    /// </summary>
    bool Run(Func<bool> until, float dt = 0.05f, double realSeconds = EnginePump.ReplyBound)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Frame(dt);
        }
        return true;
    }

    void Queue(params string[] names)
    {
        foreach (string name in names)
        {
            downloader.QueueFile(name);
            // Catches a start made inside QueueFile itself, before a frame runs. Passing the
            // current count means that no ends are recorded here.
            Note(downloader.finishedFiles.Count);
        }
    }

    /// <summary>
    /// Tests the queue and the transfer separately, so that a wait ends when the queue has stopped
    /// and no file is still in flight.
    /// </summary>
    bool Idle() => !downloader.IsActive() && !downloader.isDownloadingFile;

    [Fact]
    public void ANewDownloaderStartsNothingUntilResumed()
    {
        Queue("exp");
        Assert.False(downloader.isDownloadingFile);
        Assert.Equal(1, downloader.QueuedFileCount);
        // Ten frames of 0.05 come to half a second of engine time in which nothing may start.
        for (int i = 0; i < 10; i++) Frame(0.05f);
        Assert.False(downloader.IsDelayActive());
        Assert.False(downloader.isDownloadingFile);
        // The constructor's token request is not part of this count, so zero means that no table
        // was asked for.
        Assert.Equal(0, Fixture.Service.RequestsServed);

        downloader.Resume();
        Assert.True(Run(Idle));
        Assert.Equal(new[] { "[FinishedFile: name=exp, result=Success]" }, downloader.finishedFiles.Select(f => f.ToString()));
    }

    [Fact]
    public void QueueAllRefreshesEveryTableInListOrderOneAtATimeWithGaps()
    {
        downloader.QueueAll();
        downloader.Resume();
        Assert.True(Run(Idle), downloader.GetDebugInfo());

        // The expected order is the manager's own list order, so the test keeps working when
        // tables are added or moved.
        string[] order = Manager.Files.Select(p => p.Key).ToArray();
        Assert.Equal(order, downloader.finishedFiles.Select(f => f.name));
        Assert.All(downloader.finishedFiles, f => Assert.Equal(AutoDownloader.SuccessResult, f.result));
        Assert.Equal(order, starts.Select(s => s.name));
        Assert.Equal(1, mostRunningAtOnce);
        // Start i pairs with end i - 1 because the checks above proved one start and one end per
        // table, in the same order.
        for (int i = 1; i < starts.Count; i++)
            Assert.True(starts[i].at - ends[i - 1].at >= AutoDownloader.SuccessDelay, $"{starts[i].name} started {starts[i].at - ends[i - 1].at:0.00} s after {ends[i - 1].name} ended");
        Assert.All(order, name => Assert.True(File.Exists(TSVManager.GetTSVPath(name, true)), name));
        Assert.All(Manager.Files, p => Assert.NotNull(p.Value.modifiedDate));
    }

    [Fact]
    public void QueueingTwiceChangesNothingAndPositionsFollowTheQueue()
    {
        downloader.Resume();
        Queue("exp", "shop", "exp");
        // The second "exp" is dropped: three names give two entries, with positions counted from 0
        // and -1 for a table that is not queued.
        Assert.Equal(2, downloader.QueuedFileCount);
        Assert.Equal(0, downloader.GetQueuePosition("exp"));
        Assert.Equal(1, downloader.GetQueuePosition("shop"));
        Assert.Equal(-1, downloader.GetQueuePosition("tables"));
        Assert.True(downloader.ContainsFile("shop"));

        // A name missing from the table list is ignored both when queued and when cancelled, so
        // the count stays at 2.
        Queue("no_such_table");
        downloader.CancelFile("no_such_table");
        Assert.Equal(2, downloader.QueuedFileCount);
    }

    [Fact]
    public void RateLimitRefusalsPauseTenSecondsAndRetryTheSameFile()
    {
        // The first two attempts at "exp" are refused and the third succeeds, which gives three
        // starts but one finished record.
        Fixture.Service.RefuseNext(2);
        downloader.Resume();
        Queue("exp", "shop");
        // Stops at the first finished file, so that starts still holds nothing but the attempts at
        // "exp".
        Assert.True(Run(() => downloader.finishedFiles.Count >= 1));

        Assert.Equal(new[] { ("exp", AutoDownloader.SuccessResult) }, downloader.finishedFiles.Select(f => (f.name, f.result)));
        Assert.Equal(new[] { "exp", "exp", "exp" }, starts.Select(s => s.name));
        Assert.True(starts[1].at - starts[0].at >= AutoDownloader.RateLimitDelay);
        Assert.True(starts[2].at - starts[1].at >= AutoDownloader.RateLimitDelay);
        Assert.True(downloader.IsActive());
        Assert.True(Run(Idle));
        Assert.Equal(new[] { "exp", "shop" }, downloader.finishedFiles.Select(f => f.name));
    }

    [Fact]
    public void RefusalsWithoutEndStopTheQueueAfterTheLastRetry()
    {
        // Far more refusals than the downloader will use up, so the retry limit is what ends the
        // run.
        Fixture.Service.RefuseNext(1000);
        downloader.Resume();
        Queue("exp", "shop");
        // Longer frames get through the repeated pauses in a fifth of the frames that 0.05 would
        // need.
        Assert.True(Run(Idle, dt: 0.25f));

        // The first attempt is not a retry, hence the added one.
        Assert.Equal(AutoDownloader.MaxRateLimitRetries + 1, starts.Count);
        Assert.Equal(new[] { ("exp", AutoDownloader.ErrorResultPrefix + "429 unknown (Too Many Requests)") },
            downloader.finishedFiles.Select(f => (f.name, f.result)));
        // The failed file has left the queue while the one behind it stays, so a later Resume
        // carries on from there.
        Assert.Equal(new[] { "shop" }, downloader.downloadQueue.Select(f => f.internalName));

        // Clears the unused refusals; otherwise "shop" would be refused as well.
        Fixture.Service.RefuseNext(0);
        downloader.Resume();
        Assert.True(Run(Idle));
        Assert.Equal("shop", downloader.finishedFiles.Last().name);
        Assert.True(downloader.finishedFiles.Last().Succeeded);
    }

    [Fact]
    public void AnotherFailureStopsTheQueueAndKeepsTheRestQueued()
    {
        // The host publishes this sheet but the packaged list lacks it, and an unlisted name would
        // not be queued.
        Manager.Files.Add(new TSVFile(ContentServiceFixture.BrokenTable, "", "98"));
        downloader.Resume();
        Queue(ContentServiceFixture.BrokenTable, "exp", "shop");
        Assert.True(Run(Idle));

        Assert.Equal(new[] { AutoDownloader.ErrorResultPrefix + TSVManager.NotATableReason }, downloader.finishedFiles.Select(f => f.result));
        Assert.Equal(new[] { "exp", "shop" }, downloader.downloadQueue.Select(f => f.internalName));
        // Two seconds of engine time pass, and the single start shows that the queue does not go
        // on by itself.
        for (int i = 0; i < 40; i++) Frame(0.05f);
        Assert.Single(starts);
    }

    [Fact]
    public void ACancelledFileThatSucceedsLeavesNoRecordAndNoPause()
    {
        downloader.Resume();
        Queue("exp");
        Assert.True(Run(() => downloader.isDownloadingFile));
        // A file in flight keeps its place at the head of the queue until it ends.
        Assert.Equal(0, downloader.GetQueuePosition("exp"));
        downloader.CancelFile("exp");
        Assert.True(Run(() => !downloader.isDownloadingFile));

        Assert.Empty(downloader.finishedFiles);
        Assert.False(downloader.IsActive());
        Assert.False(downloader.IsDelayActive());
        // Cancelling does not abort the transfer: the table is still written, and what is left out
        // is the finished record and the pause.
        Assert.True(File.Exists(TSVManager.GetTSVPath("exp", true)));
    }

    [Fact]
    public void StopDownloadingAllEmptiesTheQueue()
    {
        // Without Resume, none of the three has started, so emptying the queue leaves nothing in
        // flight.
        Queue("exp", "shop", "tables");
        downloader.StopDownloadingAll();
        Assert.Equal(0, downloader.QueuedFileCount);
        Assert.False(downloader.HasFilesToDownload());
    }

    [Fact]
    public void TheDebugTextShowsEmptyListsAsBrackets()
    {
        string text = downloader.GetDebugInfo();
        Assert.Equal("Current file: \nTime until next dl: 0\nIs queue downloading: False\nIs file downloading: False\nQueue: []\n\nFinished files: []", text);

        downloader.Resume();
        Queue("exp");
        Assert.True(Run(() => downloader.isDownloadingFile));
        // An entry is followed by a comma and a line break, and the file being downloaded is still
        // listed in the queue.
        Assert.Contains("\nQueue: [exp,\n]", downloader.GetDebugInfo());
        Assert.StartsWith("Current file: [TSVFile: displayName=exp, internalName=exp,", downloader.GetDebugInfo());
    }
}
