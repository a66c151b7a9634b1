/// <summary>One kind of local notification (a "notifications" row with an id of 3 or more).</summary>
public partial class NotificationData
{
    public string name = "";
    public int value;
    public int limit;
    public int decay;
}
