/// <summary>Local-notification settings: the quiet hours and the kinds to schedule (the "notifications" table).</summary>
public partial class NotificationsData
{
    public int stopHour;
    public int startHour = 6;
    public List<NotificationData> notificationsData = new List<NotificationData>();
}
