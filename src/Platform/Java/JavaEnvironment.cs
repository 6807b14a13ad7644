// One simulated Java runtime: its classes, the failures armed for tests, the journal of every call and
// its simulated phone. Each host has one. JavaRuntime is the entry the bridge types (JavaClass,
// JavaObject, JavaProxy) go through; a handle keeps the runtime it was made in.
// Thread-safe: one lock over the classes and failures; the journal has its own.
using Platform.Java.Simulated;

namespace Platform.Java;

internal sealed class JavaEnvironment
{
    private readonly object _gate = new();
    private readonly Dictionary<string, SimulatedJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly List<(string ClassName, string Member, Exception Error)> _failures = [];
    private int _librariesVersion;

    public JavaEnvironment()
    {
        lock (_gate) MakeClasses();
    }

    public JavaJournal Journal { get; } = new();

    public SimulatedPhone Phone { get; } = new();

    public void Register(SimulatedJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (_gate)
        {
            CatchUpWithLibraries();
            _classes[javaClass.Name] = javaClass;
        }
    }

    public void Unregister(string className)
    {
        lock (_gate)
        {
            CatchUpWithLibraries();
            _classes.Remove(className);
        }
    }

    public bool IsRegistered(string className)
    {
        lock (_gate)
        {
            CatchUpWithLibraries();
            return _classes.ContainsKey(className);
        }
    }

    public void FailNext(string className, string member, Exception? error)
    {
        lock (_gate)
            _failures.Add((className, member, error ?? new JavaException("java.lang.RuntimeException", "injected failure of " + member)));
    }

    public void Reset()
    {
        lock (_gate)
        {
            _classes.Clear();
            _failures.Clear();
            MakeClasses();
        }
        Phone.Reset();
        Journal.Clear();
    }

    internal SimulatedJavaClass Resolve(string className)
    {
        SimulatedJavaClass? found;
        lock (_gate)
        {
            CatchUpWithLibraries();
            _classes.TryGetValue(className, out found);
        }
        if (found is not null) return found;
        var error = JavaException.ClassNotFound(className);
        Journal.Add(JavaCallKind.Construct, className, "<class>", [], _ => false, null, error);
        throw error;
    }

    internal Exception? TakeFailure(string className, string member)
    {
        lock (_gate)
        {
            var index = _failures.FindIndex(f => f.ClassName == className && f.Member == member);
            if (index < 0) return null;
            var error = _failures[index].Error;
            _failures.RemoveAt(index);
            return error;
        }
    }

    // Under _gate: the platform's classes, then every library's, in the order they were added.
    private void MakeClasses()
    {
        foreach (var javaClass in SimulatedAndroid.PlatformClasses()) _classes[javaClass.Name] = javaClass;
        _librariesVersion = 0;
        CatchUpWithLibraries();
    }

    // Under _gate: the libraries added (or replaced) since this runtime last looked bring their classes in.
    private void CatchUpWithLibraries()
    {
        if (_librariesVersion == JavaLibraries.Version) return;
        var (libraries, version) = JavaLibraries.Since(_librariesVersion);
        foreach (var create in libraries)
            foreach (var javaClass in create()) _classes[javaClass.Name] = javaClass;
        _librariesVersion = version;
    }
}
