// The game server of the packaged config's "ServerConfig": the production address and port, and the
// scheme every game server is spoken to over ("http" unless "Scheme" says "https").
using System.Text.Json;
using Platform.Diagnostics;
using Tebrin.Networking;

namespace Pelmora.Game;

internal sealed record GameServerSetting(string Address, int Port, ConnectType Scheme)
{
    /// <summary>The production server of the config's "ServerConfig"; null, with one error line, when a key
    /// is missing or holds something else.</summary>
    public static GameServerSetting? Read(JsonElement? serverConfig)
    {
        if (serverConfig is not { ValueKind: JsonValueKind.Object } server)
        {
            Log.Error("the packaged config has no \"ServerConfig\": the game server is not reached");
            return null;
        }
        var scheme = ReadScheme(server);
        if (scheme is null) return null;
        if (!server.TryGetProperty("ProductAddress", out var address) || address.ValueKind != JsonValueKind.String ||
            string.IsNullOrWhiteSpace(address.GetString()) ||
            !server.TryGetProperty("ProductPort", out var port) || port.ValueKind != JsonValueKind.Number ||
            !port.TryGetInt32(out var portNumber) || portNumber is < 1 or > 65535)
        {
            Log.Error("the packaged config's \"ServerConfig\" needs \"ProductAddress\" (text) and \"ProductPort\" (1-65535): the game server is not reached");
            return null;
        }
        return new GameServerSetting(address.GetString()!, portNumber, scheme.Value);
    }

    /// <summary>The connection kind of "ServerConfig"."Scheme": Http without one, null (with an error line)
    /// for anything but "http" and "https".</summary>
    public static ConnectType? ReadScheme(JsonElement? serverConfig)
    {
        if (serverConfig is not { ValueKind: JsonValueKind.Object } server || !server.TryGetProperty("Scheme", out var value)) return ConnectType.Http;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (string.Equals(text, "http", StringComparison.OrdinalIgnoreCase)) return ConnectType.Http;
        if (string.Equals(text, "https", StringComparison.OrdinalIgnoreCase)) return ConnectType.Https;
        Log.Error("the packaged config's \"ServerConfig\".\"Scheme\" must be \"http\" or \"https\" (" + value.GetRawText() + "): the game server is not reached");
        return null;
    }
}
