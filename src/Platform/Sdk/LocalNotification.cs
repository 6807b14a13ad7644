namespace Platform.Sdk;

/// <summary>A local notification: its texts, when it fires (the device's local date and time), the names of
/// its small and large icon resources (null: the app's default) and the number it shows.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string? SmallIcon, string? LargeIcon, int Number);
