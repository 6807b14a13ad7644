/*
 * Paints one immediate-mode GUI window over a black frame at double scale and inspects the saved
 * picture. Client adapts a delegate to the GUI's callback interface, so the test can describe its
 * window inline. Flat areas are checked by colour through At and AssertColor, and text by counting
 * bright pixels with Ink, since exact glyph shapes depend on the font.
 */
using Platform.Hosting;
using Platform.Testing;
using Platform.Ui;
using Raylib_cs;
using Xunit;

namespace Platform.EndToEnd.Tests.Ui;

/// <summary>The immediate GUI painted over a real window's frame (skipped where there is no display).</summary>
public class ImmediateGuiWindowTests
{
    private sealed class Client(Action<ImmediateGui> describe) : IImmediateGuiClient
    {
        public void OnImmediateGui(ImmediateGui gui) => describe(gui);
    }

    [WindowFact]
    public void A_window_is_painted_at_scale_over_the_frame_with_its_chinese_title_and_its_content_clipped_to_it()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-gui-").FullName, "gui.png");
        using var host = new WindowHost(540, 960);
        host.ClearColor = new Color(0, 0, 0, 255);
        var gui = ImmediateGui.Of(host);
        gui.Scale = 2;
        // In GUI units; at scale 2 the window covers pixels x 40 to 440 and y 80 to 320. The
        // lambda below captures this variable, so the same rectangle is passed by reference on
        // each call.
        var rect = new GuiRect(20, 40, 200, 120);
        gui.Add(new Client(g => g.Window(0, ref rect, "工具窗口", _ =>
        {
            g.Button("确定", width: 80, height: 30);
            g.Label("a label far wider than the window it sits in, cut at the window's side", width: 1000);
        })));
        host.RunFrame();
        host.RunFrame();
        host.SaveLastFrame(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            // GUI coordinates start at the top left, as image rows do, so they are only scaled and
            // not flipped.
            Color At(float guiX, float guiY) => Raylib.GetImageColor(image, (int)(guiX * 2), (int)(guiY * 2));

            // Counts pixels with all three channels above 160. The faces checked below reach 87 at
            // most, so they add nothing to the count.
            int Ink(float x, float y, float w, float h)
            {
                var n = 0;
                for (var py = (int)(y * 2); py < (int)((y + h) * 2); py++)
                {
                    for (var px = (int)(x * 2); px < (int)((x + w) * 2); px++)
                    {
                        var c = Raylib.GetImageColor(image, px, py);
                        if (c.R > 160 && c.G > 160 && c.B > 160) n++;
                    }
                }
                return n;
            }

            AssertColor(At(10, 100), 0, 0, 0, "left of the window");
            AssertColor(At(210, 150), 30, 30, 35, "the window's face");
            AssertColor(At(22, 42), 54, 54, 64, "the title strip");
            // The first control starts one padding in from the left, and half a padding below the
            // title strip.
            var button = (X: 20 + ImmediateGui.Padding, Y: 40 + ImmediateGui.TitleHeight + ImmediateGui.Padding / 2);
            AssertColor(At(button.X + 2, button.Y + 2), 77, 77, 87, "the button's face");
            Assert.True(Ink(button.X, button.Y, 80, 30) > 150, "the button's caption is not drawn");
            Assert.True(Ink(20, 40, 200, ImmediateGui.TitleHeight) > 150, "the title is not drawn");
            // The row starts 34 below the button's top: its height of 30 plus a gap of 4.
            Assert.True(Ink(26, button.Y + 34, 190, 20) > 300, "the label is not drawn");
            // The window ends at x 20 + 200 = 220, while the label asks for a width of 1000, so
            // only clipping keeps this strip empty.
            Assert.Equal(0, Ink(222, 40, 60, 120)); // nothing of the label right of the window
            Assert.Contains('窗', FontAtlas.Built);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Each channel may differ by 8, which absorbs rounding; alpha is not compared.
    /// </summary>
    private static void AssertColor(Color c, int r, int g, int b, string what)
    {
        const int tolerance = 8;
        Assert.True(Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance,
            $"{what}: got {c.R},{c.G},{c.B}, expected {r},{g},{b}");
    }
}
