namespace Tebrin.Networking;

/// <summary>One URL of an HTTP server configuration (a new entry: port 80, shown in the editor).</summary>
public class UrlInfo
{
    public string Url { get; set; } = "";

    public UrlType UrlType { get; set; }

    public string UrlTypeName { get; set; } = "";

    public int Port { get; set; } = 80;

    public int Id { get; set; }

    /// <summary>Whether the editor shows the entry unfolded.</summary>
    public bool Visible { get; set; } = true;
}
