// The JSON form of a server configuration asset: one object whose members are the configuration's fields
// by name, enumerations as their numbers, written indented in declaration order:
//   { "_protocolType": 0, "_serverName": "Game",
//     "_urlList": [ { "_url": "...", "_urlType": 0, "_urlTypeName": "", "_port": 80, "_id": 0, "_visible": true } ],
//     "_url": "", "_port": 0, "_defaultUrlIndex": 0,
//     "_apiList": [ { "_path": "/login", "_method": 0, "_format": 0,
//                     "_parameterList": [ { "type": 13, "name": "token" } ], "_parameterListVisible": true, "_visible": true } ],
//     "_decoder": null, "CustomDecoderClassName": "", "_decodeMethod": 0, "_encryptionMethod": 0 }
// A member left out keeps a new asset's value; unknown members are ignored.
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tebrin.Networking;

/// <summary>
/// Reading parses the text into a node tree and fills a new ServerConfig from it member by member;
/// writing builds the mirrored tree and serializes it. The typed readers (Text, Int, Bool, Enum)
/// each check one member's kind, and List runs an entry reader over each element of an array. A
/// "where" text travels down through these calls and grows at each list entry, so that an error
/// made by Bad tells the exact place. A JSON null counts as a member left out, because the node
/// lookup gives null for both.
/// </summary>
internal static class ServerConfigFile
{
    // Texts as they are (a Chinese server name stays readable), escaped only where JSON needs it.
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IndentSize = 2, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The first bad member ends the read with an exception, so a caller gets a complete
    /// configuration or none. The asset's name comes from the argument, as the JSON does not hold
    /// it.
    /// </summary>
    public static ServerConfig Read(string assetName, string json)
    {
        var where = "server configuration " + assetName;
        JsonObject root;
        try
        {
            // Valid JSON of another shape, such as [] or null, fails the cast and is reported by
            // Bad. That InvalidDataException passes the catch below, which takes only parser
            // errors.
            root = JsonNode.Parse(json) as JsonObject ?? throw Bad(where, "the file", "is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(where + ": not JSON: " + e.Message, e);
        }
        var config = new ServerConfig { Name = assetName };
        config._protocolType = Enum<ProtocolType>(root, "_protocolType", where, config._protocolType);
        config._serverName = Text(root, "_serverName", where, config._serverName);
        // Without this check an absent list would reach List and be refused as "is not a list".
        // Absent leaves the field null, while [] gives an empty list.
        if (root["_urlList"] is not null) config._urlList = List(root, "_urlList", where, ReadUrl);
        config._url = Text(root, "_url", where, config._url);
        config._port = Int(root, "_port", where, config._port);
        config._defaultUrlIndex = Int(root, "_defaultUrlIndex", where, config._defaultUrlIndex);
        if (root["_apiList"] is not null) config._apiList = List(root, "_apiList", where, ReadApi);
        // Null is a value of its own here (no decoder), so it is kept apart from an empty text.
        config._decoder = root["_decoder"] is null ? null : Text(root, "_decoder", where, "");
        config.CustomDecoderClassName = Text(root, "CustomDecoderClassName", where, config.CustomDecoderClassName);
        config._decodeMethod = Enum<DecodeMethod>(root, "_decodeMethod", where, config._decodeMethod);
        config._encryptionMethod = Enum<EncryptionMethod>(root, "_encryptionMethod", where, config._encryptionMethod);
        return config;
    }

    /// <summary>
    /// The member names must match those in Read exactly: a name changed on one side only raises no
    /// error, the value just falls back to its default at the next load.
    /// </summary>
    public static string Write(ServerConfig config)
    {
        // A list that is null is written as null, not as [], so Read gives null again.
        var root = new JsonObject
        {
            ["_protocolType"] = (int)config._protocolType,
            ["_serverName"] = config._serverName,
            ["_urlList"] = config._urlList is null ? null : new JsonArray([.. config._urlList.Select(WriteUrl)]),
            ["_url"] = config._url,
            ["_port"] = config._port,
            ["_defaultUrlIndex"] = config._defaultUrlIndex,
            ["_apiList"] = config._apiList is null ? null : new JsonArray([.. config._apiList.Select(WriteApi)]),
            ["_decoder"] = config._decoder,
            ["CustomDecoderClassName"] = config.CustomDecoderClassName,
            ["_decodeMethod"] = (int)config._decodeMethod,
            ["_encryptionMethod"] = (int)config._encryptionMethod,
        };
        return root.ToJsonString(Indented) + "\n";
    }

    /// <summary>
    /// The new entry's own values serve as the fallbacks, so the defaults are kept in UrlInfo
    /// alone.
    /// </summary>
    private static UrlInfo ReadUrl(JsonObject o, string where)
    {
        var url = new UrlInfo();
        url.Url = Text(o, "_url", where, url.Url);
        url.UrlType = Enum<UrlType>(o, "_urlType", where, url.UrlType);
        url.UrlTypeName = Text(o, "_urlTypeName", where, url.UrlTypeName);
        url.Port = Int(o, "_port", where, url.Port);
        url.Id = Int(o, "_id", where, url.Id);
        url.Visible = Bool(o, "_visible", where, url.Visible);
        return url;
    }

    private static JsonObject WriteUrl(UrlInfo url) => new()
    {
        ["_url"] = url.Url,
        ["_urlType"] = (int)url.UrlType,
        ["_urlTypeName"] = url.UrlTypeName,
        ["_port"] = url.Port,
        ["_id"] = url.Id,
        ["_visible"] = url.Visible,
    };

    private static APIInfo ReadApi(JsonObject o, string where)
    {
        var api = new APIInfo();
        api.Path = Text(o, "_path", where, api.Path);
        api.Method = Enum<Method>(o, "_method", where, api.Method);
        api.Format = Enum<Format>(o, "_format", where, api.Format);
        if (o["_parameterList"] is not null) api.ParameterList = List(o, "_parameterList", where, ReadParameter);
        api.ParameterListVisible = Bool(o, "_parameterListVisible", where, api.ParameterListVisible);
        api.Visible = Bool(o, "_visible", where, api.Visible);
        return api;
    }

    /// <summary>
    /// The parameter list must not be null here, unlike the two lists in Write. A null parameter
    /// name is written as null and comes back as an empty text.
    /// </summary>
    private static JsonObject WriteApi(APIInfo api) => new()
    {
        ["_path"] = api.Path,
        ["_method"] = (int)api.Method,
        ["_format"] = (int)api.Format,
        ["_parameterList"] = new JsonArray([.. api.ParameterList.Select(p => (JsonNode)new JsonObject { ["type"] = (int)p.type, ["name"] = p.name })]),
        ["_parameterListVisible"] = api.ParameterListVisible,
        ["_visible"] = api.Visible,
    };

    /// <summary>
    /// An entry {} is accepted and becomes a Sbyte parameter with an empty name.
    /// </summary>
    private static ParameterInfo ReadParameter(JsonObject o, string where) =>
        new(Enum<ValueType>(o, "type", where, ValueType.Sbyte), Text(o, "name", where, ""));

    /// <summary>
    /// Callers test for an absent member first. One bad entry fails the whole list; none is
    /// skipped.
    /// </summary>
    private static List<T> List<T>(JsonObject o, string key, string where, Func<JsonObject, string, T> read)
    {
        if (o[key] is not JsonArray array) throw Bad(where, key, "is not a list");
        var list = new List<T>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            // Nested lists add up: a text as the type of the first parameter of the third API in
            // "game" gives "server configuration game _apiList[2] _parameterList[0]: type is not a
            // whole number of 32 bits".
            var at = where + " " + key + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            list.Add(read(array[i] as JsonObject ?? throw Bad(at, "the entry", "is not an object"), at));
        }
        return list;
    }

