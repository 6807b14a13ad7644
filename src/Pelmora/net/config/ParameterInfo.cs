namespace Tebrin.Networking;

/// <summary>One parameter of an API entry: its type and name.</summary>
public record struct ParameterInfo
{
    public ValueType type;
    public string name;

    public ParameterInfo(ValueType type, string name)
    {
        this.type = type;
        this.name = name;
    }
}
