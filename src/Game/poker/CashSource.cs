using System.Globalization;

/// <summary>The source tags of the seat cash log: every chip movement of a seated player carries one.</summary>
public static class CashSource
{
    /// <summary>The first setting of a player's cash.</summary>
    public const string Initial = "initial";

    /// <summary>A zero change at the start of every hand.</summary>
    public const string NewRound = "newround";

    /// <summary>A blind.</summary>
    public const string InitBet = "initbet";

    public const string Winnings = "winnings";

    /// <summary>Uncalled chips given back.</summary>
    public const string Returns = "returns";

    public const string Tip = "tip";
    public const string TopOff = "topoff";
    public const string RoomSync = "roomsync";
    public const string SnapshotSync = "snapshotsync";
    public const string DebugReverse = "debugreverse";

    /// <summary>A fold with that bet index: "fold" and the index in decimal.</summary>
    public static string Fold(int betIndex) => "fold" + betIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>A call that costs nothing (a check) with that bet index.</summary>
    public static string Call(int betIndex) => "call" + betIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Any action that moves chips, a call included, with that bet index.</summary>
    public static string Bet(int betIndex) => "bet" + betIndex.ToString(CultureInfo.InvariantCulture);
}
