namespace Contracts.Realtime;

/// <summary>What the realtime service accepts; clients refuse more before anything is sent.</summary>
public static class RealtimeLimits
{
    /// <summary>Tables inside tables, at most this deep.</summary>
    public const int MaxNesting = 8;

    /// <summary>Characters of a property key.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>Keys a room or a player may hold.</summary>
    public const int MaxPropertyKeys = 2000;

    /// <summary>Characters of a room name.</summary>
    public const int MaxRoomNameLength = 256;
}