    private static string Text(JsonObject o, string key, string where, string fallback) => o[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => throw Bad(where, key, "is not a text"),
    };

    /// <summary>
    /// 80 is taken; "80", 1.5 and 3000000000 are refused. Only the 32-bit range is checked, no
    /// narrower one such as that of a port.
    /// </summary>
    private static int Int(JsonObject o, string key, string where, int fallback) => o[key] switch
    {
        null => fallback,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) => n,
        _ => throw Bad(where, key, "is not a whole number of 32 bits"),
    };

    private static bool Bool(JsonObject o, string key, string where, bool fallback) => o[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        _ => throw Bad(where, key, "is not true or false"),
    };

    /// <summary>
    /// The number is read through Int, so a text or fraction gets Int's message; the 0 passed there
    /// is never used, as absence is handled before.
    /// </summary>
    private static T Enum<T>(JsonObject o, string key, string where, T fallback) where T : struct, System.Enum
    {
        if (o[key] is null) return fallback;
        var n = Int(o, key, where, 0);
        // Unboxing an int to T works only for enumerations whose underlying type is int.
        var value = (T)(object)n;
        // Only named values pass: "_protocolType": 3 fails with "_protocolType has no ProtocolType
        // 3". System.Enum is written in full because the short name means this method here.
        return System.Enum.IsDefined(value) ? value : throw Bad(where, key, "has no " + typeof(T).Name + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The exception is returned, not thrown, so that callers can use it in throw expressions after
    /// ?? and in switch arms.
    /// </summary>
    private static InvalidDataException Bad(string where, string key, string what) => new(where + ": " + key + " " + what);
}
