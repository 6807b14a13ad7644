// A texture: readable RGBA32 pixels (row 0 at the top) and a lazily made GPU copy.
//
// Contract:
// - Pixels are decoded when the texture is made (any thread); they stay readable for the object's life.
// - The GPU copy is made on first request, on the main thread, and only when a window is open; without a
//   window (headless) the GPU is never touched and TryGetGpuTexture answers false.
// - Destroy releases the GPU copy.
using Raylib_cs;

namespace Platform.Assets;

public sealed class Texture : AssetObject
{
    private Texture2D _gpu;
    private bool _uploaded;
    private int _generation;

    public Texture(string name, int width, int height, byte[] rgba) : base(name)
    {
        if (width < 0 || height < 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, 4 per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    public bool IsUploaded => _uploaded;

    /// <summary>The pixel at (x, y), y from the top, as (r, g, b, a) bytes.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A texture of one colour (r, g, b, a in 0..1, each rounded to the nearest byte).</summary>
    public static Texture Solid(string name, int width, int height, System.Numerics.Vector4 color)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var rgba = new byte[width * height * 4];
        ReadOnlySpan<byte> pixel = [ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W)];
        for (var i = 0; i < rgba.Length; i += 4) pixel.CopyTo(rgba.AsSpan(i));
        return new Texture(name, width, height, rgba);
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>Decodes PNG (or other image) bytes; null when they are not an image.</summary>
    public static Texture? Decode(string name, byte[] bytes, string fileType = ".png") =>
        ImageDecoder.Decode(bytes, fileType, out var w, out var h) is { } rgba ? new Texture(name, w, h, rgba) : null;

    /// <summary>Decodes bytes that are a PNG or a JPEG file (known by their signature, not by a name); null
    /// for anything else, or for a picture larger than the decoder takes.</summary>
    public static Texture? DecodePngOrJpeg(string name, byte[] bytes) =>
        ImageDecoder.DecodePngOrJpeg(bytes, out var w, out var h) is { } rgba ? new Texture(name, w, h, rgba) : null;

    /// <summary>The GPU texture, uploaded on first call; false when no window is open or the texture is destroyed.</summary>
    public bool TryGetGpuTexture(out Texture2D texture)
    {
        texture = default;
        if (!IsAlive || !GpuAvailable()) return false;
        // An upload to a window closed since then went with it.
        if (!_uploaded || _generation != Hosting.WindowHost.Generation)
        {
            _gpu = Upload();
            _uploaded = true;
            _generation = Hosting.WindowHost.Generation;
        }
        texture = _gpu;
        return true;
    }

    private static bool GpuAvailable() =>
        Hosting.Host.Current is { IsHeadless: false } && Raylib.IsWindowReady();

    private unsafe Texture2D Upload()
    {
        fixed (byte* data = Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    protected override void OnDestroyed()
    {
        if (!_uploaded) return;
        _uploaded = false;
        if (Raylib.IsWindowReady() && _generation == Hosting.WindowHost.Generation) Raylib.UnloadTexture(_gpu);
    }
}
