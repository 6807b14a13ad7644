/*
 * Supplies the asset tests with scratch folders on disk and with one small bundle whose content is
 * fully known. The bundle's texture is a PNG put together by hand: Png4x2 lays out the pixels and
 * compresses them, and Chunk wraps each part with its length and checksum. Tests can therefore
 * compare exact pixels, sprite rectangles and material values without a binary file beside them.
 */
using System.IO.Compression;
using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>A folder under the temp directory, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, byte[] bytes)
    {
        var full = File(relative);
        // The relative path may name subfolders, and WriteAllBytes does not create them.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleanup does not replace the
        // test's own failure with another exception.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class AssetFixtures
{
    /// <summary>A 4x2 RGBA PNG: the left half opaque red, the right half half-transparent blue.</summary>
    public static byte[] Png4x2()
    {
        var raw = new List<byte>();
        for (var y = 0; y < 2; y++)
        {
            // Each PNG row starts with a filter byte, 0 for unfiltered, so a row takes 1 + 4 * 4 =
            // 17 bytes.
            raw.Add(0);
            for (var x = 0; x < 4; x++) raw.AddRange(x < 2 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 255, 128 });
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width 4 and height 2 as big-endian integers, then 8 bits per channel and colour type 6,
        // which is RGBA.
        Chunk(png, "IHDR", [0, 0, 0, 4, 0, 0, 0, 2, 8, 6, 0, 0, 0]);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, because it writes its last block
            // and checksum only then.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(BigEndian((uint)data.Length));
        s.Write(t);
        s.Write(data);
        // The checksum covers the type and the data but not the length.
        s.Write(BigEndian(Crc32([.. t, .. data])));
    }

    private static uint Crc32(byte[] bytes)
    {
        // CRC-32 one bit at a time, lowest bit first: it starts from all ones and is inverted at
        // the end, as PNG demands.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    private static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>A bundle "pack" with a text, a texture with two sprites and a material.</summary>
    public static BundleWriter SampleBundle() =>
        new BundleWriter("pack")
            .AddAsset("notes", "Assets/External/Text/Notes.txt", AssetKinds.Text, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'])
            .AddAsset("sheet", "Assets/External/Image/Sheet.png", AssetKinds.Texture, Png4x2(),
                [new SpriteInfo("red", new SpriteRect(0, 0, 2, 2), new(0.5f)), new SpriteInfo("blue", new SpriteRect(2, 0, 2, 2), new(0, 1))])
            .AddAsset("tint", "Assets/External/Mat/Tint.mat", AssetKinds.Material,
                System.Text.Encoding.UTF8.GetBytes("""{"shader":"unlit","floats":{"gloss":0.25},"colors":{"color":[1,0.5,0]}}"""))
            .AddReference("common");
}
