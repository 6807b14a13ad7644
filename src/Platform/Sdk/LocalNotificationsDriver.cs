namespace Platform.Sdk;

/// <summary>The notification stand-in's control side: its clock (the device's, by default the system's),
/// the channels registered, the notifications scheduled and those shown since the last cancel, how often
/// everything was cancelled, and faults.</summary>
public sealed class LocalNotificationsDriver
{
    private readonly LocalNotificationsBackend _backend;

    internal LocalNotificationsDriver(LocalNotificationsBackend backend) => _backend = backend;

    /// <summary>The clock fire times are measured by (read in the device's time zone); set it before sending.</summary>
    public TimeProvider Clock
    {
        get => _backend.Clock;
        set => _backend.Clock = value;
    }

    /// <summary>The device's local date and time now, by <see cref="Clock"/>.</summary>
    public DateTime LocalNow => _backend.LocalNow;

    public IReadOnlyList<NotificationChannel> Channels => _backend.Channels;

    public NotificationChannel? Channel(string id) => Channels.FirstOrDefault(c => c.Id == id);

    /// <summary>The notifications waiting for their fire time, in sending order.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => _backend.Scheduled;

    /// <summary>The notifications that came due and were shown (until the next cancel).</summary>
    public IReadOnlyList<ScheduledNotification> Shown => _backend.Shown;

    public int CancelAllCount => _backend.CancelAllCount;

    public void FailNext(string method, Exception? error = null) => _backend.FailNext(method, error);

    public bool WaitIdle(TimeSpan? timeout = null) => _backend.WaitIdle(timeout);
}
