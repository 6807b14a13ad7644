// Writes a bundle file. The output is deterministic: the same assets in the same order give the same
// bytes (fixed entry times, entries in index order), so a bundle's digest changes only with its content.
using System.IO.Compression;
using System.Text.Json;

namespace Platform.Assets;

public sealed class BundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly BundleIndex _index;
    private readonly List<byte[]> _payloads = [];

    public BundleWriter(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A bundle needs a name.", nameof(name));
        _index = new BundleIndex { Name = name };
    }

    public string Name => _index.Name;

    /// <summary>Adds an asset; <paramref name="path"/> is its source path (its extension tells the file type).</summary>
    public BundleWriter AddAsset(string name, string path, string kind, byte[] bytes, IReadOnlyList<SpriteInfo>? sprites = null)
    {
        if (AssetKinds.TypeOf(kind) is null || kind == AssetKinds.Sprite)
            throw new ArgumentException($"\"{kind}\" is not a stored asset kind.", nameof(kind));
        if (sprites is { Count: > 0 } && kind != AssetKinds.Texture)
            throw new ArgumentException("Only textures have sprites.", nameof(sprites));
        var entry = _index.Assets.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(path).ToLowerInvariant();
        _index.Assets.Add(new IndexAsset
        {
            Name = name,
            Path = path,
            Kind = kind,
            Entry = entry,
            Sub = sprites is { Count: > 0 }
                ? sprites.Select(s => new IndexSub
                {
                    Name = s.Name,
                    Rect = s.Rect is { } r ? [r.X, r.Y, r.Width, r.Height] : [],
                    Pivot = [s.Pivot.X, s.Pivot.Y],
                }).ToList()
                : null,
        });
        _payloads.Add(bytes);
        return this;
    }

    /// <summary>Records that this bundle's assets refer to another bundle.</summary>
    public BundleWriter AddReference(string bundleName)
    {
        if (!_index.Refs.Contains(bundleName, StringComparer.Ordinal)) _index.Refs.Add(bundleName);
        return this;
    }

    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleIndex.EntryName, JsonSerializer.SerializeToUtf8Bytes(_index, BundleIndex.Json), CompressionLevel.Optimal);
            for (var i = 0; i < _payloads.Count; i++)
            {
                var level = AssetKinds.IsCompressible(_index.Assets[i].Kind) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                Add(zip, _index.Assets[i].Entry, _payloads[i], level);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Writes the bundle to a file (atomically) and returns its bytes.</summary>
    public byte[] Write(string filePath)
    {
        var bytes = ToBytes();
        Storage.AtomicFile.WriteAllBytes(filePath, bytes);
        return bytes;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
