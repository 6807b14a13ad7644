namespace Platform.Sdk;

/// <summary>Where a stand-in delivers a callback: the thread the real SDK would call the program on.</summary>
public enum CallbackThread
{
    /// <summary>On the running host's main thread, in the next frame's pump (the main-thread queue).</summary>
    MainThread,
    /// <summary>On the SDK's own named thread (a native SDK's worker); from there an SDK may also send a
    /// native message, which the host delivers on the main thread in the next frame.</summary>
    SdkThread,
    /// <summary>On a thread-pool thread (task continuations of the SDK's asynchronous operations).</summary>
    ThreadPool,
    /// <summary>On the calling thread, before the call returns (synchronous answers only).</summary>
    Inline,
}
