/// <summary>A row of a friend who can be invited: picture, name (plain text) and a tick box.</summary>
public class FacebookFriendPanel : MonoBehaviour
{
    public Image? avatarImage;
    public Label? facebookName;
    public Toggle? toggle;

    /// <summary>A picture download is running.</summary>
    public bool isWorking;

    /// <summary>The invitation token.</summary>
    public string facebookFriendId = "";

    public void SetFacebookName(string name)
    {
        if (facebookName == null)
            return;
        facebookName.RichText = false;
        facebookName.Text = name ?? "";
    }

    public void SetFacebookFriendId(string id) => facebookFriendId = id ?? "";

    public string GetFacebookFriendId() => facebookFriendId;

    public string GetFacebookStringId() => facebookFriendId;

    /// <summary>Shows the friend's picture, fetched only from the social network's picture addresses.</summary>
    public IEnumerator SetImage(string url)
    {
        if (isWorking || avatarImage == null || string.IsNullOrEmpty(url) || avatarImage.Sprite == null)
            yield return null;
        if (avatarImage == null)
            yield break;
        isWorking = true;
        var done = false;
        SocialMedia.RequestPicture(url, texture =>
        {
            if (this != null && avatarImage != null)
                avatarImage.Sprite = new Sprite(FriendPanel.RoundOff(texture), pixelsPerUnit: 100f) { Name = "invitable " + facebookFriendId };
            done = true;
        });
        // A refused address or a failed download answers nothing: the row keeps its template picture.
        isWorking = false;
        if (!done)
            yield return null;
    }
}
