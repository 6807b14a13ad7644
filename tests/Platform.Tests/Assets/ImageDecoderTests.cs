/*
 * Checks that picture bytes are judged by content, not by the name passed with them, and that
 * unusable bytes give null instead of an exception. The oversized cases overwrite the size fields
 * in the header of a small valid picture, so no huge picture has to be built.
 */
using System.Buffers.Binary;
using Platform.Assets;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Assets;

/// <summary>Pictures decoded by what their bytes are, and refused by the size their header claims.</summary>
public sealed class ImageDecoderTests
{
    [Fact]
    public void Png_and_jpeg_bytes_decode_to_their_size_and_colour_whatever_they_are_called()
    {
        var png = Texture.DecodePngOrJpeg("photo.jpg", TestImages.Png(6, 4, 200, 40, 40))!;
        Assert.Equal((6, 4), (png.Width, png.Height));
        Assert.Equal(((byte)200, (byte)40, (byte)40, (byte)255), png.GetPixel(5, 3));
        var jpeg = Texture.DecodePngOrJpeg("icon.png", TestImages.Jpeg(16, 8, 40, 40, 200))!;
        Assert.Equal((16, 8), (jpeg.Width, jpeg.Height));
        var (r, g, b, _) = jpeg.GetPixel(8, 4);
        Assert.InRange(r, 30, 50); // lossy: close to the colour written
        Assert.InRange(g, 30, 50);
        Assert.InRange(b, 190, 210);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("gif")]
    [InlineData("truncated png")]
    [InlineData("png claiming 20000 x 20000")]
    [InlineData("jpeg claiming 30000 x 10")]
    [InlineData("empty")]
    public void Bytes_that_are_no_png_or_jpeg_of_a_takeable_size_give_no_texture(string kind)
    {
        // Forty bytes of a PNG still hold the signature (8) and the header chunk (25), so the size
        // is readable and the failure lies in the data after it. "empty" takes the default arm.
        var bytes = kind switch
        {
            "text" => "<html>not found</html>"u8.ToArray(),
            "gif" => "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray(),
            "truncated png" => TestImages.Png(8, 8)[..40],
            "png claiming 20000 x 20000" => WithPngSize(TestImages.Png(2, 2), 20000, 20000),
            "jpeg claiming 30000 x 10" => WithJpegSize(TestImages.Jpeg(8, 8), 30000, 10),
            _ => [],
        };
        Assert.Null(Texture.DecodePngOrJpeg("x", bytes));
    }

    [Fact]
    public void The_header_gives_the_type_and_size_of_both_kinds()
    {
        Assert.Equal((".png", 6, 4), ImageDecoder.ReadHeader(TestImages.Png(6, 4)));
        Assert.Equal((".jpg", 16, 8), ImageDecoder.ReadHeader(TestImages.Jpeg(16, 8)));
        Assert.Null(ImageDecoder.ReadHeader("GIF89a"u8));
    }

    private static byte[] WithPngSize(byte[] png, uint width, uint height)
    {
        // The 8-byte signature and the header chunk's length and type (4 each) put the width at 16
        // and the height at 20. The caller's array is changed in place.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>The JPEG with the size in its frame header changed.</summary>
    private static byte[] WithJpegSize(byte[] jpeg, ushort width, ushort height)
    {
        // Starts behind the two-byte start marker; the bound keeps the furthest write, bytes i + 7
        // and i + 8, inside the array.
        for (var i = 2; i + 9 < jpeg.Length;)
        {
            var marker = jpeg[i + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(i + 2));
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                // Marker (2), length (2) and precision (1) come first, and JPEG stores height
                // before width.
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), height);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), width);
                return jpeg;
            }
            // The stored length counts its own two bytes but not the marker's two.
            i += 2 + length;
        }
        throw new InvalidOperationException("no frame header");
    }
}
