/// <summary>
/// A friend as the friends and menu screens show one: the social network's record (name and social id) and what the
/// game adds from the backend and from presence: chips as decimal text, level, online state, the localisation id of
/// the friend's place, the built-in avatar and best trophy (as text, "0" for none), and the friend's room and table.
/// </summary>
public class FacebookFriend
{
    public string name = "";
    public string id = "";
    public string soft = "0";
    public int lvl = 1;
    public bool isOnline;
    public string location = "";
    public string avatarId = "0";
    public string bestTrophie = "0";
    public string roomId = "";
    public string tableId = "";

    public FacebookFriend()
    {
    }

    public FacebookFriend(string id, string name)
    {
        this.id = id ?? "";
        this.name = name ?? "";
    }
}
