// The configuration of one server, a data asset of the networking library's tooling: its protocol, the
// URLs (HTTP) or the one address and port (TCP, UDP), the API entries and how replies are decoded. No
// code of the running game reads it (the game takes its server from "GlobalConfig").
//
// The asset is a JSON file whose members are the fields below by name (ServerConfigFile); its own name is
// the file's name without the extension. Load validates it as an editor does after an edit (OnValidate);
// Save writes it back. Lookups of the wrong address form for the protocol log an error and give nothing.
// Main thread (an editor's or a tool's).
using Platform.Diagnostics;

namespace Tebrin.Networking;

public class ServerConfig
{
    public const string UnNamedServer = "UnNamedServer";
    private const string UseGetUrl = "Error! Please use getUrl() to get Url for Udp or Tcp protocol.";
    private const string UseGetUrlInfo = "Error! Please use getUrlInfo() to get UrlInfo for Http protocol.";
    private const string NoDefaultUrl = "Error! Default url does not exists";

    internal ProtocolType _protocolType;
    internal string _serverName = UnNamedServer;
    internal List<UrlInfo>? _urlList;
    internal string _url = "";
    internal int _port;
    internal int _defaultUrlIndex;
    internal List<APIInfo>? _apiList;

    /// <summary>The decoder description: the packaged-resource path of its text asset, or null.</summary>
    internal string? _decoder;

    internal DecodeMethod _decodeMethod;
    internal EncryptionMethod _encryptionMethod;

    public string CustomDecoderClassName { get; set; } = "";

    /// <summary>The asset's own name (its file's name without the extension).</summary>
    public string Name { get; set; } = "";

    /// <summary>Reads the asset at <paramref name="path"/> and validates it. Bad JSON, a member of the wrong
    /// kind or a value outside its enumeration is an InvalidDataException naming the file and the member.</summary>
    public static ServerConfig Load(string path)
    {
        var config = ServerConfigFile.Read(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
        config.OnValidate();
        return config;
    }

    /// <summary>Writes the asset to <paramref name="path"/> (replaced at once: the old file or the new one).</summary>
    public void Save(string path) => Platform.Storage.AtomicFile.WriteAllText(path, ServerConfigFile.Write(this));

    /// <summary>The editor's validation after a change.</summary>
    public void OnValidate() => AdjustServerName();

    /// <summary>An empty name becomes the asset's own name (unless that is empty or begins with a blank, then
    /// "UnNamedServer"); a first letter a to z becomes upper case. Other names stay as they are.</summary>
    public void AdjustServerName()
    {
        if (string.IsNullOrEmpty(_serverName))
            _serverName = !string.IsNullOrEmpty(Name) && Name[0] != ' ' ? Name : UnNamedServer;
        if (_serverName[0] is >= 'a' and <= 'z')
            _serverName = string.Concat(char.ToUpperInvariant(_serverName[0]).ToString(), _serverName.AsSpan(1));
    }

    public void ValidateDecoder()
    {
    }

    /// <summary>Copies this configuration into <paramref name="newconfig"/> and names that asset after the
    /// server. The URL and API lists are shared, not copied; the encryption method is not copied.</summary>
    public void CopyData(ServerConfig newconfig)
    {
        ArgumentNullException.ThrowIfNull(newconfig);
        newconfig._protocolType = _protocolType;
        newconfig._serverName = _serverName;
        newconfig._urlList = _urlList;
        newconfig._url = _url;
        newconfig._port = _port;
        newconfig._defaultUrlIndex = _defaultUrlIndex;
        newconfig._apiList = _apiList;
        newconfig._decodeMethod = _decodeMethod;
        newconfig._decoder = _decoder;
        newconfig.CustomDecoderClassName = CustomDecoderClassName;
        newconfig.Name = _serverName;
    }

    public string GetServerName() => _serverName;

    public DecodeMethod GetDecodeMethod() => _decodeMethod;

    public ProtocolType GetProtocolType() => _protocolType;

    public int GetDefaultUrlIndex() => _defaultUrlIndex;

    public List<UrlInfo> GetServerUrlLists() => _urlList ??= [];

    public List<APIInfo> GetApiList() => _apiList ??= [];

    public void AddUrlItem() => GetServerUrlLists().Add(new UrlInfo());

    public void deleteUrlItem(int index) => GetServerUrlLists().RemoveAt(index);

    public void AddApiItem() => GetApiList().Add(new APIInfo());

    public void DeleteApiItem(int index) => GetApiList().RemoveAt(index);

    public void ResetDefaultUrlIndex() => _defaultUrlIndex = 0;

    /// <summary>The URL entry at <paramref name="index"/> (HTTP only).</summary>
    public UrlInfo? GetUrlInfo(int index)
    {
        if (_protocolType == ProtocolType.Http) return GetServerUrlLists()[index];
        Log.Error(UseGetUrl);
        return null;
    }

    /// <summary>The server's address (TCP and UDP only).</summary>
    public string? GetUrl()
    {
        if (_protocolType is ProtocolType.Tcp or ProtocolType.Udp) return _url;
        Log.Error(UseGetUrlInfo);
        return null;
    }

    /// <summary>The server's port (TCP and UDP only; -1 for HTTP).</summary>
    public int GetPort()
    {
        if (_protocolType is ProtocolType.Tcp or ProtocolType.Udp) return _port;
        Log.Error(UseGetUrlInfo);
        return -1;
    }

    /// <summary>The URL entry at the default index (HTTP only).</summary>
    public UrlInfo? GetDefaultUrlInfo()
    {
        if (_protocolType != ProtocolType.Http)
        {
            Log.Error(UseGetUrl);
            return null;
        }
        var list = GetServerUrlLists();
        if (_defaultUrlIndex >= 0 && _defaultUrlIndex < list.Count) return list[_defaultUrlIndex];
        Log.Error(NoDefaultUrl);
        return null;
    }
}
