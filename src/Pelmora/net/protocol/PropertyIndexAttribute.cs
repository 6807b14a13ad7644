namespace Tebrin.Networking;

/// <summary>The sort key of a message property. When any property of a message carries one, the body
/// fields are sorted by key (0 for a property without one); equal keys keep their listed order.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
public sealed class PropertyIndexAttribute : Attribute
{
    public int Index { get; set; }

    public PropertyIndexAttribute(int index) => Index = index;
}
