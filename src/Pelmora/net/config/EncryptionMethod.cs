namespace Tebrin.Networking;

/// <summary>How a server's traffic is encrypted.</summary>
public enum EncryptionMethod
{
    Default = 0,
    AES = 1,
    Custom = 2,
}
