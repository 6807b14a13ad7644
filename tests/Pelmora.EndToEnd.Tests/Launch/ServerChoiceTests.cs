/*
 * Runs the server choice panel against two live game servers and checks what a choice does to the
 * stored address, the game token and the connection. StartGame brings the launcher to a finished
 * login on the product server, ShowPanel and Click then act as the developer, and the second
 * server's journal tells whether a login really went there. The launcher's trace and the captured
 * warnings show whether a choice was taken or refused.
 */
using System.Globalization;
using Pelmora.DevServer;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Testing;
using Platform.Ui;
using Tebrin.Core.Tools;
using Xunit;
using static Pelmora.EndToEnd.Tests.Launch.LaunchRig;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The developers' server choice in a developer build's packaged folder, over the real start-up:
/// the product server of the config and a second dev game server for the "dev" button and typed servers.</summary>
public sealed class ServerChoiceTests : IDisposable
{
    /// <summary>
    /// Started by the field initializer, which runs before the constructor body, so its port is
    /// known when the config is edited.
    /// </summary>
    private readonly GameServer _other = new GameServer(GameContent.Load(Path.Combine(Repository.Root, "content", "Server"))).Start();
    private readonly LaunchRig _rig;

    /// <summary>
    /// The edit runs inside the rig's constructor before the config is written back to the packaged
    /// folder, so the launcher reads these values as if they had been packaged.
    /// </summary>
    public ServerChoiceTests() =>
        _rig = new LaunchRig(config =>
        {
            config["ServerConfig"]!["DevAddress"] = "127.0.0.1";
            config["ServerConfig"]!["DevPort"] = _other.Port;
        }, developer: true);

    /// <summary>
    /// The panel's statics go first, then the rig ends the running game, and the second server
    /// stops last because the game may still be connected to it.
    /// </summary>
    public void Dispose()
    {
        UIChooseServerPanel.ResetStatics();
        _rig.Dispose();
        _other.Dispose();
    }

    private static int Logins(GameServer server) => server.Journal.Count(l => l.StartsWith("login user ", StringComparison.Ordinal));

