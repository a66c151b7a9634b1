using System.Globalization;

/// <summary>
/// The presence status text: the place's number, "|", the room id, "|", the table id ("1||" in the menu, "2|room|table"
/// at a cash table). A text that does not parse is marked invalid.
/// </summary>
public class ChatStatusMessage
{
    public Chat.FriendLocation location;
    public string? roomId;
    public string? tableId;
    public bool isValid = true;

    public ChatStatusMessage()
    {
    }

    public ChatStatusMessage(Chat.FriendLocation location, string? roomId, string? tableId) => Initialize(location, roomId, tableId);

    /// <summary>Parses a status text: at least three parts split at "|"; a first part that is not a number reads as 0.</summary>
    public ChatStatusMessage(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            isValid = false;
            return;
        }
        var parts = text.Split('|');
        if (parts.Length < 3)
        {
            isValid = false;
            return;
        }
        location = (Chat.FriendLocation)ToFriendLocation(parts[0]);
        roomId = parts[1];
        tableId = parts[2];
    }

    public void Initialize(Chat.FriendLocation location, string? roomId, string? tableId)
    {
        this.location = location;
        this.roomId = roomId;
        this.tableId = tableId;
        isValid = true;
    }

    public bool IsValid() => isValid;

    public string ToStringMessage() =>
        ((int)location).ToString(CultureInfo.InvariantCulture) + "|" + (roomId ?? "") + "|" + (tableId ?? "");

    public static int ToFriendLocation(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
