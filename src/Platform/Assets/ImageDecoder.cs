using System.Buffers.Binary;
using Raylib_cs;

namespace Platform.Assets;

// Image files to RGBA32 pixels, on the CPU only (no window or GL needed; any thread).
// The size in the file's header is checked before anything is decoded, so a small file that claims a huge
// picture is refused without its pixels ever being allocated.
internal static class ImageDecoder
{
    private const int MaxSide = 16384;

    public static unsafe byte[]? Decode(byte[] bytes, string fileType, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 8) return null;
        if (ReadHeader(bytes) is { } header && !FitsSize(header.Width, header.Height)) return null;
        var image = Raylib.LoadImageFromMemory(fileType, bytes);
        if (image.Data == null) return null;
        try
        {
            if (!FitsSize(image.Width, image.Height)) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var result = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, result.Length).CopyTo(result);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Decodes bytes that are a PNG or a JPEG file, told apart by their signature (whatever a URL or
    /// a name says); null for anything else.</summary>
    public static byte[]? DecodePngOrJpeg(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        var header = ReadHeader(bytes);
        return header is null ? null : Decode(bytes, header.Value.FileType, out width, out height);
    }

    private static bool FitsSize(int width, int height) => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;

    /// <summary>The file type and the picture size a PNG or JPEG header declares; null for other bytes.</summary>
    internal static (string FileType, int Width, int Height)? ReadHeader(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.StartsWith(png))
        {
            // The first chunk is IHDR: length (4), type (4), width (4), height (4), big-endian.
            if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
            var w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
            return (".png", (int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ReadJpegHeader(bytes);
        return null;
    }

    /// <summary>Walks the JPEG's marker segments to its frame header (SOF0..SOF15 but DHT, JPG and DAC).</summary>
    private static (string, int, int)? ReadJpegHeader(ReadOnlySpan<byte> bytes)
    {
        var i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF) return null;
            var marker = bytes[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2; // markers without a length
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 2, 2));
            if (length < 2) return null;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // length (2), precision (1), height (2), width (2)
                if (length < 7 || i + 9 > bytes.Length) return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 5, 2));
                int w = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 7, 2));
                return (".jpg", w, h);
            }
            if (marker is 0xD9 or 0xDA) return null; // end of image or scan data before any frame header
            i += 2 + length;
        }
        return null;
    }
}
