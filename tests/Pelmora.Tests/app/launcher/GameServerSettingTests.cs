/*
 * Feeds small JSON configs to GameServerSetting and checks which of them give a server. The cases
 * cover a missing, empty or wrongly typed value, a port beyond 65535, an unknown scheme and a root
 * that is not an object.
 */
using System.Text.Json;
using Pelmora.Game;
using Platform.Diagnostics;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.app.launcher;

// The game server of the packaged config: the production address and port, and the scheme.
public sealed class GameServerSettingTests
{
    /// <summary>
    /// An empty string stands for no config at all and gives null. Clone makes the element
    /// independent of its JsonDocument.
    /// </summary>
    private static JsonElement? Config(string json) => json.Length == 0 ? null : JsonDocument.Parse(json).RootElement.Clone();

    [Theory]
    [InlineData("""{"ProductAddress":"game.test","ProductPort":8610}""", "game.test:8610 Http")]
    [InlineData("""{"ProductAddress":"game.test","ProductPort":443,"Scheme":"https"}""", "game.test:443 Https")]
    [InlineData("""{"ProductAddress":"game.test","ProductPort":8610,"Scheme":"HTTP"}""", "game.test:8610 Http")]
    [InlineData("""{"ProductAddress":"game.test","ProductPort":8610,"Scheme":"ftp"}""", null)]
    [InlineData("""{"ProductAddress":"game.test","ProductPort":8610,"Scheme":1}""", null)]
    [InlineData("""{"ProductAddress":"","ProductPort":8610}""", null)]
    [InlineData("""{"ProductAddress":"game.test","ProductPort":"8610"}""", null)]
    [InlineData("""{"ProductAddress":"game.test","ProductPort":70000}""", null)]
    [InlineData("""{"ProductPort":8610}""", null)]
    [InlineData("""[1]""", null)]
    [InlineData("", null)]
    public void The_production_server_needs_an_address_a_port_and_a_known_scheme(string json, string? expected)
    {
        using var log = new LogCapture();
        var server = GameServerSetting.Read(Config(json));
        // Folds the server into one string so that a single expected value covers address, port
        // and scheme; null means that the config was refused.
        Assert.Equal(expected, server is null ? null : server.Address + ":" + server.Port + " " + server.Scheme);
        // A refused config logs exactly one error, and an accepted one logs none.
        Assert.Equal(expected is null ? 1 : 0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_scheme_is_http_unless_the_config_says_https()
    {
        // With no config there is no error here, just the Http default.
        Assert.Equal(ConnectType.Http, GameServerSetting.ReadScheme(null));
        Assert.Equal(ConnectType.Https, GameServerSetting.ReadScheme(Config("""{"Scheme":"https"}""")));
    }
}
