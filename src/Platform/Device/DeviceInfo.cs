// Facts about the device the game runs on: its unique identifier, operating system, model, battery
// and time zone. Every fact can be overridden (tests, or a desktop setting) and Reset restores the
// detected values. Read on any thread; detection runs once, on first read.
//
// The unique identifier is derived from the machine id (/etc/machine-id) by hashing it behind a salt,
// so the raw id never leaves the machine and two products on one machine report different ids; it is
// "" when the machine has none. The program sets its product's salt at start (IdentifierSalt).
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Device;

public static class DeviceInfo
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    private static readonly string[] ModelFiles = ["/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model"];

    private static string? _uniqueIdentifier;
    private static string? _model;
    private static string? _operatingSystem;
    private static float? _batteryLevel;
    private static TimeZoneInfo? _timeZone;

    public const string DefaultIdentifierSalt = "device:";

    /// <summary>What the machine id is hashed behind; changing it changes the identifier (unless overridden).</summary>
    public static string IdentifierSalt
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            field = value;
            _uniqueIdentifier = null;
        }
    } = DefaultIdentifierSalt;

    /// <summary>32 lower-case hex digits, stable for the machine; "" when it has no machine id.</summary>
    public static string UniqueIdentifier
    {
        get => _uniqueIdentifier ??= HashMachineId(ReadFirst(MachineIdFiles));
        set => _uniqueIdentifier = value;
    }

    /// <summary>The operating system as a descriptive text ("Linux 6.1.0 ...").</summary>
    public static string OperatingSystem
    {
        get => _operatingSystem ??= RuntimeInformation.OSDescription;
        set => _operatingSystem = value;
    }

    /// <summary>The device model text; "PC" when the machine does not say.</summary>
    public static string Model
    {
        get => _model ??= ReadFirst(ModelFiles) is { Length: > 0 } model ? model : "PC";
        set => _model = value;
    }

    /// <summary>The battery charge from 0 to 1; negative when unknown (the desktop: -1).</summary>
    public static float BatteryLevel
    {
        get => _batteryLevel ?? -1f;
        set => _batteryLevel = value;
    }

    /// <summary>The device's time zone (the local one unless overridden).</summary>
    public static TimeZoneInfo TimeZone
    {
        get => _timeZone ?? TimeZoneInfo.Local;
        set => _timeZone = value;
    }

    public static void Reset()
    {
        _uniqueIdentifier = null;
        _model = null;
        _operatingSystem = null;
        _batteryLevel = null;
        _timeZone = null;
        IdentifierSalt = DefaultIdentifierSalt;
    }

    internal static string HashMachineId(string? machineId)
    {
        if (string.IsNullOrWhiteSpace(machineId)) return "";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(IdentifierSalt + machineId.Trim()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    private static string? ReadFirst(string[] files)
    {
        foreach (var file in files)
        {
            try
            {
                if (!File.Exists(file)) continue;
                var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                if (text.Length > 0 && text.Length <= 256) return text;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }
}
