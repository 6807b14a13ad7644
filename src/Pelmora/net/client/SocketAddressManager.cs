// The persisted table of failures per server address.
//
// Contract:
// - Made on first use from the preference "SocketAddressInfoList": a JSON object whose member "array" lists
//   records {"Type", "Host", "Port", "FailCount"}. Only TCP and KCP addresses (Type below 2) enter the table;
//   a missing, empty or unreadable value leaves it empty (unreadable: with a warning). Records are keyed by
//   host + ":" + decimal port; a later duplicate key replaces the earlier one in the map.
// - AddSocketFailCount counts one failure for an address in the table and saves the whole table back under
//   the same key (and the preference store); an address that is not in the table changes and saves nothing.
//   Nothing adds addresses.
// - Main thread. One instance per process, forgotten by the network subsystem's reset.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;
using Platform.Storage;

namespace Tebrin.Networking;

public sealed class SocketAddressManager
{
    private const string PreferenceKey = "SocketAddressInfoList";

    private static SocketAddressManager? _instance;

    private readonly Dictionary<string, IPAddressInfo> _byAddress = new(StringComparer.Ordinal);

    private SocketAddressManager()
    {
    }

    public static SocketAddressManager Instance => _instance ??= Load();

    public List<IPAddressInfo> AddressInfos { get; } = [];

    internal static void ResetInstance() => _instance = null;

    public void AddSocketFailCount(string host, int port)
    {
        if (!_byAddress.TryGetValue(Key(host, port), out var info)) return;
        info.FailCount++;
        Save();
    }

    private static string Key(string host, int port) => host + ":" + port.ToString(CultureInfo.InvariantCulture);

    private static SocketAddressManager Load()
    {
        var manager = new SocketAddressManager();
        var text = Preferences.GetString(PreferenceKey, "");
        if (text.Length == 0) return manager;
        try
        {
            if (JsonNode.Parse(text) is JsonObject root && root["array"] is JsonArray records)
            {
                foreach (var record in records)
                {
                    if (record is not JsonObject fields) continue;
                    var info = new IPAddressInfo
                    {
                        Type = fields["Type"]?.GetValue<byte>() ?? 0,
                        Host = fields["Host"]?.GetValue<string>() ?? "",
                        Port = fields["Port"]?.GetValue<int>() ?? 0,
                        FailCount = fields["FailCount"]?.GetValue<int>() ?? 0,
                    };
                    if (info.Type < 2) manager.AddressInfos.Add(info);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            Log.Warning("the preference \"" + PreferenceKey + "\" is not an address table: " + e.Message);
            manager.AddressInfos.Clear();
        }
        foreach (var info in manager.AddressInfos) manager._byAddress[Key(info.Host, info.Port)] = info;
        return manager;
    }

    private void Save()
    {
        var records = new JsonArray();
        foreach (var info in AddressInfos)
        {
            records.Add(new JsonObject
            {
                ["Type"] = info.Type,
                ["Host"] = info.Host,
                ["Port"] = info.Port,
                ["FailCount"] = info.FailCount,
            });
        }
        Preferences.SetString(PreferenceKey, new JsonObject { ["array"] = records }.ToJsonString());
        Preferences.Save();
    }
}
