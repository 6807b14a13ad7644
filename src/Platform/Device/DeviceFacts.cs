// One set of device facts: the unique identifier, operating system (text and version), model, battery and time zone, each
// detected or overridden, and the salt the identifier is hashed behind. Each host has its own, a copy of
// the process's defaults (DeviceInfo.Defaults) as they were when the host was made; DeviceInfo reads the
// running host's. What is detected (the machine id, the model text, the OS description) is read from the
// machine once per process: the machine is the same for every host. Read on any thread.
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Device;

public sealed class DeviceFacts
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    private static readonly string[] ModelFiles = ["/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model"];
    private static readonly Lazy<string?> DetectedMachineId = new(() => ReadFirst(MachineIdFiles));
    private static readonly Lazy<string> DetectedModel = new(() => ReadFirst(ModelFiles) is { Length: > 0 } model ? model : "PC");

    private string? _uniqueIdentifier;
    private string? _model;
    private string? _operatingSystem;
    private Version? _operatingSystemVersion;
    private float? _batteryLevel;
    private TimeZoneInfo? _timeZone;

    /// <summary>Detected facts, the neutral salt.</summary>
    public DeviceFacts() { }

    /// <summary>The same overrides and salt as <paramref name="copyOf"/>.</summary>
    public DeviceFacts(DeviceFacts copyOf)
    {
        ArgumentNullException.ThrowIfNull(copyOf);
        IdentifierSalt = copyOf.IdentifierSalt;
        _uniqueIdentifier = copyOf._uniqueIdentifier;
        _model = copyOf._model;
        _operatingSystem = copyOf._operatingSystem;
        _operatingSystemVersion = copyOf._operatingSystemVersion;
        _batteryLevel = copyOf._batteryLevel;
        _timeZone = copyOf._timeZone;
    }

    /// <summary>What the machine id is hashed behind; changing it changes the identifier (unless overridden).</summary>
    public string IdentifierSalt
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            field = value;
            _uniqueIdentifier = null;
        }
    } = DeviceInfo.DefaultIdentifierSalt;

    /// <summary>32 lower-case hex digits, stable for the machine; "" when it has no machine id.</summary>
    public string UniqueIdentifier
    {
        get => _uniqueIdentifier ??= HashMachineId(DetectedMachineId.Value);
        set => _uniqueIdentifier = value;
    }

    /// <summary>The operating system as a descriptive text ("Linux 6.1.0 ...").</summary>
    public string OperatingSystem
    {
        get => _operatingSystem ?? RuntimeInformation.OSDescription;
        set => _operatingSystem = value;
    }

    /// <summary>The operating system's version number (the machine's own unless overridden: a simulated
    /// phone's system version, say).</summary>
    public Version OperatingSystemVersion
    {
        get => _operatingSystemVersion ?? Environment.OSVersion.Version;
        set => _operatingSystemVersion = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device model text; "PC" when the machine does not say.</summary>
    public string Model
    {
        get => _model ?? DetectedModel.Value;
        set => _model = value;
    }

    /// <summary>The battery charge from 0 to 1; negative when unknown (the desktop: -1).</summary>
    public float BatteryLevel
    {
        get => _batteryLevel ?? -1f;
        set => _batteryLevel = value;
    }

    /// <summary>The device's time zone (the local one unless overridden).</summary>
    public TimeZoneInfo TimeZone
    {
        get => _timeZone ?? TimeZoneInfo.Local;
        set => _timeZone = value;
    }

    /// <summary>The detected facts and the neutral salt again.</summary>
    public void Reset()
    {
        _uniqueIdentifier = null;
        _model = null;
        _operatingSystem = null;
        _operatingSystemVersion = null;
        _batteryLevel = null;
        _timeZone = null;
        IdentifierSalt = DeviceInfo.DefaultIdentifierSalt;
    }

    /// <summary>The identifier a machine of that id has behind this salt; "" for no id.</summary>
    public string HashMachineId(string? machineId)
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
