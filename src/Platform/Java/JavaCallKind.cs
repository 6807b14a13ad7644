namespace Platform.Java;

public enum JavaCallKind
{
    StaticCall,
    InstanceCall,
    StaticFieldGet,
    StaticFieldSet,
    FieldGet,
    FieldSet,
    Construct,
    /// <summary>Java code calling a method of an interface proxy written in C#.</summary>
    ProxyCall,
}
