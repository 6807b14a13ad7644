// The local-notification service's surface: cancel all of the app's notifications (scheduled and shown),
// register a channel, send a notification on a channel (answered with its id). Calls are journalled under
// "notifications". Fire times are the device's local date and time (the clock of the driver, in the
// device's time zone): a notification is due when that local time is reached, so a fire time now or in the
// past is due at once. On the desktop a notification that comes due is shown as an info line of the log
// ("notification: " title " - " text), written from the service's thread; a send on a channel that was
// never registered is dropped with a warning, as the phone's service drops it.
namespace Platform.Sdk;

public static class LocalNotifications
{
    private static LocalNotificationsBackend _backend = new();

    /// <summary>The control side of the stand-in (tests, the desktop program).</summary>
    public static LocalNotificationsDriver Driver => new(_backend);

    public static void CancelAll() => _backend.CancelAll();

    public static void RegisterChannel(NotificationChannel channel) => _backend.RegisterChannel(channel);

    public static int Send(LocalNotification notification, string channelId) => _backend.Send(notification, channelId);

    internal static void ResetStandIn()
    {
        var old = _backend;
        _backend = new LocalNotificationsBackend();
        old.Dispose();
    }
}
