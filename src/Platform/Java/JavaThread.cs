// A named thread standing in for a thread of the Java side (an SDK's worker, the UI thread of the
// activity): simulated Java code posts work to it so that callbacks into C# arrive on a thread that is
// not the main thread, as on a phone. See WorkerThread for the contract.
using Platform.Timing;

namespace Platform.Java;

public sealed class JavaThread(string name) : WorkerThread(name);
