/// <summary>One local notification as the game sent it: texts, seconds from the moment of sending, and the
/// names of its icon resources (passed to the notification service unchanged).</summary>
public class NotificationInfo
{
    public string? title;
    public string? text;
    public int timeIntervalSec;
    public string? smallIcon;
    public string? largeIcon;
}
