// The 20 ms poll that turns an asset operation into an awaitable task: a pool task looks at a completion
// flag every 20 ms (on a timer, holding no thread); the operation's completion sets the flag. Awaiting
// the returned task from the main thread resumes there.
using Platform.Assets;

namespace Tebrin.Resources;

internal static class OperationPoll
{
    public const int IntervalMs = 20;

    /// <summary>One poll interval: 20 ms on a timer. Tests swap in a wait they release themselves, to see
    /// a caller wait for a poll without depending on how long the timer took.</summary>
    public static Func<Task> Interval { get; set; } = DefaultInterval;

    public static Task DefaultInterval() => Task.Delay(IntervalMs);

    public static Task Wait(AssetOperation operation)
    {
        var flag = new Flag();
        var poll = Task.Run(async () =>
        {
            while (!flag.IsSet) await Interval().ConfigureAwait(false);
        });
        // An operation that has finished already calls the handler at once, so no completion is lost.
        operation.Completed += _ => flag.Set();
        return poll;
    }

    /// <summary>Waits until every flag is set (flags fill in completion order).</summary>
    public static Task WaitAll(bool[] flags, Action? whenDone = null) => Task.Run(async () =>
    {
        while (!AllSet(flags)) await Interval().ConfigureAwait(false);
        whenDone?.Invoke();
    });

    private static bool AllSet(bool[] flags)
    {
        for (var i = 0; i < flags.Length; i++)
            if (!Volatile.Read(ref flags[i])) return false;
        return true;
    }

    /// <summary>The completion record of one multi-request wait: the shared action sets the flag at the
    /// current completion count and counts up.</summary>
    public sealed class Counter(bool[] flags)
    {
        private int _count;

        public void OnCompleted(AssetOperation? _)
        {
            var i = Interlocked.Increment(ref _count) - 1;
            if (i < flags.Length) Volatile.Write(ref flags[i], true);
        }
    }

    private sealed class Flag
    {
        private volatile bool _set;

        public bool IsSet => _set;

        public void Set() => _set = true;
    }
}
