/*
 * Schedules local notifications on timers and moves each from _scheduled to _shown when its time
 * comes. Send assigns the id, records the entry and then creates a timer whose callback, ComeDue,
 * makes the move and writes the log line on the service's thread. Presence in _scheduled is what
 * decides whether a notification is still pending: CancelAll empties that list, and both ComeDue
 * and the end of Send check it. _gate guards the collections, counters and clock, and is released
 * before timers are created or log lines for due notifications are queued.
 */
using Platform.Device;
using Platform.Diagnostics;

namespace Platform.Sdk;

internal sealed class LocalNotificationsBackend() : SdkBackend("notifications")
{
    private readonly object _gate = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<ScheduledNotification> _scheduled = [];
    private readonly List<ScheduledNotification> _shown = [];
    private readonly Dictionary<int, ITimer> _timers = [];
    private int _lastId;
    private int _cancelAlls;
    private TimeProvider _clock = TimeProvider.System;

    public TimeProvider Clock
    {
        get { lock (_gate) return _clock; }
        // A new clock serves later sends; timers already created stay on the clock they were made
        // with.
        set { lock (_gate) _clock = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public IReadOnlyList<NotificationChannel> Channels
    {
        get { lock (_gate) return _channels.Values.ToArray(); }
    }

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (_gate) return _scheduled.ToArray(); }
    }

    public IReadOnlyList<ScheduledNotification> Shown
    {
        get { lock (_gate) return _shown.ToArray(); }
    }

    public int CancelAllCount
    {
        get { lock (_gate) return _cancelAlls; }
    }

    /// <summary>The device's local date and time by the service's clock.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTime(Clock.GetUtcNow(), DeviceInfo.TimeZone).DateTime;

    public void CancelAll() => Call("CancelAll", [], () =>
    {
        ITimer[] timers;
        lock (_gate)
        {
            _cancelAlls++;
            // Timers are collected under the lock and disposed after it. A callback already on its
            // way finds its entry gone and returns. Registered channels and _lastId are kept, so
            // ids are not reused after a cancel.
            timers = [.. _timers.Values];
            _timers.Clear();
            _scheduled.Clear();
            _shown.Clear();
        }
        foreach (var timer in timers) timer.Dispose();
    });

    public void RegisterChannel(NotificationChannel channel) => Call("RegisterChannel", [channel], () =>
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        lock (_gate) _channels[channel.Id] = channel;
    });

    public int Send(LocalNotification notification, string channelId)
    {
        // Checked ahead of Call because the argument list below already reads the notification's
        // properties.
        ArgumentNullException.ThrowIfNull(notification);
        return Call("Send", [notification.Title, notification.Text, notification.FireTime, notification.SmallIcon, notification.LargeIcon, notification.Number, channelId], () =>
        {
            ScheduledNotification scheduled;
            TimeProvider clock;
            lock (_gate)
            {
                // The id is taken before the channel check, so a dropped notification uses one up
                // too: if the first send is dropped it returns 1, and the next send gets 2.
                var id = ++_lastId;
                if (channelId is null || !_channels.ContainsKey(channelId))
                {
                    Log.Warning("notifications: no channel \"" + channelId + "\" is registered; the notification \"" + notification.Title + "\" is dropped");
                    return id;
                }
                scheduled = new ScheduledNotification(id, notification, channelId);
                _scheduled.Add(scheduled);
                clock = _clock;
            }
            // With local time 09:58:30, a fire time of 10:00:00 gives a 90-second delay; one of
            // 09:00:00 gives a negative span, which is raised to zero so the timer fires at once.
            // The infinite period makes it fire only once.
            var due = notification.FireTime - LocalNow;
            var timer = clock.CreateTimer(_ => ComeDue(scheduled.Id), null, due > TimeSpan.Zero ? due : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            lock (_gate)
            {
                // The timer may have fired, or CancelAll may have run, before this lock is taken.
                // The entry is then no longer scheduled, and storing the timer would leave a dead
                // one in _timers.
                if (_scheduled.Contains(scheduled)) _timers[scheduled.Id] = timer;
                else timer.Dispose();
            }
            return scheduled.Id;
        });
    }

    // The fire time has come: the service shows the notification (on the desktop: a line of the log).
    private void ComeDue(int id)
    {
        ScheduledNotification? due;
        ITimer? timer;
        lock (_gate)
        {
            due = _scheduled.Find(s => s.Id == id);
            if (due is null) return;
            _scheduled.Remove(due);
            _shown.Add(due);
            // Yields null when the timer fired before Send stored it; Send then disposes it
            // itself.
            _timers.Remove(id, out timer);
        }
        timer?.Dispose();
        OnSdkThread(() => Log.Info("notification: " + due.Notification.Title + " - " + due.Notification.Text));
    }

    protected override void DisposeCore()
    {
        // Stops the pending timers so that they do not come due after disposal; the scheduled and
        // shown lists stay readable.
        ITimer[] timers;
        lock (_gate)
        {
            timers = [.. _timers.Values];
            _timers.Clear();
        }
        foreach (var timer in timers) timer.Dispose();
    }
}
