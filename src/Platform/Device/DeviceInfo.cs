// Facts about the device the game runs on: its unique identifier, operating system and its version, model, battery
// and time zone. Every fact can be overridden (tests, or a desktop setting) and Reset restores the
// detected values. Read on any thread; detection runs once, on first read.
//
// The facts belong to the running host (DeviceFacts, made as a copy of the process's Defaults when the
// host is made); where no host runs in the calling flow, DeviceInfo reads the defaults. The program sets
// its product's salt on the defaults at start, before it makes its host.
//
// The unique identifier is derived from the machine id (/etc/machine-id) by hashing it behind a salt,
// so the raw id never leaves the machine and two products on one machine report different ids; it is
// "" when the machine has none.
using Platform.Hosting;

namespace Platform.Device;

public static class DeviceInfo
{
    public const string DefaultIdentifierSalt = "device:";

    /// <summary>The facts where no host runs, and the ones each new host starts with.</summary>
    public static DeviceFacts Defaults { get; } = new();

    /// <summary>The facts of the host running in this flow, or the defaults where none runs.</summary>
    public static DeviceFacts Facts => Host.Current?.State.Device ?? Defaults;

    /// <summary>What the machine id is hashed behind; changing it changes the identifier (unless overridden).</summary>
    public static string IdentifierSalt
    {
        get => Facts.IdentifierSalt;
        set => Facts.IdentifierSalt = value;
    }

    /// <summary>32 lower-case hex digits, stable for the machine; "" when it has no machine id.</summary>
    public static string UniqueIdentifier
    {
        get => Facts.UniqueIdentifier;
        set => Facts.UniqueIdentifier = value;
    }

    /// <summary>The operating system as a descriptive text ("Linux 6.1.0 ...").</summary>
    public static string OperatingSystem
    {
        get => Facts.OperatingSystem;
        set => Facts.OperatingSystem = value;
    }

    /// <summary>The operating system's version number (the machine's own unless overridden).</summary>
    public static Version OperatingSystemVersion
    {
        get => Facts.OperatingSystemVersion;
        set => Facts.OperatingSystemVersion = value;
    }

    /// <summary>The device model text; "PC" when the machine does not say.</summary>
    public static string Model
    {
        get => Facts.Model;
        set => Facts.Model = value;
    }

    /// <summary>The battery charge from 0 to 1; negative when unknown (the desktop: -1).</summary>
    public static float BatteryLevel
    {
        get => Facts.BatteryLevel;
        set => Facts.BatteryLevel = value;
    }

    /// <summary>The device's time zone (the local one unless overridden).</summary>
    public static TimeZoneInfo TimeZone
    {
        get => Facts.TimeZone;
        set => Facts.TimeZone = value;
    }

    /// <summary>The running host's facts (the defaults where none runs) back to the detected ones.</summary>
    public static void Reset() => Facts.Reset();

    internal static string HashMachineId(string? machineId) => Facts.HashMachineId(machineId);
}
