using Nalto.GoogleDriveAccess;
using GameTests.Framework;

namespace GameTests.Tables;

/// <summary>A short seeded self-play run of the packaged personas against random players.</summary>
public class ArenaTests : GameTestBase
{
    public override void Dispose()
    {
        TSVManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void EveryPersonaWinsAgainstRandomPlayersAndTightOnesPlayFewerHands()
    {
        GameData data = Arena.LoadPackagedConfiguration();
        var figures = data.aiPersonas.Select(p => Arena.Play(data, p.id, ArenaBaseline.Random, 2500, 7)).ToList();
        Assert.All(figures, f => Assert.True(f.bbPer100 > 0, "persona " + f.persona + ": " + f.bbPer100 + " bb/100"));
        Assert.All(figures, f => Assert.True(f.baselineBbPer100 < 0, "random players against " + f.persona + ": " + f.baselineBbPer100));

        // personas 1 and 2 play the tight starting hands, 3 and 4 the loose ones
        double tight = Math.Max(figures[0].vpip, figures[1].vpip);
        double loose = Math.Min(figures[2].vpip, figures[3].vpip);
        Assert.True(tight < loose, "VPIP tight " + tight + ", loose " + loose);
    }
}
