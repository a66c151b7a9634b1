/*
 * Verifies how a downloaded version file turns into one answer for the caller, and how failing,
 * hanging or missing downloads are retried and reported. Decide and the parser are tested directly
 * on text, and the whole path through GetPhotonVersion with fake downloads or a loopback host.
 * Both outcomes are written as short texts into one list, so a test can check kind, detail and
 * count together. The checker keeps its address, download factory and controller in static fields,
 * which are set before each test.
 */
using System.Threading.Tasks;
using Engine;
using Nalto.PhotonVersionChecker;

namespace GameTests.Multiplayer;

public class VersionCheckTests : IDisposable
{
    const string Good = "{\"platforms\":{\"android\":{\"validApplicationVersions\":[\"1.01\",\"1.02\"],\"photonVersion\":\"2.1\",\"url\":\"https://store.example/poker\"}}}";

    readonly List<string> answers = new();
    readonly ManualClock clock = new();
    readonly Func<string, IVersionFileDownload> defaultDownload = PhotonVersionChecker.startDownload;

    public VersionCheckTests()
    {
        Runtime.Reset(clock);
        // Drops a controller left by an earlier test, since the runtime it belonged to has been
        // reset.
        PhotonVersionChecker.photonVersionCheckerController = null;
        PhotonVersionChecker.url = "http://127.0.0.1:1/photonVersion.txt";
    }

    public void Dispose()
    {
        PhotonVersionChecker.startDownload = defaultDownload;
        PhotonVersionChecker.url = "";
    }

    /// <summary>
    /// The two overloads let the same name serve as both callbacks: the compiler picks one by the
    /// delegate's parameters, one string for success or an error with its message.
    /// </summary>
    void Record(string photonVersion) => answers.Add("ok:" + photonVersion);

    void Record(ErrorType error, string message) => answers.Add(error + ":" + message);

    /// <summary>
    /// Arguments are raw JSON fragments, so strings must bring their own quotes; this is how a
    /// number, null or a bare string can be put in a field.
    /// </summary>
    static string File(string versions, string photon = "\"2.1\"", string url = "\"https://store.example/poker\"") =>
        "{\"platforms\":{\"android\":{\"validApplicationVersions\":" + versions + ",\"photonVersion\":" + photon + ",\"url\":" + url + "}}}";

