using Raylib_cs;

namespace Platform.Assets;

// Image files to RGBA32 pixels, on the CPU only (no window or GL needed).
internal static class ImageDecoder
{
    private const int MaxSide = 16384;

    public static unsafe byte[]? Decode(byte[] bytes, string fileType, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 8) return null;
        var image = Raylib.LoadImageFromMemory(fileType, bytes);
        if (image.Data == null) return null;
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Width > MaxSide || image.Height > MaxSide) return null;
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
}
