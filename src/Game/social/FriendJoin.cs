/// <summary>
/// The way from a friend's row to the friend's table. The room and table ids come from the friend's status text,
/// so they are checked first: the table must be one of the game's Hold'em tables and the room id 1 to 256
/// characters. In the menu the join goes to the navigator's (<see cref="menuJoinGame"/>: the buy-in screen for the
/// friend's table, whose Play seats the player in the friend's room); with no navigator about, the table starts at
/// its minimum buy-in in the friend's room.
/// </summary>
public static class FriendJoin
{
    public const int MaxRoomIdLength = 256;

    /// <summary>The menu's JoinGame(tableId, roomId), set by the menu while it exists.</summary>
    public static Action<string, string>? menuJoinGame;

    /// <summary>The table action bar's JoinGame(tableId, roomId), set by the table view while it exists.</summary>
    public static Action<string, string>? tableJoinGame;

    public static string GetTag() => "[FriendJoin] ";

    public static Table? TableOf(string? tableId) =>
        string.IsNullOrEmpty(tableId) ? null : PlayTableController.GetTables().FirstOrDefault(t => t.name == tableId && t.mode == Table.Mode.Holdem);

    public static bool CanJoin(string? tableId, string? roomId) =>
        !string.IsNullOrEmpty(roomId) && roomId.Length <= MaxRoomIdLength && TableOf(tableId) != null;

    public static void Join(string tableId, string roomId, string scene)
    {
        if (!CanJoin(tableId, roomId))
        {
            Debug.LogWarning(GetTag() + "refused a join to a table or room the game does not know");
            return;
        }
        if (scene == GameLoader.TableScene)
        {
            if (tableJoinGame != null)
                tableJoinGame(tableId, roomId);
            else
                Debug.LogWarning(GetTag() + "no action bar at this table to join the friend's table from");
            return;
        }
        if (menuJoinGame != null)
        {
            menuJoinGame(tableId, roomId);
            return;
        }
        StartAtMinimumBuyIn(TableOf(tableId)!, roomId);
    }

    /// <summary>The table at its minimum buy-in in the friend's room; a seat loads the table scene.</summary>
    public static bool StartAtMinimumBuyIn(Table table, string roomId)
    {
        var controller = PlayTableController.instance;
        if (controller == null)
            return false;
        var stats = new TableStats { table = table, buyIn = table.buyIn };
        return controller.StartTable(stats, () =>
        {
            if (SceneManager.IsRegistered(GameLoader.TableScene))
                new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI();
        }, (error, message) =>
        {
            Debug.Log(GetTag() + "no seat at the friend's table: " + error + " - " + message);
            switch (error)
            {
                case MatchmakingError.StoppedByUser:
                    break;
                case MatchmakingError.ConnectionFailure:
                    PopupContent.CreateConnectionFailurePopup();
                    break;
                case MatchmakingError.RoomFull:
                    PopupContent.TableFullPopup();
                    break;
                default:
                    PopupContent.UnknownErrorPopup();
                    break;
            }
        }, roomId);
    }

    internal static void ResetForTests()
    {
        menuJoinGame = null;
        tableJoinGame = null;
    }
}