    /// <summary>
    /// The application version is compared exactly: "1.02 " with a trailing space does not match
    /// 1.02. A rejected version carries the update address only if it is https or, as in the row
    /// with port 9, http on loopback; otherwise the detail is blank. An empty version list has its
    /// own error, while wrong types, missing fields and unreadable text all end as InvalidJson.
    /// </summary>
    public static TheoryData<string, string> Decisions => new()
    {
        { Good, "ok:2.1" },
        { File("[\"1.02 \"]"), "InvalidVersion:https://store.example/poker" },
        { File("[\"1.00\"]", url: "\"http://evil.example/update.apk\""), "InvalidVersion:" },
        { File("[\"1.00\"]", url: "\"javascript:alert(1)\""), "InvalidVersion:" },
        { File("[\"1.00\"]", url: "\"http://127.0.0.1:9/update\""), "InvalidVersion:http://127.0.0.1:9/update" },
        { File("[]"), "VersionsMissing:" },
        { "{\"platforms\":{\"ios\":{}}}", "InvalidJson:" },
        { "{\"platforms\":[]}", "InvalidJson:" },
        { "{\"other\":1}", "InvalidJson:" },
        { File("[1]"), "InvalidJson:" },
        { File("\"1.02\""), "InvalidJson:" },
        { File("[\"1.02\"]", photon: "2"), "InvalidJson:" },
        { File("[\"1.02\"]", url: "null"), "InvalidJson:" },
        { "", "InvalidJson:" },
        { "not json", "InvalidJson:" },
        { "[]", "InvalidJson:" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheDownloadedFileDecidesTheAnswer(string file, string answer)
    {
        PhotonVersionChecker.Decide(file, "1.02", "android", Record, Record);
        Assert.Equal(new[] { answer }, answers);
    }

    /// <summary>
    /// The parser separates a missing platform from bad JSON, but Decide answers InvalidJson for
    /// it, as the ios row above shows.
    /// </summary>
    [Fact]
    public void AMissingPlatformIsReportedByTheParserButNeverToTheCaller()
    {
        Assert.Equal(ErrorType.PlatformMissing, PhotonVersionChecker.GetPlatformVersionData("{\"platforms\":{}}", "android").errorType);
        var parsed = PhotonVersionChecker.GetPlatformVersionData(Good, "android");
        Assert.Equal(ErrorType.None, parsed.errorType);
        Assert.Equal(new[] { "1.01", "1.02" }, parsed.platformVersionData!.validApplicationVersion);
    }

    /// <summary>
    /// Its state is fixed at construction: done with an error fails at once, and not done hangs
    /// forever. Only Aborted can change.
    /// </summary>
    sealed class FakeDownload(bool done, string error, string text = "") : IVersionFileDownload
    {
        public bool Aborted;
        public bool IsDone { get; } = done;
        public string Error { get; } = error;
        public string Text { get; } = text;
        public void Abort() => Aborted = true;
    }

    [Fact]
    public void ThreeFailedDownloadsGiveAConnectionErrorWithoutWaiting()
    {
        int started = 0;
        PhotonVersionChecker.startDownload = _ => { started++; return new FakeDownload(true, "Cannot connect to destination host"); };
        // No frame is stepped, so all three attempts and the answer must happen inside this call.
        PhotonVersionChecker.GetPhotonVersion("1.02", Record, Record);
        Assert.Equal(new[] { "ConnectionError:" }, answers);
        Assert.Equal(3, started);
    }

    [Fact]
    public void ThreeHangingDownloadsGiveUpAfterAboutSixSecondsOfGameTime()
    {
        var downloads = new List<FakeDownload>();
        PhotonVersionChecker.startDownload = _ => { var d = new FakeDownload(false, ""); downloads.Add(d); return d; };
        PhotonVersionChecker.GetPhotonVersion("1.02", Record, Record);

        // Ten seconds of steps pass at time scale 0 without an answer or a second download, so the
        // timeout counts scaled game time.
        Time.TimeScale = 0;
        for (int i = 0; i < 100; i++) Runtime.Step(0.1f);
        Assert.Empty(answers);
        Assert.Single(downloads);

        Time.TimeScale = 1;
        // After 5.5 seconds there must be no answer yet, and the next 2 seconds must bring it.
        // Over three attempts that is roughly 2 seconds each, and each download is aborted when
        // given up.
        for (int i = 0; i < 55 && answers.Count == 0; i++) Runtime.Step(0.1f);
        Assert.Empty(answers);
        for (int i = 0; i < 20 && answers.Count == 0; i++) Runtime.Step(0.1f);
        Assert.Equal(new[] { "ConnectionError:" }, answers);
        Assert.Equal(3, downloads.Count);
        Assert.All(downloads, d => Assert.True(d.Aborted));
    }

    [Fact]
    public void AnEmptyAddressFailsWithoutADownload()
    {
        PhotonVersionChecker.url = "";
        // The answer comes within the call, without stepping a frame.
        PhotonVersionChecker.GetPhotonVersion("1.02", Record, Record);
        Assert.Equal(new[] { "EmptyURL:" }, answers);
    }

    [Fact]
    public async Task TheVersionFileIsDownloadedFromTheContentHost()
    {
        await using var host = await MultiplayerTestHost.StartAsync();
        host.Files["photonVersion.txt"] = Good;
        PhotonVersionChecker.url = host.FileAddress("photonVersion.txt");
        PhotonVersionChecker.GetPhotonVersion("1.02", Record, Record);
        Assert.True(Pump.Until(() => answers.Count > 0));
        Assert.Equal(new[] { "ok:2.1" }, answers);

        // The next wait ends as soon as the list is not empty, so the first answer has to be
        // removed.
        answers.Clear();
        // The host was given no file of this name, and the caller sees that as a ConnectionError.
        PhotonVersionChecker.url = host.FileAddress("missing.txt");
        PhotonVersionChecker.GetPhotonVersion("1.02", Record, Record);
        Assert.True(Pump.Until(() => answers.Count > 0));
        Assert.Equal(new[] { "ConnectionError:" }, answers);
    }
}
