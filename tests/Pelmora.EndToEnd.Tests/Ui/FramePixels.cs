using Platform.Hosting;
using Raylib_cs;

namespace Pelmora.EndToEnd.Tests.Ui;

/// <summary>The frame a window host drew last, read back: pixels by screen position (origin bottom left).</summary>
internal sealed class FramePixels : IDisposable
{
    private Image _image;

    public FramePixels(WindowHost host)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("pelmora-frame-").FullName, "frame.png");
        host.SaveLastFrame(path);
        _image = Raylib.LoadImage(path);
        File.Delete(path);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color this[int x, int y] => Raylib.GetImageColor(_image, x, _image.Height - 1 - y);

    public void Dispose() => Raylib.UnloadImage(_image);
}
