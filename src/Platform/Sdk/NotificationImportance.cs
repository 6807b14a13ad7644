namespace Platform.Sdk;

/// <summary>How much a channel's notifications may interrupt, on the notification service's scale.</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}
