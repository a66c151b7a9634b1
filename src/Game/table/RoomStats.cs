/// <summary>The room a table or tournament start asks for: a named room (empty: any matching one), and whether it resumes an interrupted match.</summary>
public class RoomStats
{
    public string roomId = "";
    public bool isReconnection;
}
