/*
 * Checks that a log capture follows the asynchronous flow it was made in.
 */
using Platform.Diagnostics;
using Xunit;

namespace Platform.Tests.Diagnostics;

public class LogCaptureTests
{
    [Fact]
    public async Task A_capture_sees_its_own_flow_and_tasks_started_from_it_but_not_other_flows()
    {
        // Started before the capture exists, so this flow does not inherit it, unlike the task
        // started further down.
        var otherFlow = Task.Run(async () =>
        {
            await Task.Delay(1);
            Log.Warning("from another flow");
        });
        using var capture = new LogCapture();
        Log.Info("mine");
        await Task.Run(() => Log.Error("child task"));
        await otherFlow;
        Assert.Equal(["mine", "child task"], capture.Lines);
        Assert.True(capture.Contains(LogLevel.Error, "child"));
    }
}