    /// <summary>
    /// What one running game needs, released in reverse order of creation: the log capture before
    /// the host.
    /// </summary>
    private sealed record Game(HeadlessHost Host, Launcher Launcher, LogCapture Log, List<string> Steps) : IDisposable
    {
        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Returns only after the login is through, so a token is there to be kept or dropped. The
    /// trace is attached before the first frame so that no step is missed, and the caller disposes
    /// the result.
    /// </summary>
    private Game StartGame()
    {
        var host = new HeadlessHost();
        var capture = new LogCapture();
        var launcher = StartScene.Create();
        var steps = new List<string>();
        launcher.Trace = steps.Add;
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher), 30), string.Join("\n", capture.Lines));
        return new Game(host, launcher, capture, steps);
    }

    /// <summary>The panel, started (its widgets found).</summary>
    private static UIChooseServerPanel ShowPanel(HeadlessHost host)
    {
        var panel = UIChooseServerPanel.Show();
        host.RunFrame();
        Assert.Equal(BuiltInPanels.CanvasPath, panel.Owner.Parent!.Parent!.Name + "/" + panel.Owner.Parent.Name);
        return panel;
    }

    /// <summary>
    /// Invokes the button's handler directly, so the test can look at its effects before another
    /// frame runs.
    /// </summary>
    private static void Click(UIChooseServerPanel panel, string button) =>
        panel.Owner.Transform.Find(button)!.Owner.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// The defaults make an empty host with port 0 mean that no server has been stored.
    /// </summary>
    private static (string, int) Stored() =>
        (PlayerPrefsManager.GetString(UIChooseServerPanel.LastServerKey, ""), PlayerPrefsManager.GetInt(UIChooseServerPanel.LastServerPortKey, 0));

    [Fact]
    public void A_configured_server_chosen_again_keeps_the_token_and_another_one_drops_it_and_logs_in_there()
    {
        using var game = StartGame();
        var host = game.Host;
        Assert.NotEqual("", SystemInfoHelper.GetGameToken());
        var label = ShowPanel(host).Owner.Transform.Find("Btn_DevServer/Label")!.Owner.GetComponent<Text>()!;
        Assert.Equal("Dev  127.0.0.1:" + _other.Port.ToString(CultureInfo.InvariantCulture), label.Value);

        // Another server than the stored one: the token goes, the pair is stored, the panel closes.
        Click(UIChooseServerPanel.Instance!, "Btn_DevServer");
        // No frame has run since the click, so these lines check what the handler does itself:
        // drop the token, store the pair and begin the connection.
        Assert.Equal("", SystemInfoHelper.GetGameToken());
        Assert.Equal(("127.0.0.1", _other.Port), Stored());
        Assert.Equal(1, game.Log.LinesAt(LogLevel.Warning).Count(l => l == "change server"));
        Assert.Equal("connect Http 127.0.0.1:" + _other.Port.ToString(CultureInfo.InvariantCulture), game.Steps.Last(s => s.StartsWith("connect Http ", StringComparison.Ordinal)));
        host.RunFrame();
        Assert.Null(UIChooseServerPanel.Instance);
        // LoggedIn was already true before the click, so the login count on the second server is
        // what ties the wait to the new connection.
        Assert.True(RealTimeFrames.RunUntil(host, () => Logins(_other) == 1 && LoggedIn(game.Launcher), 30), string.Join("\n", game.Log.Lines));
        var token = SystemInfoHelper.GetGameToken();
        Assert.NotEqual("", token);

        // The same server again: the token stays.
        Click(ShowPanel(host), "Btn_DevServer");
        Assert.Equal(token, SystemInfoHelper.GetGameToken());
        // Still one warning, the one from the first choice: choosing the stored server again does
        // not count as a change.
        Assert.Equal(1, game.Log.LinesAt(LogLevel.Warning).Count(l => l == "change server"));
        Assert.True(RealTimeFrames.RunUntil(host, () => Logins(_other) == 2 && LoggedIn(game.Launcher), 30), string.Join("\n", game.Log.Lines));

        // Back to the product server: dropped again.
        Click(ShowPanel(host), "Btn_ProductServer");
        Assert.Equal("", SystemInfoHelper.GetGameToken());
        // Both servers share the loopback host, so the port alone makes this a different server,
        // and that is enough to drop the token.
        Assert.Equal(("127.0.0.1", _rig.Game.Port), Stored());
        Assert.Equal(2, game.Log.LinesAt(LogLevel.Warning).Count(l => l == "change server"));
        Assert.Empty(game.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_typed_server_is_taken_like_a_configured_one_up_to_its_second_colon()
    {
        using var game = StartGame();
        var panel = ShowPanel(game.Host);
        panel.Input!.Text = " 127.0.0.1 : " + _other.Port.ToString(CultureInfo.InvariantCulture) + ":ignored";
        Click(panel, "Btn_Enter");

        Assert.Equal("", SystemInfoHelper.GetGameToken());
        Assert.Equal(("127.0.0.1", _other.Port), Stored());
        Assert.Contains("change server", game.Log.LinesAt(LogLevel.Warning));
        Assert.True(RealTimeFrames.RunUntil(game.Host, () => Logins(_other) == 1 && LoggedIn(game.Launcher), 30), string.Join("\n", game.Log.Lines));
        Assert.Null(UIChooseServerPanel.Instance);
    }

    // What the field holds, and the warning it gives (none: nothing happens at all).
    [Theory]
    [InlineData("127.0.0.1", null)]
    [InlineData("127.0.0.1:http", "127.0.0.1:http")]
    [InlineData("127.0.0.1:0", "127.0.0.1:0")]
    [InlineData("127.0.0.1:65536", "127.0.0.1:65536")]
    [InlineData("127.0.0.1:+8610", "127.0.0.1:+8610")]
    [InlineData("no host!:8610", "no host!:8610")]
    [InlineData(":8610", ":8610")]
    public void A_typed_server_that_is_not_a_host_and_a_port_of_1_to_65535_connects_nothing_and_keeps_the_token(string typed, string? refused)
    {
        using var game = StartGame();
        var token = SystemInfoHelper.GetGameToken();
        // The start itself may already have recorded this step, so the count before the click is
        // kept and compared afterwards.
        var connects = game.Steps.Count(s => s == "close server choice");
        var panel = ShowPanel(game.Host);
        panel.Input!.Text = typed;
        // Marks where the new warnings begin; skipping this many later leaves just those the click
        // caused.
        var warnings = game.Log.LinesAt(LogLevel.Warning).Count;
        Click(panel, "Btn_Enter");
        // A few frames give a wrongly accepted entry time to show itself as a closed panel or a
        // new step.
        game.Host.RunFrames(3);

        Assert.Equal(connects, game.Steps.Count(s => s == "close server choice"));
        Assert.Same(panel, UIChooseServerPanel.Instance);
        Assert.Equal(token, SystemInfoHelper.GetGameToken());
        Assert.Equal(("", 0), Stored());
        Assert.Equal(refused is null ? [] : ["the server \"" + refused + "\" is not a host name or address with a port of 1-65535: nothing is connected"],
            game.Log.LinesAt(LogLevel.Warning).Skip(warnings));
    }
}
