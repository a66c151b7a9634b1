/// <summary>How the current run is going: its start number and the games finished, won and lost in it.</summary>
public static class SessionInfo
{
    /// <summary>The start number of this run.</summary>
    public static int Session;

    /// <summary>Games finished in this run.</summary>
    public static int GameCounter;

    /// <summary>Games won minus games lost in this run, never below 0.</summary>
    public static int GameBalance;

    /// <summary>Games won since the last game lost.</summary>
    public static int WonInARow;

    public static void SetSessionCount(int count) => Session = count;

    public static void GameWon()
    {
        GameCounter++;
        GameBalance++;
        WonInARow++;
    }

    public static void GameLost()
    {
        GameCounter++;
        GameBalance = Math.Max(0, GameBalance - 1);
        WonInARow = 0;
    }

    internal static void ResetForTests()
    {
        Session = 0;
        GameCounter = 0;
        GameBalance = 0;
        WonInARow = 0;
    }
}
