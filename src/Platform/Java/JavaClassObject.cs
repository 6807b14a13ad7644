namespace Platform.Java;

/// <summary>A Java class as a value ("java.lang.Class"): what a simulated method taking a class receives
/// when the caller passes a <see cref="JavaClass"/> handle. <see cref="Name"/> is the class's Java name.</summary>
public sealed class JavaClassObject : SimulatedJavaObject
{
    internal JavaClassObject(string name) : base("java.lang.Class")
    {
        Name = name;
    }

    public string Name { get; }

    protected override object? Call(JavaCall call)
    {
        if (call.Member != "getName") throw call.NoSuchMethod();
        call.Expect(0);
        return Name;
    }
}
