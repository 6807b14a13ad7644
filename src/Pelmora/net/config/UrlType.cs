namespace Tebrin.Networking;

/// <summary>What a server URL is for.</summary>
public enum UrlType
{
    Normal = 0,
    SandBox = 1,
    Test = 2,
    Develop = 3,
    Custom = 4,
}
