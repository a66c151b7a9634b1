using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;
using Services.Hosting;
using GameTests.Harness;
using TestHarness;

namespace GameTests.Backend;

/// <summary>One real service host on loopback for a test class, with test scripts and a helper action.</summary>
public sealed class GameBackendFixture : IDisposable
{
    private readonly TestHost server = new(services =>
    {
        services.AddServerScript<ReplyScript>();
        services.AddSingleton<IHelperAction, EchoHelperAction>();
    });

    public ServiceHost Host => server.Host;

    public string DataDirectory => server.DataDirectory;

    /// <summary>The host's log lines; error lines fail the test in which they appear.</summary>
    public LogGuard Log => server.Log;

    public FaultSwitch Faults => Host.Services.GetRequiredService<FaultSwitch>();

    public HostIdentityTokens IdentityTokens => Host.Services.GetRequiredService<HostIdentityTokens>();

    public HostSecrets Secrets => Host.Services.GetRequiredService<HostSecrets>();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// "TestReply": adds the log statements of "Logs", then fails with the script error "Fail" when given,
    /// else answers "Reply" as the function result. It counts its calls.
    /// </summary>
    public sealed class ReplyScript : IServerScript
    {
        public static int Calls;

        public string Name => "TestReply";

        public ScriptResult Run(ScriptContext ctx, JsonElement args)
        {
            Interlocked.Increment(ref Calls);
            if (args.TryGetProperty("Logs", out var logs))
            {
                foreach (var entry in logs.EnumerateArray())
                    ctx.Log(entry.GetProperty("Level").GetString()!, entry.GetProperty("Message").GetString()!, entry.TryGetProperty("Data", out var data) ? JsonNode.Parse(data.GetRawText()) : null);
            }
            if (args.TryGetProperty("Fail", out var fail))
                return ScriptResult.Error(fail.GetString()!);
            return ScriptResult.Raw(args.TryGetProperty("Reply", out var reply) ? JsonNode.Parse(reply.GetRawText()) : null);
        }
    }

    /// <summary>Helper action 2: "content-fail" answers GetContentFail with "x", anything else echoes title|arg1|arg2.</summary>
    public sealed class EchoHelperAction : IHelperAction
    {
        public int Type => 2;

        public HelperReply Run(string titleId, string arg1, string arg2, BackendStore store) =>
            arg1 == "content-fail" ? new HelperReply(HelperResultType.GetContentFail, "x") : HelperReply.Ok(titleId + "|" + arg1 + "|" + arg2);
    }
}

/// <summary>
/// Fresh engine and game state per test on a hand-driven clock, pointed at the class's host; collects the
/// plug-in's log lines and the engine's lines. An error line of the engine or the host fails the test unless
/// <see cref="AllowErrors"/> allowed it.
/// </summary>
public abstract class BackendGameTest : IClassFixture<GameBackendFixture>, IDisposable
{
    protected readonly GameBackendFixture Fixture;
    protected readonly List<string> PluginLog = new();
    protected readonly List<string> EngineLog = new();
    private readonly LogGuard log = new();
    private readonly string deviceRoot = Path.Combine(Path.GetTempPath(), "game-device-" + Guid.NewGuid().ToString("N"));

    protected BackendGameTest(GameBackendFixture fixture)
    {
        Fixture = fixture;
        fixture.Log.Clear();
        Runtime.Reset(new ManualClock());
        Device.DataRoot = deviceRoot;
        Debug.ConsoleEnabled = false;
        Debug.LogReceived += OnEngineLog;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ResetPlugin();
        fixture.Faults.Clear();
    }

    protected static string MainTitle => GameBackendModule.MainTitleId;

    /// <summary>A new process on the same device: the plug-in's static state is gone, the device preferences stay.</summary>
    protected void ResetPlugin()
    {
        GameStatics.ForgetAll();
        PlayFabPluginSettings.CheckInternetConnection = null;
        PlayFabPluginSettings.LogEnable = true;
        PlayFabPluginSettings.ServerLogEnable = false;
        PlayFabPluginSettings.MaxRequestTime = 0;
        PlayFabPluginSettings.LogAction = line => PluginLog.Add(line);
        PlayFabHelper.PhpTimeoutSeconds = 30f;
        BackendClient.Default = new BackendClient(Fixture.Host.BaseUrl);
    }

    /// <summary>Another device: its own preference file.</summary>
    protected void SwitchDevice(string suffix)
    {
        Device.SetDebugSuffix(suffix);
        ResetPlugin();
    }

    /// <summary>Runs frames (clock standing still) until the condition holds, waiting for real replies.</summary>
    protected static bool Until(Func<bool> condition, double seconds = EnginePump.ReplyBound) => EnginePump.Until(condition, seconds);

    /// <summary>Runs frames for a while of real time with the clock standing still (lets stray replies arrive).</summary>
    protected static void Settle(double seconds = 0.3) => Until(() => false, seconds);

    /// <summary>Init with the main title and a new device account; returns the custom id.</summary>
    protected string NewDeviceAccount()
    {
        PlayFabAuthentication.Init(MainTitle);
        string? id = null;
        PlayFabAuthentication.CreateAccount(created => id = created, (type, msg) => Assert.Fail($"create failed: {type} {msg}"));
        Assert.True(Until(() => id != null), "account creation timed out");
        return id!;
    }

    protected (ErrorType type, string msg)? Failure;

    protected void Fail(ErrorType type, string msg) => Failure = (type, msg);

    protected void FailWithData(ErrorType type, string msg, object? customData) => Failure = (type, msg);

    /// <summary>Error lines matching <paramref name="pattern"/> (a regular expression) are expected in this test.</summary>
    protected void AllowErrors(string pattern)
    {
        log.Allow(pattern);
        Fixture.Log.Allow(pattern);
    }

    private void OnEngineLog(LogType type, string text)
    {
        EngineLog.Add(type + ": " + text);
        log.Add("engine", type.ToString(), text, type >= LogType.Error);
    }

    public void Dispose()
    {
        Debug.LogReceived -= OnEngineLog;
        Device.SetDebugSuffix("");
        Runtime.Reset(new ManualClock());
        PlayFabPluginSettings.LogAction = null;
        try
        {
            Directory.Delete(deviceRoot, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
        log.AssertClean();
        Fixture.Log.AssertClean();
    }
}
