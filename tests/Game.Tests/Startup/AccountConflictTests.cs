using Services.GameBackend;

namespace GameTests.Startup;

/// <summary>
/// Two devices of the whole game against a real host: device A's account holds a social identity, device B with
/// its own account connects it from the menu while a request of the conflict lookup fails.
/// </summary>
public sealed class AccountConflictTests : IClassFixture<StartupHost>, IDisposable
{
    private readonly StartupHost host;

    public AccountConflictTests(StartupHost host)
    {
        this.host = host;
        host.Clear();
    }

    public void Dispose() => host.Clear();

    private Dictionary<string, string> ToMenu(string root, string? debugId) =>
        (Dictionary<string, string>)GameProcess.Run(StartupScenarios.ToMenu, host.Url, root, debugId, false)!;

    [Theory]
    [InlineData("GetPokerUserData")]
    [InlineData("SetSessionTicket")]
    public void AConnectThatFailsDuringTheConflictKeepsTheDevicesOwnAccount(string failingScript)
    {
        var root = host.NewDeviceRoot();
        var socialName = "Player" + Guid.NewGuid().ToString("N")[..8];
        var holder = (Dictionary<string, string>)GameProcess.Run(StartupScenarios.ConnectSocialAccount, host.Url, root, socialName)!;

        var own = (Dictionary<string, string>)GameProcess.Run(AccountConflictScenarios.ConnectFailsDuringTheConflict, host.Url, root, "2", socialName, new Action(() => host.Faults.Arm(new FaultPlan
        {
            Kind = FaultKind.ScriptResultType,
            ResultType = 2,
            Operation = "ExecuteCloudScript",
            Script = failingScript,
        })))!;
        Assert.NotEqual(holder["account"], own["account"]);

        // A new start of device B opens its own account with its own chips; device A is whole.
        var again = ToMenu(root, "2");
        Assert.Equal(own["account"], again["account"]);
        Assert.Equal(own["chips"], again["chips"]);
        var first = ToMenu(root, null);
        Assert.Equal(holder["account"], first["account"]);
        Assert.Equal(holder["chips"], first["chips"]);
    }
}
