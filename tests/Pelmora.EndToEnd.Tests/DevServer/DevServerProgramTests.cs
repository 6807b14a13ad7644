/*
 * Runs the dev server as its own dotnet process with one of its ports already held by the test,
 * and checks that it gives up with exit code 1. Each test opens a loopback listener first, passes
 * that port with a free one to Run, and then reads the two output streams separately: the message
 * naming the port belongs on standard error, and standard output must not announce a service. The
 * listener stays open until the test ends, so the port is taken throughout the server's start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pelmora.Testing.Net;
using Xunit;

namespace Pelmora.EndToEnd.Tests.DevServer;

/// <summary>The dev server as ./play.sh starts it: a process that prints one root per port it listens on.</summary>
public sealed class DevServerProgramTests
{
    /// <summary>
    /// A server that starts normally would go on running, so reaching the 60 second limit means
    /// that the taken port did not stop it; the process is then killed and the test fails.
    /// </summary>
    private static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pelmora.DevServer.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the dev server kept running although a port was taken");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_taken_port_stops_the_server_with_a_message_naming_it_and_no_root_is_reported(int takenIndex)
    {
        // Port 0 lets the system pick an unused port, which is read back from LocalEndpoint once
        // the listener has started.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        var freePort = LoopbackPort.Free();
        // The position matters. With takenIndex 1 the order is free, then taken: the first port
        // could be opened, yet no root may be reported for it, because the start counts only if
        // all ports can be had.
        var ports = takenIndex == 0 ? new[] { takenPort, freePort } : [freePort, takenPort];
        var tree = Directory.CreateTempSubdirectory("pelmora-devserver-").FullName;

        var (code, output, errors) = Run("--tree", tree, "--port", ports[0].ToString(CultureInfo.InvariantCulture), "--port", ports[1].ToString(CultureInfo.InvariantCulture));

        Assert.Equal(1, code);
        Assert.Contains($"port {takenPort} on 127.0.0.1 is already in use", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("resource root", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_taken_log_port_stops_the_server_with_a_message_naming_it_and_no_log_server_is_reported()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        var freePort = LoopbackPort.Free();
        var tree = Directory.CreateTempSubdirectory("pelmora-devserver-").FullName;
        // The resource port is free here, so only the log port can cause the failure.
        var (code, output, errors) = Run("--tree", tree, "--port", freePort.ToString(CultureInfo.InvariantCulture),
            "--log-file", Path.Combine(tree, "client-log.jsonl"), "--log-port", takenPort.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(1, code);
        Assert.Contains($"port {takenPort} on 127.0.0.1 is already in use", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("log server", output, StringComparison.Ordinal);
    }
}
