namespace Platform.Java;

// Conversion of values crossing the bridge, both ways. Only Java-shaped values cross: null, strings,
// booleans, the numeric primitives, char, string arrays, object handles, class handles (as their
// java.lang.Class object) and proxies.
internal static class JavaValues
{
    /// <summary>A value handed to a call in <paramref name="environment"/>; a proxy handed there for the
    /// first time reports to that runtime from then on.</summary>
    public static object? ToJava(JavaEnvironment environment, object? value) => value switch
    {
        null => null,
        JavaObject o => o.Target,
        JavaClass c => c.ClassObject,
        JavaProxy p => p.HandedTo(environment),
        string or bool or int or long or float or double or short or byte or char or string[] => value,
        SimulatedJavaObject => value,
        _ => throw new ArgumentException("A " + value.GetType().FullName + " cannot be passed to Java.", nameof(value)),
    };

    public static object? ToManaged(JavaEnvironment environment, object? value) =>
        value is SimulatedJavaObject o ? new JavaObject(environment, o) : value;

    /// <summary>A Java result as <typeparamref name="T"/>; a result of another type means no method with that signature.</summary>
    public static T As<T>(JavaEnvironment environment, object? result, string className, string member, int argumentCount)
    {
        if (result is SimulatedJavaObject target && typeof(T).IsAssignableFrom(typeof(JavaObject))) return (T)(object)new JavaObject(environment, target);
        if (result is T typed) return typed;
        if (result is null && default(T) is null) return default!;
        throw JavaException.NoSuchMethod(className, member, argumentCount);
    }
}
