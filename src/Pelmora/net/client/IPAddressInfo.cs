namespace Tebrin.Networking;

/// <summary>One server address of the failure table: its transport kind (a <see cref="ConnectType"/>), host,
/// port and the failures counted for it.</summary>
public class IPAddressInfo
{
    public byte Type { get; set; }

    public string Host { get; set; } = "";

    public int Port { get; set; }

    public int FailCount { get; set; }
}
