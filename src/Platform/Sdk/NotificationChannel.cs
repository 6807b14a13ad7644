/*
 * Carries a channel's settings as an immutable record that compares by value, the vibration
 * pattern included, so two channels built separately from the same settings are equal. Its text
 * form writes numbers culture-independently and spells flags in lower case.
 */
using System.Globalization;

namespace Platform.Sdk;

/// <summary>A channel of the local-notification service: the ten properties every notification sent on it
/// shares. A vibration pattern is a list of milliseconds (off, on, off, ...); null: none.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    bool CanBypassDoNotDisturb,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration,
    LockScreenVisibility LockScreenVisibility,
    IReadOnlyList<long>? VibrationPattern)
{
    /// <summary>
    /// Written by hand because the generated record equality would compare the pattern lists by
    /// reference. SequenceEqual alone would treat null and an empty list as equal, so the last test
    /// keeps them apart.
    /// </summary>
    public bool Equals(NotificationChannel? other) =>
        other is not null && Id == other.Id && Name == other.Name && Description == other.Description &&
        Importance == other.Importance && CanBypassDoNotDisturb == other.CanBypassDoNotDisturb &&
        CanShowBadge == other.CanShowBadge && EnableLights == other.EnableLights && EnableVibration == other.EnableVibration &&
        LockScreenVisibility == other.LockScreenVisibility &&
        (VibrationPattern ?? []).SequenceEqual(other.VibrationPattern ?? []) && (VibrationPattern is null) == (other.VibrationPattern is null);

    /// <summary>
    /// Covers a subset of what Equals compares: equal channels still hash alike, and channels
    /// differing only in, say, the pattern collide and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Id, Name, Importance, LockScreenVisibility);

    public override string ToString() => string.Join(", ",
        Id, Name, Description, "importance " + Importance, "bypasses do-not-disturb " + Flag(CanBypassDoNotDisturb),
        "badge " + Flag(CanShowBadge), "lights " + Flag(EnableLights), "vibration " + Flag(EnableVibration),
        "lock screen " + LockScreenVisibility,
        VibrationPattern is null ? "no vibration pattern" : "pattern [" + string.Join(" ", VibrationPattern.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]");

    private static string Flag(bool value) => value ? "true" : "false";
}
