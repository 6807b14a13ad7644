/*
 * Checks when simulated notifications come due, using a fake clock that moves only when a test
 * advances it. The constructor fixes the zone and the clock; a test sends through
 * LocalNotifications, advances the time where needed, drains the service's thread with WaitIdle
 * and compares the driver's Scheduled and Shown lists. Without that wait a notification already
 * due might not have moved between them yet. Zone, clock and driver are process-wide, so they are
 * reset around each test.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Sdk;
using Xunit;

namespace Platform.Tests.Sdk;

/// <summary>The local-notification stand-in: fire times are the device's local time by the driver's clock,
/// a notification that comes due is shown (logged) from the service's thread, cancelling drops what is
/// scheduled and shown, a channel that was never registered drops the notification.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LocalNotificationsStandInTests : IDisposable
{
    private static readonly NotificationChannel Channel = new("c", "Channel", "About", NotificationImportance.Default,
        false, true, false, true, LockScreenVisibility.Private, [0, 200, 100, 200]);

    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));

    public LocalNotificationsStandInTests()
    {
        // The reset has to come first, or it could undo the zone and clock set after it. With the
        // clock at 10:00 UTC and a zone two hours ahead, local time starts at 12:00.
        PlatformStatics.Reset();
        DeviceInfo.TimeZone = TimeZoneInfo.CreateCustomTimeZone("plus-two", TimeSpan.FromHours(2), "plus-two", "plus-two");
        LocalNotifications.Driver.Clock = _clock;
    }

    public void Dispose()
    {
        _host.Dispose();
        PlatformStatics.Reset();
    }

    private static LocalNotificationsDriver Driver => LocalNotifications.Driver;

    private static LocalNotification At(DateTime fireTime, string title = "Come back") => new(title, "Your board waits", fireTime, "icon_s", null, 1);

    [Fact]
    public void A_notification_comes_due_at_its_local_fire_time_and_is_logged_from_the_services_thread()
    {
        using var capture = new LogCapture();
        LocalNotifications.RegisterChannel(Channel);
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0), Driver.LocalNow);
        // Due sixty minutes after the local start of 12:00, so 59 minutes leave it scheduled and
        // one more shows it. Read as UTC, 13:00 would be three hours away.
        var id = LocalNotifications.Send(At(new DateTime(2026, 3, 1, 13, 0, 0)), "c");

        _clock.Advance(TimeSpan.FromMinutes(59));
        Assert.True(Driver.WaitIdle());
        Assert.Equal([id], Driver.Scheduled.Select(s => s.Id));
        Assert.Empty(Driver.Shown);
        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(Driver.WaitIdle());

        Assert.Empty(Driver.Scheduled);
        Assert.Equal(["Come back"], Driver.Shown.Select(s => s.Notification.Title));
        Assert.Contains("notification: Come back - Your board waits", capture.Lines);
        Assert.Equal(Channel, Driver.Channel("c"));
        Assert.Equal(["RegisterChannel", "Send"], SdkStandIns.Journal.Calls("notifications").Select(r => r.Method));
        Assert.Equal("Call notifications.RegisterChannel(c, Channel, About, importance Default, bypasses do-not-disturb false, badge true, lights false, vibration true, lock screen Private, pattern [0 200 100 200])",
            SdkStandIns.Journal.Calls("notifications")[0].ToString());
    }

    [Fact]
    public void A_fire_time_now_or_past_is_due_at_once_and_cancelling_drops_what_is_scheduled_and_shown()
    {
        LocalNotifications.RegisterChannel(Channel);
        // Thirty seconds in the past: shown after the wait alone, with the clock unmoved.
        LocalNotifications.Send(At(Driver.LocalNow.AddSeconds(-30), "late"), "c");
        LocalNotifications.Send(At(Driver.LocalNow.AddHours(5), "later"), "c");
        Assert.True(Driver.WaitIdle());
        Assert.Equal(["late"], Driver.Shown.Select(s => s.Notification.Title));
        Assert.Equal(["later"], Driver.Scheduled.Select(s => s.Notification.Title));

        LocalNotifications.CancelAll();
        // Passes the five-hour mark, at which "later" would have been shown had the cancel left it
        // scheduled.
        _clock.Advance(TimeSpan.FromHours(6));
        Assert.True(Driver.WaitIdle());
        Assert.Empty(Driver.Scheduled);
        Assert.Empty(Driver.Shown);
        Assert.Equal(1, Driver.CancelAllCount);
    }

    [Fact]
    public void A_send_on_a_channel_never_registered_is_dropped_with_a_warning()
    {
        using var capture = new LogCapture();
        // No channel is registered here. The caller still gets an id, 1, so the id does not prove
        // that the notification was scheduled; the warning in the log tells.
        var id = LocalNotifications.Send(At(Driver.LocalNow.AddHours(1)), "missing");
        Assert.Equal(1, id);
        Assert.Empty(Driver.Scheduled);
        Assert.Contains(capture.LinesAt(LogLevel.Warning), l => l.Contains("no channel \"missing\"", StringComparison.Ordinal));
    }
}
