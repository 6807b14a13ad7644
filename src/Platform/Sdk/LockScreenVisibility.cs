namespace Platform.Sdk;

/// <summary>How much of a notification the locked screen shows, with the notification service's numbers.</summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}
