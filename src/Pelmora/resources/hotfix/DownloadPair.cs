namespace Tebrin.Resources;

/// <summary>One file to download: its file-list ID and its name relative to both roots.</summary>
public struct DownloadPair
{
    public string Key;
    public string Value;

    public DownloadPair(string key, string value)
    {
        Key = key;
        Value = value;
    }

    public override readonly string ToString() => "k:" + Key + ",v:" + Value;
}
