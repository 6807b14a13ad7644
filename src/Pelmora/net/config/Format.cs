namespace Tebrin.Networking;

/// <summary>Which messages an API entry carries: the system's own message classes, the scripts' messages, or both.</summary>
public enum Format
{
    Proto = 0,
    Lua = 1,
    Both = 2,
}
