namespace Platform.Sdk;

/// <summary>A notification the service holds: the id it answered the send with, the notification and its channel.</summary>
public sealed record ScheduledNotification(int Id, LocalNotification Notification, string ChannelId);
