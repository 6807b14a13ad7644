/// <summary>The game's front to local notifications (come-back reminders and the like) on one channel: the
/// start-up initialises it last, the scripts schedule and cancel. Main thread.</summary>
public class NotificationManager
{
    public static void Init() => AndroidNotificationSender.Init();

    public static void ClearAll() => AndroidNotificationSender.ClearAll();

    public static void SendNotification(string title, string message, int timeIntervalSec, string? smallIcon = "", string? bigIcon = "") =>
        AndroidNotificationSender.SendNotification(title, message, timeIntervalSec, smallIcon, bigIcon);
}
