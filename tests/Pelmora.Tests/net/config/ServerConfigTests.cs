/*
 * Checks ServerConfig as an asset: loading from JSON, name validation, address lookups, copying
 * and saving. Tests go through Load, which writes the given JSON into a temporary folder and reads
 * it back with ServerConfig.Load, so the file name is part of the input. Lookups that fail log an
 * error instead of throwing, hence the LogCapture around them, whereas malformed JSON throws
 * InvalidDataException.
 */
using Platform.Diagnostics;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.config;

public sealed class ServerConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has its own
    /// folder and file names can repeat between them.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pelmora-server-config-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The asset is named after the file without its extension, as "fresh.json" gives the name
    /// "fresh"; that name also appears in load errors and can become the server name.
    /// </summary>
    private ServerConfig Load(string fileName, string json)
    {
        var path = Path.Combine(_folder, fileName);
        File.WriteAllText(path, json);
        return ServerConfig.Load(path);
    }

    // The stored server name, the asset's file name, and the name after the validation.
    [Theory]
    [InlineData("game", "x.json", "Game")]
    [InlineData("zeta server", "x.json", "Zeta server")]
    [InlineData("a", "x.json", "A")]
    [InlineData("Game", "x.json", "Game")]
    [InlineData("1game", "x.json", "1game")]
    [InlineData("_game", "x.json", "_game")]
    [InlineData(" game", "x.json", " game")]
    [InlineData("élan", "x.json", "élan")] // only a to z
    [InlineData("", "lobby.json", "Lobby")] // the asset's name, first letter raised as any other name's
    [InlineData("", "Lobby.json", "Lobby")]
    [InlineData("", " lobby.json", "UnNamedServer")]
    [InlineData("", ".json", "UnNamedServer")]
    public void The_validation_fills_an_empty_name_from_the_asset_and_raises_a_first_letter_a_to_z(string stored, string file, string adjusted)
    {
        // The name is pasted in unescaped, so a case may not hold a quote or a backslash.
        var config = Load(file, "{ \"_serverName\": \"" + stored + "\" }");
        // The name is already adjusted once Load returns; validating again must leave it alone, so
        // "Game" stays "Game".
        Assert.Equal(adjusted, config.GetServerName());
        config.OnValidate();
        Assert.Equal(adjusted, config.GetServerName());
    }

    [Fact]
    public void A_new_asset_has_the_placeholder_name_and_new_entries_their_defaults()
    {
        // A missing name differs from an empty one: here the placeholder stays, while an empty
        // name in "lobby.json" is replaced by the asset's name.
        var config = Load("fresh.json", "{}");
        Assert.Equal(("UnNamedServer", "fresh", ProtocolType.Http, 0), (config.GetServerName(), config.Name, config.GetProtocolType(), config.GetDefaultUrlIndex()));
        config.AddUrlItem();
        config.AddApiItem();
        var url = Assert.Single(config.GetServerUrlLists());
        Assert.Equal((80, true, ""), (url.Port, url.Visible, url.Url));
        var api = Assert.Single(config.GetApiList());
        Assert.Equal(("", Method.POST_FORM, 0, true, true), (api.Path, api.Method, api.ParameterList.Count, api.ParameterListVisible, api.Visible));
        config.deleteUrlItem(0);
        config.DeleteApiItem(0);
        Assert.Empty(config.GetServerUrlLists());
        Assert.Empty(config.GetApiList());
    }

    // Protocol, then what each lookup gives ("-" for nothing) and the error it logs.
    [Theory]
    [InlineData(0, "https://a.example/", "-", "-1", "https://a.example/", "", "Error! Please use getUrlInfo() to get UrlInfo for Http protocol.|Error! Please use getUrlInfo() to get UrlInfo for Http protocol.")]
    [InlineData(1, "-", "10.1.2.3", "7001", "-", "Error! Please use getUrl() to get Url for Udp or Tcp protocol.|Error! Please use getUrl() to get Url for Udp or Tcp protocol.", "")]
    [InlineData(2, "-", "10.1.2.3", "7001", "-", "Error! Please use getUrl() to get Url for Udp or Tcp protocol.|Error! Please use getUrl() to get Url for Udp or Tcp protocol.", "")]
    public void A_lookup_of_the_other_address_form_logs_its_error_and_gives_nothing(
        int protocol, string urlInfo, string url, string port, string defaultUrl, string urlInfoErrors, string urlErrors)
    {
        // Both address forms are filled in for every protocol, so what a lookup returns depends on
        // the protocol alone: 0 reads the list, 1 and 2 read _url and _port.
        var config = Load("server.json", "{ \"_protocolType\": " + protocol + ", \"_url\": \"10.1.2.3\", \"_port\": 7001, " +
                                         "\"_urlList\": [ { \"_url\": \"https://a.example/\" } ] }");
        // The asset is loaded before the capture starts, and each pair of lookups has its own
        // capture, so the errors compared come from those two calls alone.
        using (var log = new LogCapture())
        {
            Assert.Equal(urlInfo, config.GetUrlInfo(0)?.Url ?? "-");
            Assert.Equal(defaultUrl, config.GetDefaultUrlInfo()?.Url ?? "-");
            // Two lookups were made, and each logs the error for itself, which is why the expected
            // text holds it twice.
            Assert.Equal(urlInfoErrors, string.Join('|', log.LinesAt(LogLevel.Error)));
        }
        using (var log = new LogCapture())
        {
            Assert.Equal(url, config.GetUrl() ?? "-");
            // For Http the port comes back as -1, not as the stored 7001, together with an error
            // of its own.
            Assert.Equal(port, config.GetPort().ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(urlErrors, string.Join('|', log.LinesAt(LogLevel.Error)));
        }
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_default_url_is_the_entry_at_the_default_index_while_that_lies_in_the_list(int index, bool found)
    {
        // Two entries make 0 and 1 the valid indexes; -1 and 2 lie just outside on either side and
        // must give null with an error, not an exception.
        var config = Load("server.json", "{ \"_defaultUrlIndex\": " + index + ", \"_urlList\": [ { \"_url\": \"u0\" }, { \"_url\": \"u1\" } ] }");
        using var log = new LogCapture();
        Assert.Equal(found ? "u" + index : null, config.GetDefaultUrlInfo()?.Url);
        Assert.Equal(found ? [] : ["Error! Default url does not exists"], log.LinesAt(LogLevel.Error));
        // Resetting makes index 0 the default, so a lookup that failed for 2 now finds "u0".
        config.ResetDefaultUrlIndex();
        Assert.Equal("u0", config.GetDefaultUrlInfo()!.Url);
    }

    [Fact]
    public void CopyData_shares_the_lists_names_the_copy_after_the_server_and_keeps_the_copys_encryption()
    {
        // The object called is the source and the argument is overwritten. The values differ from
        // those of the copy, and both files give an _encryptionMethod, 1 here and 2 there, so it
        // shows which one survives.
        var source = Load("source.json", """
            { "_protocolType": 1, "_serverName": "Lobby", "_url": "h", "_port": 9, "_defaultUrlIndex": 1,
              "_urlList": [], "_apiList": [], "_decoder": "Decoders/lobby", "CustomDecoderClassName": "LobbyDecoder",
              "_decodeMethod": 1, "_encryptionMethod": 1 }
            """);
        var copy = Load("copy.json", "{ \"_encryptionMethod\": 2 }");
        source.CopyData(copy);
        // The copy was loaded from "copy.json", yet its asset name becomes "Lobby" as well, not
        // just its server name.
        Assert.Equal(("Lobby", "Lobby", ProtocolType.Tcp, "h", 9, 1), (copy.Name, copy.GetServerName(), copy.GetProtocolType(), copy.GetUrl(), copy.GetPort(), copy.GetDefaultUrlIndex()));
        Assert.Equal((DecodeMethod.Custom, "LobbyDecoder", "Decoders/lobby", EncryptionMethod.Custom), (copy.GetDecodeMethod(), copy.CustomDecoderClassName, copy._decoder, copy._encryptionMethod));
        // These are the same list objects and not equal copies, so a change to the entries of one
        // asset's list is seen through the other.
        Assert.Same(source.GetServerUrlLists(), copy.GetServerUrlLists());
        Assert.Same(source.GetApiList(), copy.GetApiList());
    }

    [Fact]
    public void An_asset_written_and_read_again_is_the_same_and_a_bad_one_is_refused_naming_its_member()
    {
        // Many values are chosen to differ from a new entry's defaults, such as port 8443 instead
        // of 80 and visible false instead of true, so a member lost on the way would show.
        var config = Load("round.json", """
            { "_protocolType": 0, "_serverName": "Shop",
              "_urlList": [ { "_url": "https://shop.example/", "_urlType": 2, "_urlTypeName": "test", "_port": 8443, "_id": 3, "_visible": false } ],
              "_apiList": [ { "_path": "/buy", "_method": 3, "_format": 2, "_parameterList": [ { "type": 13, "name": "sku" }, { "type": 4, "name": "count" } ],
                              "_parameterListVisible": false, "_visible": false } ],
              "CustomDecoderClassName": "X", "_decodeMethod": 1, "_encryptionMethod": 1 }
            """);
        var path = Path.Combine(_folder, "written.json");
        config.Save(path);
        var again = ServerConfig.Load(path);
        // Comparing the text of two saves also covers members that the assertions below do not
        // name.
        Assert.Equal(File.ReadAllText(path), Written(again));
        var url = Assert.Single(again.GetServerUrlLists());
        Assert.Equal(("https://shop.example/", UrlType.Test, "test", 8443, 3, false), (url.Url, url.UrlType, url.UrlTypeName, url.Port, url.Id, url.Visible));
        var api = Assert.Single(again.GetApiList());
        Assert.Equal(("/buy", Method.GET, Format.Both, false, false), (api.Path, api.Method, api.Format, api.ParameterListVisible, api.Visible));
        Assert.Equal([new ParameterInfo(Tebrin.Networking.ValueType.String, "sku"), new ParameterInfo(Tebrin.Networking.ValueType.Int, "count")], api.ParameterList);
        // The input has no _decoder, and saving must not turn its absence into an empty string.
        Assert.Null(again._decoder);

        // Bad input: each is an error that names the file and the member.
        foreach (var (json, message) in new[]
                 {
                     ("[1]", "server configuration bad: the file is not a JSON object"),
                     ("{ \"_port\": \"80\" }", "server configuration bad: _port is not a whole number of 32 bits"),
                     ("{ \"_port\": 1.5 }", "server configuration bad: _port is not a whole number of 32 bits"),
                     ("{ \"_protocolType\": 3 }", "server configuration bad: _protocolType has no ProtocolType 3"),
                     ("{ \"_urlList\": [ 4 ] }", "server configuration bad _urlList[0]: the entry is not an object"),
                     ("{ \"_apiList\": [ { \"_parameterList\": [ { \"type\": 16 } ] } ] }", "server configuration bad _apiList[0] _parameterList[0]: type has no ValueType 16"),
                 })
        {
            var e = Assert.Throws<InvalidDataException>(() => Load("bad.json", json));
            // The path in the message leads to the nested entry, as in _apiList[0]
            // _parameterList[0], with indexes counted from 0.
            Assert.Equal(message, e.Message);
        }
        // For text that is not JSON only the start of the message is fixed; what follows is left
        // open.
        Assert.StartsWith("server configuration bad: not JSON", Assert.Throws<InvalidDataException>(() => Load("bad.json", "{")).Message, StringComparison.Ordinal);
    }

    private string Written(ServerConfig config)
    {
        // A file of its own, so the first save in "written.json" stays as it was.
        var path = Path.Combine(_folder, "again.json");
        config.Save(path);
        return File.ReadAllText(path);
    }
}
