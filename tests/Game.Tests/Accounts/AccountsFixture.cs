using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Platform.Social;
using Services.GameBackend;
using Services.Hosting;
using Services.Social;
using GameTests.Harness;
using TestHarness;

namespace GameTests.Accounts;

/// <summary>One real service host (backend and social network) for a test class; friend data comes two friends per reply.</summary>
public sealed class AccountsFixture : IDisposable
{
    private readonly TestHost server = new(services => services.AddSingleton(new SocialOptions { FriendDataBatchSize = 2 }));

    public ServiceHost Host => server.Host;

    public string DataDirectory => server.DataDirectory;

    /// <summary>The host's log lines; error lines fail the test in which they appear.</summary>
    public LogGuard Log => server.Log;

    public FaultSwitch Faults => Host.Services.GetRequiredService<FaultSwitch>();

    public SocialStore Social => Host.Services.GetRequiredService<SocialStore>();

    public BackendStore Backend => Host.Services.GetRequiredService<BackendStore>();

    /// <summary>The backend account that holds a social user's identity in the main title, or null.</summary>
    public string? HolderOf(string socialId)
    {
        using var connection = Backend.Open();
        return BackendStore.Scalar(connection, null, "SELECT account_id FROM identities WHERE title_id = 'NALTO' AND kind = 'Facebook' AND subject = $s", ("$s", socialId)) as string;
    }

    /// <summary>Writes a profile group straight into an account's backend data, as the preference store would have.</summary>
    public void StoreGroup(string accountId, string key, string json)
    {
        using var connection = Backend.Open();
        BackendStore.Execute(connection, null,
            "INSERT INTO user_data(account_id, key, value, updated_utc) VALUES ($a, $k, $v, 'now') ON CONFLICT(account_id, key) DO UPDATE SET value = $v",
            ("$a", accountId), ("$k", key), ("$v", json));
    }

    public void Dispose() => server.Dispose();
}

/// <summary>The social network's dialogs answered by the test: the next consent answer, and the recipients to pick.</summary>
public sealed class ScriptedDialogs : ISocialDialogs
{
    public Func<SocialConsentRequest, SocialConsentAnswer?> Consent = _ => SocialConsentAnswer.Cancel();

    public Func<SocialRequestPrompt, IReadOnlyList<string>?> Recipients = p => p.Candidates.Select(c => c.Id).ToList();

    public int ConsentsAsked { get; private set; }

    public SocialConsentRequest? LastConsent { get; private set; }

    /// <summary>Answers held back by a test (a dialog left open).</summary>
    public List<Action<SocialConsentAnswer>> Pending { get; } = new();

    public void AskConsent(SocialConsentRequest request, Action<SocialConsentAnswer> answer)
    {
        ConsentsAsked++;
        LastConsent = request;
        var reply = Consent(request);
        if (reply == null)
            Pending.Add(answer);
        else
            answer(reply);
    }

    public void ChooseRecipients(SocialRequestPrompt prompt, Action<IReadOnlyList<string>?> answer) => answer(Recipients(prompt));
}

/// <summary>
/// A fresh game process per test on a device of its own: engine on a hand-moved clock, popups over the packaged
/// English texts, the plug-in, the account logic and the social objects forgotten, clients pointed at the class's host.
/// </summary>
public abstract class AccountTest : IClassFixture<AccountsFixture>, IDisposable
{
    public const string Password = "secret-1";

    protected readonly AccountsFixture Fixture;
    protected readonly List<string> PluginLog = new();
    protected readonly List<string> Errors = new();
    protected readonly ScriptedDialogs Dialogs = new();
    private readonly LogGuard log = new();
    /// <summary>The device's profile (a new device starts with a new one).</summary>
    protected LocalAccountProfile Profile { get; private set; } = new() { ConnectAward = () => 50000 };
    protected int RealtimeSignIns;
    protected int RealtimeDisconnects;
    protected int TimeOuts;
    private readonly string deviceRoot = Path.Combine(Path.GetTempPath(), "accounts-device-" + Guid.NewGuid().ToString("N"));
    private readonly string originalRoot;

    protected AccountTest(AccountsFixture fixture)
    {
        Fixture = fixture;
        fixture.Log.Clear();
        originalRoot = Engine.Resources.Root;
        Runtime.Reset(new ManualClock());
        Device.DataRoot = deviceRoot;
        Engine.Debug.ConsoleEnabled = false;
        Engine.Debug.LogReceived += OnEngineLog;
        Engine.Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Application.SystemLanguage = "en";
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        fixture.Faults.Clear();
        SocialClient.Default = new SocialClient(fixture.Host.BaseUrl, Dialogs);
        NewProcess();
    }

