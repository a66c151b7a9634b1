using System.Globalization;
using GameTests.Harness;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// Four devices at one table on a real host, each a whole game in its own load context, with seeded stand-in
/// players (fold, call, raise, all-in, tips, turns that run out, actions in a turn's last 100 ms) and seeded
/// disruptions (a newcomer mid-hand, a player leaving mid-hand and coming back, the master leaving mid-turn, the
/// next master's connection cut mid-hand and that device back through the menu's offer to return).
/// After each hand every device that played it from its start began it with the same stacks and ended it with
/// the same stacks, its chips summing as before, and every device that saw a hand end published the same snapshot
/// of its end; nobody falls out of step.
/// </summary>
public sealed class DeterminismTests : HostTest
{
    readonly GameHarness table;

    public DeterminismTests(StartupHost host) : base(host) => table = new GameHarness(host.Server);

    public override void Dispose()
    {
        table.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(3, 24)]
    public void EveryDeviceEndsEveryHandAlikeThroughJoinsLeavesAMasterWhoLeavesAndACutConnection(int seed, int hands)
    {
        var all = Enumerable.Range(1, 4).Select(i => table.AddTableDevice(i.ToString(CultureInfo.InvariantCulture))).ToArray();
        table.ToTableMenu(all);
        var report = DeterminismRun.Play(table, all, seed, hands);
        Assert.True(report.Count == 0, "seed " + seed + ":\n" + string.Join("\n", report));
    }
}
