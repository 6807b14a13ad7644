using Raylib_cs;

namespace Platform.Testing;

/// <summary>Picture files made for a test: a PNG or a JPEG of one colour, as the bytes a server would send.</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 40) => Encode(".png", width, height, new Color(r, g, b, (byte)255));

    public static byte[] Jpeg(int width, int height, byte r = 40, byte g = 40, byte b = 200) => Encode(".jpg", width, height, new Color(r, g, b, (byte)255));

    private static byte[] Encode(string fileType, int width, int height, Color color)
    {
        var image = Raylib.GenImageColor(width, height, color);
        var file = Path.Combine(Path.GetTempPath(), "pelmora-image-" + Guid.NewGuid().ToString("N") + fileType);
        try
        {
            // Raylib writes JPEG only to files, so both kinds go through a temporary one.
            if (!Raylib.ExportImage(image, file)) throw new InvalidOperationException("the picture could not be written as " + fileType);
            return File.ReadAllBytes(file);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }
}
