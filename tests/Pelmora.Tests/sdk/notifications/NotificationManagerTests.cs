/*
 * Exercises the notification facade, the Android sender behind it and the Lua binding against a
 * driver that records what it is given. Sender and driver share one fake clock, so a fire time is
 * computed and becomes due on the same time line. Tests read the driver's scheduled and shown
 * lists, and a journal of its calls that proves their order. A send without an earlier Init
 * triggers the initialisation itself, which cancels old notifications and registers the channel
 * before anything is scheduled.
 */
using Microsoft.Extensions.Time.Testing;
using Pelmora.Game;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Lua;
using Platform.Sdk;
using Xunit;

namespace Pelmora.Tests.sdk.notifications;

/// <summary>Local notifications over the notification stand-in, on a fake device clock in a fixed time
/// zone: the one channel, the cancel at the first Init only, sends scheduled by the device's local time
/// with the log line, the clear, the icon defaults of the two overloads, and the script surface.</summary>
public sealed class NotificationManagerTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 4, 8, 15, 30, TimeSpan.Zero));

    /// <summary>
    /// The clock starts at 08:15:30 UTC, which is 17:15:30 in this zone, so a test can tell local
    /// time from UTC. Both classes need the same clock: the sender works out the fire time and the
    /// driver decides when it has come.
    /// </summary>
    public NotificationManagerTests()
    {
        DeviceInfo.TimeZone = TimeZoneInfo.CreateCustomTimeZone("plus-nine", TimeSpan.FromHours(9), "plus-nine", "plus-nine");
        AndroidNotificationSender.Clock = _clock;
        Driver.Clock = _clock;
    }

    public void Dispose() => _fx.Dispose();

    private static LocalNotificationsDriver Driver => LocalNotifications.Driver;

    private static IReadOnlyList<string> Journal() => SdkStandIns.Journal.Calls("notifications").Select(r => r.Method).ToArray();

    [Fact]
    public void Init_twice_makes_one_object_cancels_once_and_registers_the_one_channel_with_its_ten_properties()
    {
        NotificationManager.Init();
        NotificationManager.Init();

        Assert.Single(_fx.Host.Scene.Roots, o => o.Name == "NotificationBehaviour");
        Assert.NotNull(_fx.Host.Scene.Find("NotificationBehaviour")!.GetComponent<AndroidNotificationSender>());
        // The second Init leaves no trace in the journal, so it cannot wipe notifications
        // scheduled since the first one.
        Assert.Equal(["CancelAll", "RegisterChannel"], Journal());
        Assert.Equal(
            new NotificationChannel("channel_id", "Default Channel", "Generic notifications", NotificationImportance.High,
                CanBypassDoNotDisturb: false, CanShowBadge: true, EnableLights: true, EnableVibration: false,
                LockScreenVisibility.Public, VibrationPattern: null),
            Assert.Single(Driver.Channels));
        // The numeric values are checked apart from the names, so renumbering either enum fails
        // here even if the names stay.
        Assert.Equal(4, (int)Driver.Channels[0].Importance);
        Assert.Equal(1, (int)Driver.Channels[0].LockScreenVisibility);
    }

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void A_send_before_Init_initialises_first_and_fires_by_the_device_clock_with_the_time_in_the_log(string culture)
    {
        using var capture = new LogCapture();
        // The culture covers just the send, where the log line is formatted; the time must read
        // 18:15:30 under each of the three cultures.
        using (new Culture(culture)) NotificationManager.SendNotification("Come back", "Your board waits", 3600);

        Assert.Equal(["CancelAll", "RegisterChannel", "Send"], Journal());
        var sent = Assert.Single(Driver.Scheduled);
        // 08:15:30 UTC plus nine hours for the zone plus 3600 seconds gives 18:15:30 local time.
        Assert.Equal(new LocalNotification("Come back", "Your board waits", new DateTime(2026, 5, 4, 18, 15, 30), "", "", 1), sent.Notification);
        Assert.Equal("channel_id", sent.ChannelId);
        Assert.Contains("SendNotification at 18:15:30", capture.Lines);

        // One second before the fire time nothing is shown, and the next second shows it. WaitIdle
        // comes before each look at the list, so the driver has finished its work by then.
        _clock.Advance(TimeSpan.FromSeconds(3599));
        Assert.True(Driver.WaitIdle());
        Assert.Empty(Driver.Shown);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Driver.WaitIdle());
        Assert.Equal("Come back", Assert.Single(Driver.Shown).Notification.Title);
    }

    [Fact]
    public void ClearAll_cancels_both_earlier_notifications_so_a_third_is_the_only_one_scheduled_and_every_one_carries_number_1()
    {
        NotificationManager.Init();
        NotificationManager.SendNotification("one", "a", 60);
        NotificationManager.SendNotification("two", "b", 90000);
        NotificationManager.ClearAll();
        NotificationManager.SendNotification("three", "c", -5);

        // One cancel comes from Init and one from ClearAll. The journal below shows that ClearAll
        // also registers the channel again, after cancelling.
        Assert.Equal(2, Driver.CancelAllCount);
        Assert.Equal(["CancelAll", "RegisterChannel", "Send", "Send", "CancelAll", "RegisterChannel", "Send"], Journal());
        Assert.True(Driver.WaitIdle());
        Assert.Empty(Driver.Scheduled);
        Assert.Equal(["three"], Driver.Shown.Select(s => s.Notification.Title)); // a past fire time is due at once
        // The sender's own list keeps cancelled notifications, so it still holds all three
        // although the driver showed just the last.
        Assert.Equal(["one", "two", "three"], AndroidNotificationSender.Sent.Select(i => i.title));
        Assert.All(SdkStandIns.Journal.Calls("notifications", "Send"), r => Assert.Equal("1", r.Arguments[5]));
    }

    /// <summary>
    /// Left-out icon names reach the driver as empty strings through the facade but as null through
    /// the sender's overload. The first facade call has already initialised the sender by the time
    /// it is called directly.
    /// </summary>
    [Fact]
    public void The_facade_passes_empty_icon_names_when_left_out_and_the_senders_own_overload_passes_none()
    {
        NotificationManager.SendNotification("a", "b", 10);
        NotificationManager.SendNotification("c", "d", 10, "small");
        AndroidNotificationSender.SendNotification("e", "f", 10);
        Assert.Equal([("", ""), ("small", ""), (null, null)], Driver.Scheduled.Select(s => (s.Notification.SmallIcon, s.Notification.LargeIcon)));
    }

    /// <summary>
    /// Lua numbers are cut to whole seconds, so 1.9 becomes 1. Two arguments, six arguments and a
    /// text in place of the seconds are each refused with the same script error.
    /// </summary>
    [Fact]
    public void The_scripts_send_with_three_to_five_arguments_and_other_counts_are_script_errors()
    {
        var scripts = _fx.StartScripts();
        var lua = scripts.State!;
        lua.DoString("NotificationManager.SendNotification('a', 'b', 1.9); NotificationManager.SendNotification('c', 'd', 2, 'i1'); NotificationManager.SendNotification('e', 'f', 3, 'i1', 'i2')");
        Assert.Equal([("a", 1, "", ""), ("c", 2, "i1", ""), ("e", 3, "i1", "i2")],
            AndroidNotificationSender.Sent.Select(i => (i.title, i.timeIntervalSec, i.smallIcon, i.largeIcon)));

        foreach (var call in new[] { "NotificationManager.SendNotification('a', 'b')", "NotificationManager.SendNotification('a', 'b', 'c')", "NotificationManager.SendNotification('a', 'b', 1, 'x', 'y', 'z')" })
        {
            var error = Assert.Throws<LuaScriptException>(() => lua.DoString(call));
            Assert.Contains("invalid arguments to method: NotificationManager.SendNotification", error.Message, StringComparison.Ordinal);
        }
        Assert.Equal("NotificationManager", lua.DoString("return tostring(NotificationManager.New())")[0]);
        lua.DoString("NotificationManager.ClearAll()");
        // The first script send initialised the manager and cancelled once; ClearAll is the
        // second. The refused calls in between added none.
        Assert.Equal(2, Driver.CancelAllCount);
    }
}