    /// <summary>The game started again on the same device: every static of the game is gone, device preferences stay.</summary>
    protected void NewProcess(bool keepSocialSession = false)
    {
        GameStatics.NewProcess();
        AccountServices.Profile = Profile;
        AccountServices.RealtimeSignIn = () => RealtimeSignIns++;
        AccountServices.RealtimeDisconnect = () => RealtimeDisconnects++;
        PlayFabPluginSettings.CheckInternetConnection = null;
        PlayFabPluginSettings.MaxRequestTime = 0;
        PlayFabPluginSettings.LogAction = line => PluginLog.Add(line);
        BackendClient.Default = new BackendClient(Fixture.Host.BaseUrl);
        if (!keepSocialSession)
            SocialClient.Default = new SocialClient(Fixture.Host.BaseUrl, Dialogs);
        else
            SocialClient.Default.Reset(keepSession: true);
    }

    /// <summary>Another device: its own preference file, a fresh process, no social session.</summary>
    protected void SwitchDevice(string suffix)
    {
        Device.SetDebugSuffix(suffix);
        Profile = new LocalAccountProfile { ConnectAward = () => 50000 };
        NewProcess();
    }

    /// <summary>Runs frames of 1/60 s until the condition holds; the clock stands still while a reply is on its way.</summary>
    protected static bool Until(Func<bool> condition, double seconds = EnginePump.ReplyBound) => EnginePump.Until(condition, seconds, 1f / 60f);

    /// <summary>Runs frames for a while of real time.</summary>
    protected static void Settle(double seconds = 0.3) => Until(() => false, seconds);

    /// <summary>Starts the game's social object and account login, and waits for the login.</summary>
    protected void StartGame()
    {
        SocialMedia.Init();
        Assert.True(Until(() => PlayFabAuthentication.LoggedIn), "the start-up login did not complete");
    }

    /// <summary>Signs in to the social network through the consent dialog with a name (a new name makes a new social user).</summary>
    protected SocialAccessToken SocialSignIn(string name)
    {
        Dialogs.Consent = _ => SocialConsentAnswer.SignIn(name, Password);
        SocialLoginResult? result = null;
        SocialClient.Default.Init(SocialMedia.appId);
        SocialClient.Default.LogInWithReadPermissions(SocialMediaLoginManager.ReadPermissions, r => result = r);
        Assert.True(Until(() => result != null));
        Assert.True(result!.Succeeded, result.Error);
        return result.AccessToken!;
    }

    protected static string NewName(string prefix = "Player") => prefix + Guid.NewGuid().ToString("N")[..8] + " Smith";

    /// <summary>The player's connect action from the friends panel, waited for until it ends.</summary>
    protected bool? Connect(string name)
    {
        Dialogs.Consent = _ => SocialConsentAnswer.SignIn(name, Password);
        bool? linked = null;
        FriendPanelController.ConnectFinished += ok => linked = ok;
        FriendPanelController.Instance.ConnectToFacebook();
        Until(() => linked != null || PopupManager.Instance.stack.Any(p => p != null && p.IsActive() && p.GetComponent<AccountSwitchPopupController>() != null));
        return linked;
    }

    protected static Popup? OpenPopup<T>() where T : Component =>
        PopupManager.Instance.stack.FirstOrDefault(p => p != null && p.GetComponent<T>() != null);

    /// <summary>Error lines matching <paramref name="pattern"/> (a regular expression) are expected in this test.</summary>
    protected void AllowErrors(string pattern)
    {
        log.Allow(pattern);
        Fixture.Log.Allow(pattern);
    }

    private void OnEngineLog(LogType type, string text)
    {
        if (type >= LogType.Error)
            Errors.Add(text);
        log.Add("engine", type.ToString(), text, type >= LogType.Error);
    }

    public void Dispose()
    {
        // Let replies still on their way arrive now, not in the next test's fresh process.
        Until(() => EnginePump.NetworkIdle);
        Engine.Debug.LogReceived -= OnEngineLog;
        Device.SetDebugSuffix("");
        Runtime.Reset(new ManualClock());
        PlayFabPluginSettings.LogAction = null;
        Engine.Resources.Root = originalRoot;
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
