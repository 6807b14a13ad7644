namespace Tebrin.Networking;

/// <summary>How a server's replies are decoded.</summary>
public enum DecodeMethod
{
    Default = 0,
    Custom = 1,
}
