/*
 * Builds canvases of images, labels and buttons in a real window and checks both the pixels drawn
 * and the text layouts kept between frames. Place, Box and LabelObject assemble the elements from
 * plain rectangles measured from the parent's bottom-left corner. The drawing tests run frames,
 * save the last one, load it as an image and sample it through each element's ScreenRect. The
 * layout test compares object identity across frames instead, and the last test opens two windows
 * in turn to show that font textures do not carry over. A host must be open before the elements
 * are made and drawn.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Hosting;
using Platform.Scene;
using Platform.Testing;
using Platform.Ui;
using Raylib_cs;
using Xunit;
using UiImage = Platform.Ui.Image;

namespace Platform.EndToEnd.Tests.Ui;

/// <summary>A panel drawn in a real window (skipped where there is no display), read back from the frame.</summary>
public class UiWindowTests
{
    [WindowFact]
    public void A_panel_with_latin_and_chinese_text_an_image_a_radial_fill_and_a_button_is_drawn_where_laid_out()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-ui-").FullName, "panel.png");
        using var host = new WindowHost(540, 960);
        host.ClearColor = new Color(0, 0, 0, 255);
        var root = new SceneObject("Canvas2D");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920); // half scale in a 540 x 960 window

        // At half scale this becomes 45, 200, 450, 600 on the screen, which the test asserts
        // below.
        var panel = Box("panel", root, 90, 400, 900, 1200, new Vector4(0.25f, 0.25f, 0.25f, 1));
        var latin = LabelObject("latin", panel, 40, 1000, 820, 120, "Merge OK", 80);
        var chinese = LabelObject("chinese", panel, 40, 840, 820, 120, "你好世界合并", 80);
        // A yardstick for the Chinese label: the same number of characters, size and box, so their
        // ink can be compared.
        var marks = LabelObject("marks", panel, 40, 680, 820, 120, "??????", 80);

        // A sprite whose upper half is red and lower half green.
        var pixels = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Four bytes per pixel in RGBA order, row by row: x 1, y 4 starts at byte (4 * 8 +
                // 1) * 4 = 132. Blue stays at the zero the array starts with.
                var i = (y * 8 + x) * 4;
                pixels[i] = (byte)(y < 4 ? 255 : 0);
                pixels[i + 1] = (byte)(y < 4 ? 0 : 255);
                pixels[i + 3] = 255;
            }
        }
        var texture = new Texture("halves", 8, 8, pixels);
        var picture = Box("picture", panel, 40, 300, 300, 300, Vector4.One);
        picture.GetComponent<UiImage>()!.Sprite = new Sprite("halves", texture, new SpriteRect(0, 0, 8, 8), new Vector2(0.5f));

        var dial = Box("dial", panel, 400, 300, 300, 300, new Vector4(1, 1, 0, 1));
        var dialImage = dial.GetComponent<UiImage>()!;
        dialImage.Fill = ImageFill.Radial360;
        // Three quarters filled: the asserts below expect the fill to start at the top and run
        // clockwise, leaving the top left quarter empty.
        dialImage.FillAmount = 0.75f;

        var button = Box("button", panel, 40, 60, 820, 180, new Vector4(0.1f, 0.3f, 0.9f, 1));
        button.AddComponent<Button>();
        LabelObject("label", button, 0, 0, 820, 180, "确定 OK", 70).GetComponent<Text>()!.Alignment = TextAlignment.MiddleCenter;

        host.RunFrame();
        host.RunFrame();
        host.SaveLastFrame(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            // Takes fractions of the element's rectangle from its bottom left, so 0.8 in height is
            // near the top; the row is flipped because image rows run from the top.
            Color At(SceneObject o, float fx, float fy)
            {
                var r = o.GetComponent<RectTransform>()!.ScreenRect;
                var x = (int)(r.X + r.Width * fx);
                var y = (int)(r.Y + r.Height * fy);
                return Raylib.GetImageColor(image, x, image.Height - 1 - y);
            }

            // Counts near-white pixels inside the element. All three channels must exceed 160, so
            // the grey panel (64) and the blue button (26, 77, 230) do not count, although the
            // button's blue alone would pass.
            int Ink(SceneObject o)
            {
                var r = o.GetComponent<RectTransform>()!.ScreenRect;
                var n = 0;
                for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                {
                    for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
                    {
                        var c = Raylib.GetImageColor(image, x, image.Height - 1 - y);
                        if (c.R > 160 && c.G > 160 && c.B > 160) n++;
                    }
                }
                return n;
            }

            var panelRect = panel.GetComponent<RectTransform>()!.ScreenRect;
            Assert.Equal(new UiRect(45, 200, 450, 600), panelRect);
            // Near the top right corner, where no child covers the panel; 0.25 * 255 is about 64.
            AssertColor(At(panel, 0.98f, 0.98f), 64, 64, 64, "panel background");
            AssertColor(Raylib.GetImageColor(image, 10, 10), 0, 0, 0, "outside the panel");

            // Row 0 of the pixel data is the sprite's top, so red must show above green.
            AssertColor(At(picture, 0.5f, 0.8f), 255, 0, 0, "upper half of the sprite");
            AssertColor(At(picture, 0.5f, 0.2f), 0, 255, 0, "lower half of the sprite");

            AssertColor(At(dial, 0.8f, 0.8f), 255, 255, 0, "first quarter of the radial fill (top right)");
            AssertColor(At(dial, 0.8f, 0.2f), 255, 255, 0, "second quarter (bottom right)");
            AssertColor(At(dial, 0.2f, 0.2f), 255, 255, 0, "third quarter (bottom left)");
            // The empty quarter shows the panel's grey behind the dial.
            AssertColor(At(dial, 0.2f, 0.8f), 64, 64, 64, "unfilled last quarter (top left)");

            // Sampled close to a corner to miss the centred caption. The tint 0.1, 0.3, 0.9 times
            // 255 rounds to 26, 77, 230.
            AssertColor(At(button, 0.03f, 0.1f), 26, 77, 230, "button background");
            Assert.True(Ink(button) > 300, "the button label is not drawn");

            var latinInk = Ink(latin);
            var chineseInk = Ink(chinese);
            var marksInk = Ink(marks);
            Assert.True(latinInk > 500, $"latin text ink {latinInk}");
            // Six Chinese characters carry far more ink than six question marks (the missing-glyph look).
            Assert.True(chineseInk > 2 * marksInk, $"chinese ink {chineseInk} vs question marks {marksInk}");
            // One glyph from the label and one from the button caption, so text from both must
            // have reached the atlas.
            Assert.Contains('你', FontAtlas.Built);
            Assert.Contains('确', FontAtlas.Built);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_label_is_laid_out_again_when_its_text_its_width_or_the_font_atlas_changes_and_not_otherwise()
    {
        using var host = new WindowHost(540, 960);
        var root = new SceneObject("Canvas2D");
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080, 1920);
        // The box is 820 units wide, which holds the one-word text on one line but needs two for
        // six words.
        var label = LabelObject("label", root, 40, 1000, 820, 400, "Merge", 80);
        var text = label.GetComponent<Text>()!;
        var rect = label.GetComponent<RectTransform>()!;
        text.Alignment = TextAlignment.UpperLeft;

        // What changes before a frame, the lines the label then has, and whether it was laid out again.
        var steps = new (Action Change, int Lines, bool Again)[]
        {
            (() => { }, 1, true),
            (() => text.Value = "Merge Merge Merge Merge Merge Merge", 2, true),
            (() => text.Value = string.Concat("Merge Merge Merge ", "Merge Merge Merge"), 2, false),
            (() => { }, 2, false),
            (() => rect.SizeDelta = new Vector2(3000, 400), 1, true),
            (() => text.Value = "Merge Merge Merge Merge Merge 合并", 1, true),
            (() => rect.SizeDelta = new Vector2(820, 400), 2, true),
            (() => FontAtlas.AddText("新字"), 2, true),
        };
        // The steps build on each other and cannot be reordered: the 3000 width set in the fifth
        // still holds in the sixth, which is why its longer text fits on one line, and the seventh
        // narrows the box again. The third assigns an equal string made by Concat, a separate
        // object, so a layout keyed on string identity would fail there.
        foreach (var (change, lines, again) in steps)
        {
            // Taken before the change, so a layout rebuilt at any point up to the end of the frame
            // counts as new.
            var before = text.Layout;
            change();
            host.RunFrame();
            Assert.Equal(lines, text.Layout!.Lines.Count);
            // Identity is compared, not content: a rebuilt layout with equal lines is still a
            // different object.
            Assert.Equal(again, !ReferenceEquals(before, text.Layout));
            Assert.Equal(text.Value, text.Layout.Value);
            // The last step changes only the atlas, so this catches a layout still holding glyph
            // data of an older version.
            Assert.Equal(FontAtlas.Version, text.Layout.FontVersion);
        }
    }

    [WindowFact]
    public void Text_in_a_window_opened_after_another_one_closed_is_drawn_with_a_font_made_for_it()
    {
        // The block closes the first window before the second opens; the frame inside it makes
        // sure that a font texture was really used there.
        using (var first = new WindowHost(540, 960))
        {
            var firstRoot = new SceneObject("Canvas2D");
            firstRoot.AddComponent<Canvas>();
            LabelObject("label", firstRoot, 20, 500, 500, 100, "Merge Merge", 60);
            first.RunFrame();
        }

        // The second window's first texture (red) gets the GPU name the first window's font had.
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-ui-").FullName, "second.png");
        using var host = new WindowHost(540, 960);
        host.ClearColor = new Color(0, 0, 0, 255);
        var root = new SceneObject("Canvas2D");
        root.AddComponent<Canvas>();
        var red = Texture.Solid("red", 8, 8, new Vector4(1, 0, 0, 1));
        // The picture covers y 100 to 200 and the label y 500 to 600, so red found inside the
        // label cannot come from the picture itself.
        Place("picture", root, 20, 100, 100, 100).AddComponent<UiImage>().Sprite = new Sprite("red", red, new SpriteRect(0, 0, 8, 8), new Vector2(0.5f));
        var label = LabelObject("label", root, 20, 500, 500, 100, "Merge Merge", 60);
        host.RunFrame();
        host.RunFrame();
        host.SaveLastFrame(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            var r = label.GetComponent<RectTransform>()!.ScreenRect;
            // White counts glyphs drawn with the right texture. Reddish counts what glyphs would
            // look like if they sampled the red texture through a reused GPU name, so it must be
            // zero; the black background falls in neither.
            int white = 0, reddish = 0;
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            {
                for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
                {
                    var c = Raylib.GetImageColor(image, x, image.Height - 1 - y);
                    if (c.R > 160 && c.G > 160 && c.B > 160) white++;
                    else if (c.R > 120 && c.G < 60 && c.B < 60) reddish++;
                }
            }
            Assert.True(white > 500, "white text ink " + white);
            Assert.Equal(0, reddish);
            // The centre of the picture, 20 + 50 across and 100 + 50 up, shows that the red
            // texture was drawn, without which a zero count would prove little.
            AssertColor(Raylib.GetImageColor(image, 70, image.Height - 1 - 150), 255, 0, 0, "the red picture");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Allows 12 per channel for rounding and blending; alpha is ignored.
    /// </summary>
    private static void AssertColor(Color c, int r, int g, int b, string what)
    {
        const int tolerance = 12;
        Assert.True(Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance,
            $"{what}: got {c.R},{c.G},{c.B}, expected {r},{g},{b}");
    }

    private static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h, Vector4 color)
    {
        var o = Place(name, parent, x, y, w, h);
        o.AddComponent<UiImage>().Color = color;
        return o;
    }

    /// <summary>
    /// Sets no text colour: the ink counts rely on the default being near white.
    /// </summary>
    private static SceneObject LabelObject(string name, SceneObject parent, float x, float y, float w, float h, string value, int size)
    {
        var o = Place(name, parent, x, y, w, h);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlignment.MiddleLeft;
        return o;
    }

    private static SceneObject Place(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = o.AddComponent<RectTransform>();
        // With anchors and pivot all at zero, the position is the offset from the parent's
        // bottom-left corner to this element's own, and SizeDelta is its plain size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return o;
    }
}
