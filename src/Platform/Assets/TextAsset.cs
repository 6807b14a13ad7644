// A text asset: raw bytes and their UTF-8 text. The text keeps a leading U+FEFF when the bytes start
// with a byte order mark (table readers depend on seeing it).
using System.Text;

namespace Platform.Assets;

public sealed class TextAsset : AssetObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : base(name)
    {
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The stored bytes (shared, do not modify).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes decoded as UTF-8, a leading byte order mark kept as U+FEFF.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);
}
