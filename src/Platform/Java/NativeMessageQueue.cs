// The native messages waiting for delivery in one host (or, for messages sent where no host ran, in the
// process). Thread-safe.
namespace Platform.Java;

internal sealed class NativeMessageQueue
{
    private readonly Queue<(string ObjectName, string MethodName, string Argument)> _queue = new();

    public int Count
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void Enqueue(string objectName, string methodName, string argument)
    {
        lock (_queue) _queue.Enqueue((objectName, methodName, argument));
    }

    /// <summary>The messages queued now, oldest first; later ones wait.</summary>
    public (string ObjectName, string MethodName, string Argument)[] TakeAll()
    {
        lock (_queue)
        {
            var all = _queue.ToArray();
            _queue.Clear();
            return all;
        }
    }

    public void Clear()
    {
        lock (_queue) _queue.Clear();
    }
}
