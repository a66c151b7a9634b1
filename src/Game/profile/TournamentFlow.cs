/// <summary>
/// What the daily and normal tournament flows share: the result popup shown 2 s after a result, the leave from
/// the table when an entry is refused at the room start.
/// </summary>
public static class TournamentFlow
{
    /// <summary>Leaves the tournament table for the menu (through the table view). A test seam: tests of the flows replace it.</summary>
    public static Action leaveTable = () => GamePlayUIInterface.Instance.LocalPlayerLeaveTable();

    /// <summary>2 s of scaled time, then the result popup with the place (0-based) and, when the out-of-chips video may be offered, its popup.</summary>
    public static IEnumerator ShowPopup(int place)
    {
        yield return new WaitForSeconds(2f);
        PopupContent.TournamentRewardPopup(place);
        if (VideoAdController.CanShowVideoAdNoSoft()) PopupContent.NoSoftVideoAdPopup();
    }

    /// <summary>
    /// An entry whose balance no longer covers it at the room start: nothing is charged, recorded or started;
    /// the player leaves the table and sees the not-enough popup of what is short.
    /// </summary>
    public static void RefuseEntry(string tag, string what, Action notEnoughPopup)
    {
        Debug.LogWarning(tag + "the " + what + " no longer cover the entry at the room start; the entry is refused");
        leaveTable();
        notEnoughPopup();
    }

    /// <summary>A room whose tournament id names no definition: nothing is charged, paid or advanced, and the record is cleared.</summary>
    public static void UnknownTournament(string tag, string id, string step)
    {
        Debug.LogWarning(tag + step + ": no tournament is defined by the id '" + id + "'; nothing is charged or paid");
        PlayerData.RoomId = "";
    }

    /// <summary>Records the game in progress for its resumption.</summary>
    public static void RecordGame(RoomStats roomStats, string roomType, string roomData)
    {
        PlayerData.RoomId = roomStats.roomId;
        PlayerData.GameSavedTime = ServerTimeController.TimeOnServer;
        PlayerData.RoomType = roomType;
        PlayerData.RoomData = roomData;
    }

    internal static void ResetForTests()
    {
        leaveTable = () => GamePlayUIInterface.Instance.LocalPlayerLeaveTable();
    }
}
