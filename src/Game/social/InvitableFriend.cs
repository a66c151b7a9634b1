/// <summary>A social friend who does not play yet and can be invited: the invitation token, the name and the picture.</summary>
public class InvitableFriend
{
    /// <summary>The token an invitation names this friend by (the network gives it as the entry's id).</summary>
    public string inviteToken = "";
    public string name = "";
    public string pictureUrl = "";

    /// <summary>Whether the picture is the network's placeholder; informational.</summary>
    public bool isSilhouette;

    public static void LogInvitableFriend(InvitableFriend friend)
    {
    }
}
