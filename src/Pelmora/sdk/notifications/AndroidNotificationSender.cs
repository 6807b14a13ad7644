// Sends the game's local notifications on its one channel, "channel_id". Its statics do the work; the
// component only marks the persistent scene object "NotificationBehaviour" that Init makes.
//
// Init runs once per process (a soft restart keeps the flag): it resets the channel, which cancels every
// notification an earlier run left scheduled or shown and registers the channel anew. Every send
// initialises first, logs "SendNotification at " and the fire time (the device's local time now plus the
// interval, as a long time text), and sends with the number 1 (the number is never increased). ClearAll
// resets the channel again but keeps the list of what was sent. Main thread.
using System.Globalization;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Sdk;

public class AndroidNotificationSender : Component
{
    public const string ObjectName = "NotificationBehaviour";
    public const string ChannelId = "channel_id";

    /// <summary>The one channel, registered on every reset.</summary>
    public static readonly NotificationChannel Channel = new(
        ChannelId,
        "Default Channel",
        "Generic notifications",
        NotificationImportance.High,
        CanBypassDoNotDisturb: false,
        CanShowBadge: true,
        EnableLights: true,
        EnableVibration: false,
        LockScreenVisibility.Public,
        VibrationPattern: null);

    private static bool _isInitialized;
    private static List<NotificationInfo>? _notificationInfos;
    private static int _notificationId = 1;

    /// <summary>The device's clock (read in the device's time zone); tests set their own.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Every notification sent since Init, in sending order.</summary>
    internal static IReadOnlyList<NotificationInfo> Sent => _notificationInfos ?? [];

    public static void Init()
    {
        if (_isInitialized) return;
        _notificationInfos = [];
        ResetNotificationChannel();
        var owner = new SceneObject(ObjectName);
        owner.AddComponent<AndroidNotificationSender>();
        owner.KeepAcrossLoads();
        _isInitialized = true;
    }

    public static void ClearAll() => ResetNotificationChannel();

    public static void SendNotification(string title, string text, int timeIntervalSec, string? smallIconId = null, string? largeIconId = null)
    {
        Init();
        var info = new NotificationInfo
        {
            title = title,
            text = text,
            timeIntervalSec = timeIntervalSec,
            smallIcon = smallIconId,
            largeIcon = largeIconId,
        };
        _notificationInfos!.Add(info);
        SendNotification(info);
    }

    private static void ResetNotificationChannel()
    {
        _notificationId = 1;
        LocalNotifications.CancelAll();
        LocalNotifications.RegisterChannel(Channel);
    }

    private static void SendNotification(NotificationInfo notificationInfo)
    {
        var fireTime = LocalNow().AddSeconds(notificationInfo.timeIntervalSec);
        Log.Info("SendNotification at " + fireTime.ToString("T", CultureInfo.InvariantCulture));
        LocalNotifications.Send(
            new LocalNotification(notificationInfo.title ?? "", notificationInfo.text ?? "", fireTime, notificationInfo.smallIcon, notificationInfo.largeIcon, _notificationId),
            ChannelId);
    }

    /// <summary>Sends everything sent since Init again, each counted from now, after a reset that cancels
    /// all. Nothing calls it.</summary>
    private static void ReSendNotification()
    {
        if (!_isInitialized || _notificationInfos is not { Count: > 0 } infos) return;
        ResetNotificationChannel();
        foreach (var info in infos) SendNotification(info);
    }

    private static DateTime LocalNow() => TimeZoneInfo.ConvertTime(Clock.GetUtcNow(), DeviceInfo.TimeZone).DateTime;

    internal static void ResetStatics()
    {
        _isInitialized = false;
        _notificationInfos = null;
        _notificationId = 1;
        Clock = TimeProvider.System;
    }
}
