/*
 * Feeds argument lists to TournamentDebugStart and presses the start it returns. The fake match
 * keeps the runs that succeed free of a room, so their outcome can be read from the chips at once.
 */
namespace GameTests.Tournaments;

/// <summary>The command-line start of a tournament: what it reads, and an unknown id that only logs.</summary>
public class TournamentDebugStartTests : TournamentTest
{
    [Fact]
    public void WithoutATournamentNothingIsCreatedButTheSwitchesAreSet()
    {
        // The switches are set even though no start is returned.
        Assert.Null(TournamentDebugStart.CreateIfAsked(new[] { "Poker", "--fake-match", "--win" }));
        Assert.True(DebugUIMenu.fakeMatch && DebugUIMenu.winMatch);
        Assert.True(PlayTableController.fakeMatch());
        // The word after --tournament is another switch, which is not taken as an id.
        Assert.Null(TournamentDebugStart.CreateIfAsked(new[] { "Poker", "--tournament", "--hard" }));
    }

    [Theory]
    [InlineData("--daily nope", false)]
    [InlineData("--tournament nope --hard", false)]
    [InlineData("--daily fri --fake-match --win", true)]
    [InlineData("--tournament cup --fake-match", true)]
    public void TheStartCallsTheAskedFlowAndAnUnknownIdDoesNothing(string line, bool sought)
    {
        var start = TournamentDebugStart.CreateIfAsked(("Poker " + line).Split(' '))!;
        // An unknown id still yields a start object; it is Press that reports false.
        Assert.Equal(sought, start.Press());
        // An unknown id leaves 100000 chips, a won daily gives 100000 - 2000 + 20000 = 118000, and
        // a lost normal game costs only its 1000 fee.
        Assert.Equal(line.Contains("nope", StringComparison.Ordinal) ? 100000L : line.Contains("fri", StringComparison.Ordinal) ? 118000L : 99000L, (long)PlayerData.Soft);
        Assert.Equal(line.Contains("--hard", StringComparison.Ordinal), start.hard);
        Assert.False(Matchmaker.HasInstance());
    }
}
