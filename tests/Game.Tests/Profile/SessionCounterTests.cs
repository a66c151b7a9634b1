/*
 * Checks two counters: SessionCounter's starts, kept in the device preferences, and SessionInfo's
 * tally of games in the current run. Both are static, so they are reset before and after each
 * case.
 */
using Engine;
using GameTests.Framework;

namespace GameTests.Profile;

/// <summary>Application starts on the device and the games of the current run.</summary>
public class SessionCounterTests : GameTestBase
{
    public SessionCounterTests()
    {
        SessionCounter.ResetForTests();
        SessionInfo.ResetForTests();
    }

    public override void Dispose()
    {
        SessionCounter.ResetForTests();
        SessionInfo.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void EachRunCountsOneStartOnTheDevice()
    {
        SessionCounter.Init();
        Assert.Equal(1, SessionInfo.Session);
        Assert.Equal(1, PlayerPrefs.GetInt(SessionCounter.SessionCountPrefsKey));

        // A second Init in the same run must not count another start.
        SessionCounter.Init();
        Assert.Equal(1, SessionCounter.SessionCount);

        // The next run of the application reads the saved file.
        SessionCounter.ResetForTests();
        PlayerPrefs.Reload();
        SessionCounter.Init();
        Assert.Equal(2, SessionInfo.Session);
    }

    [Theory]
    [InlineData("WLLW", 4, 1, 1)]
    [InlineData("LLLW", 4, 1, 1)]
    [InlineData("WWWL", 4, 2, 0)]
    [InlineData("WWW", 3, 3, 3)]
    [InlineData("", 0, 0, 0)]
    public void GamesWonAndLostKeepABalanceThatNeverFallsBelowZero(string games, int counter, int balance, int inARow)
    {
        // For WLLW the balance goes 1, 0, 0, 1: the second loss finds it at zero and leaves it
        // there. WWWL ends at 3 - 1 = 2, and the loss clears the row of wins.
        foreach (char game in games)
        {
            if (game == 'W')
                SessionInfo.GameWon();
            else
                SessionInfo.GameLost();
        }
        Assert.Equal((counter, balance, inARow), (SessionInfo.GameCounter, SessionInfo.GameBalance, SessionInfo.WonInARow));
    }
}
