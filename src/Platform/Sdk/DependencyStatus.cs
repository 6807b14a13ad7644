namespace Platform.Sdk;

/// <summary>What the app-analytics SDK's dependency check-and-fix yields. Only Available (0) lets the SDK
/// work; the others say why it cannot.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdateRequired = 6,
    UnavailableOther = 7,
}
