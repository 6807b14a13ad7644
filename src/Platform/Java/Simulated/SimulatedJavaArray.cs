namespace Platform.Java.Simulated;

/// <summary>A Java array made by java.lang.reflect.Array.newInstance: its component class's name and
/// its elements (Java values: string objects, other objects, boxed primitives or null).</summary>
public sealed class SimulatedJavaArray : SimulatedJavaObject
{
    private readonly object?[] _elements;

    internal SimulatedJavaArray(string componentClass, int length) : base("[L" + componentClass + ";")
    {
        ComponentClass = componentClass;
        _elements = new object?[length];
    }

    public string ComponentClass { get; }

    public int Length => _elements.Length;

    public object? this[int index]
    {
        get => _elements[Check(index)];
        internal set
        {
            Check(index);
            var fits = value is null || ComponentClass == "java.lang.Object" ||
                       (value is SimulatedJavaObject o && o.ClassName == ComponentClass);
            if (!fits) throw new JavaException("java.lang.IllegalArgumentException", "array element type mismatch");
            _elements[index] = value;
        }
    }

    /// <summary>The elements' texts (string arrays): each string object's value, null for null.</summary>
    public string?[] ToStrings() => _elements.Select(e => e is SimulatedJavaString s ? s.Value : e?.ToString()).ToArray();

    private int Check(int index) =>
        index >= 0 && index < _elements.Length
            ? index
            : throw new JavaException("java.lang.ArrayIndexOutOfBoundsException",
                "length=" + _elements.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; index=" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
