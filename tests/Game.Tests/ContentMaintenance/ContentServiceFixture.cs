using System.Diagnostics;
using System.Threading.Tasks;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Nalto.GoogleDriveAccess;
using Services.Content;
using Services.Hosting;
using TestHarness;
using GameTests.Framework;

namespace GameTests.ContentMaintenance;

/// <summary>
/// A real service host on a free loopback port publishing the game's own tables (with the first cash table's
/// stakes changed to 25, so a download is told from the packaged copy), a sheet that is not a table and a
/// document id that needs escaping; plus a stub token endpoint whose reply a test chooses.
/// </summary>
public sealed class ContentServiceFixture : IDisposable
{
    public const string BrokenTable = "broken";
    public const string SpacedTable = "spaced";
    public const string SpacedDocument = "doc with spaces&more";

    readonly TestHost server;
    readonly TestHost stub;

    public ContentServiceFixture()
    {
        TablesDirectory = Path.Combine(Path.GetTempPath(), "maint-published-" + Guid.NewGuid().ToString("N"));
        string packaged = Path.Combine(AppContext.BaseDirectory, "Resources");
        Directory.CreateDirectory(Path.Combine(TablesDirectory, "TSV"));
        foreach (string file in Directory.GetFiles(Path.Combine(packaged, "TSV")))
            File.Copy(file, Path.Combine(TablesDirectory, "TSV", Path.GetFileName(file)));
        string tables = Path.Combine(TablesDirectory, "TSV", "tables.txt");
        File.WriteAllText(tables, File.ReadAllText(tables).Replace("\n1\tholdem\t20\t", "\n1\tholdem\t25\t", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(TablesDirectory, "TSV", BrokenTable + ".txt"), "a\tb\tc\nonly one cell");
        File.WriteAllText(Path.Combine(TablesDirectory, "TSV", SpacedTable + ".txt"), "\t\nid\tvalue\n1\t7");

        TSVFileList list = TSVFileList.FromJson(File.ReadAllText(Path.Combine(packaged, "tsvcfg.json")))!;
        list.Add(new TSVFile(BrokenTable, "", "98"));
        list.Add(new TSVFile(SpacedTable, SpacedDocument, "99"));
        File.WriteAllText(Path.Combine(TablesDirectory, "tsvcfg.json"), list.ToJson());

        server = new TestHost(services => services.AddSingleton(new ContentServiceOptions { TablesDirectory = TablesDirectory }));
        stub = new TestHost(modules: () => new IServiceModule[]
        {
            new TestEndpoints("token stub", app =>
            {
                app.MapPost("/oauth2/v3/token", () => Results.Text(StubTokenReply, "application/json", null, StubTokenStatus));
                app.MapGet("/empty", () => Results.Text("", "text/plain"));
            }),
        });
        StubUrl = stub.BaseUrl;
    }

    public ServiceHost Host => server.Host;

    public string DataDirectory => server.DataDirectory;

    public string TablesDirectory { get; }

    public ContentService Service => Host.Services.GetRequiredService<ContentService>();

    public ContentKeys Keys => Host.Services.GetRequiredService<ContentKeys>();

    /// <summary>Address of the stub whose token endpoint answers <see cref="StubTokenReply"/>.</summary>
    public Uri StubUrl { get; }

    public volatile string StubTokenReply = "{}";
    public volatile int StubTokenStatus = 200;

    /// <summary>Back to a quiet host between tests.</summary>
    public void Calm()
    {
        Service.RefuseNext(0);
        Service.Now = () => DateTimeOffset.UtcNow;
        Service.RequestsServed = 0;
        StubTokenReply = "{}";
        StubTokenStatus = 200;
    }

    public void Dispose()
    {
        stub.Dispose();
        server.Dispose();
        try
        {
            Directory.Delete(TablesDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A fresh engine on a hand-driven clock, pointed at the fixture's host, with the content library's singletons
/// and settings reset; collects every log line so that tests can check what reached the log.
/// </summary>
public abstract class ContentMaintenanceTestBase : GameTestBase, IClassFixture<ContentServiceFixture>
{
    protected readonly ContentServiceFixture Fixture;
    protected readonly List<string> Logs = new();

    protected ContentMaintenanceTestBase(ContentServiceFixture fixture)
    {
        Fixture = fixture;
        fixture.Calm();
        ResetLibrary();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        ContentAccessSettings.UseServiceHost(fixture.Host.BaseUrl, fixture.Keys.ContainerPath, fixture.Keys.PasswordPath);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Debug.LogReceived += Collect;
    }

    void Collect(LogType type, string text) => Logs.Add(text);

    static void ResetLibrary()
    {
        TSVManager.ResetForTests();
        AuthManager.ResetForTests();
        Requester.ResetForTests();
        DriveFileGetter.ResetForTests();
        TSVManager.externalTSVPath = null;
    }

    public override void Dispose()
    {
        Engine.Debug.LogReceived -= Collect;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        base.Dispose();
        ResetLibrary();
        ContentAccessSettings.ResetForTests();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    protected static AuthManager Auth => AuthManager.Instance!;

    protected static TSVManager Manager => TSVManager.Instance!;

    protected static Requester Requests => Requester.Instance!;

    /// <summary>
    /// Runs frames of <paramref name="dt"/> seconds of engine time until the condition holds; the clock stands still
    /// while a reply from the host is on its way. False when the real-time bound (a hang) passed first.
    /// </summary>
    protected static bool Pump(Func<bool> done, float dt = 1f / 60f, double realSeconds = EnginePump.ReplyBound) =>
        EnginePump.Until(done, realSeconds, dt);

    /// <summary>Gets a token from the host the way the game does.</summary>
    protected void Authorise()
    {
        Auth.RequestAuth();
        Assert.True(Pump(() => Auth.Status != AuthManager.AuthStatus.Authing, dt: 0), "the token request did not end");
        Assert.Equal(AuthManager.AuthStatus.Authd, Auth.Status);
    }

    /// <summary>Asserts that no log line carries the given secret.</summary>
    protected void AssertNotLogged(string? secret)
    {
        Assert.False(string.IsNullOrEmpty(secret));
        Assert.DoesNotContain(Logs, line => line.Contains(secret!, StringComparison.Ordinal));
    }
}
