// Runs the host's immediate-GUI pass in the window's draw step and paints what it drew over the frame:
// after the UI canvases (the overlay order), GUI units scaled to pixels, each item clipped to its window.
// Raylib's drawing space has its origin at the top left, as the GUI's has, so nothing is flipped here.
using System.Numerics;
using Platform.Hosting;
using Raylib_cs;

namespace Platform.Ui;

/// <summary>
/// Draw runs the GUI pass, then walks the resulting items in list order, so later items cover
/// earlier ones. Each item's rectangle is scaled to pixels before Paint picks the shapes for its
/// kind, and Fill and Text do the drawing. The size constants are in GUI units and must be
/// multiplied by the scale where used, while outlines stay one pixel thick at every scale. Nothing
/// is kept here between frames; the items and the scale come from the shared gui object.
/// </summary>
internal sealed class ImmediateGuiLayer(ImmediateGui gui) : IDrawLayer
{
    private const float TextSize = 16f;
    private const float TitleTextSize = 14f;
    private const float BoxSize = 14f;

    private static readonly Vector4 WindowFace = new(0.13f, 0.13f, 0.15f, 0.92f);
    private static readonly Vector4 TitleFace = new(0.22f, 0.22f, 0.26f, 0.96f);
    private static readonly Vector4 Edge = new(0.5f, 0.5f, 0.55f, 1f);
    private static readonly Vector4 ButtonFace = new(0.3f, 0.3f, 0.34f, 1f);
    private static readonly Vector4 ButtonHovered = new(0.38f, 0.38f, 0.43f, 1f);
    private static readonly Vector4 ButtonPressed = new(0.2f, 0.2f, 0.23f, 1f);
    private static readonly Vector4 FieldFace = new(0.07f, 0.07f, 0.08f, 1f);
    private static readonly Vector4 Focused = new(0.55f, 0.75f, 1f, 1f);
    private static readonly Vector4 TextColour = new(0.94f, 0.94f, 0.94f, 1f);

    public int Order => DrawOrder.Overlay;

    public void Draw(DrawContext context)
    {
        // Must come first: the scale and the item list read below are those left by this pass.
        gui.RunPass();
        var scale = gui.Scale;
        var font = FontAtlas.Get();
        // Null means no scissor is open, so the first item always opens one.
        GuiRect? clip = null;
        try
        {
            foreach (var item in gui.Drawn)
            {
                // Neighbouring items with an equal clip share one scissor. Raylib's scissor does
                // not nest, so the old one is closed before the next opens.
                if (clip != item.Clip)
                {
                    if (clip is not null) Raylib.EndScissorMode();
                    clip = item.Clip;
                    var c = Scaled(item.Clip, scale);
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                Paint(item, Scaled(item.Rect, scale), scale, font);
            }
        }
        finally
        {
            // Runs even when painting throws; a scissor left open would go on cutting whatever is
            // drawn next. With no items, none was opened and none is closed.
            if (clip is not null) Raylib.EndScissorMode();
        }
    }

    private static void Paint(GuiItem item, Rectangle r, float scale, Font font)
    {
        // The tint multiplies each channel, alpha included, and reaches only text and the toggle's
        // mark; faces, edges and window titles ignore it.
        var text = UiPainter.ToColor(TextColour * item.Tint);
        switch (item.Kind)
        {
            case GuiItemKind.Window:
            {
                Fill(r, WindowFace);
                var title = r with { Height = ImmediateGui.TitleHeight * scale };
                Fill(title, TitleFace);
                Raylib.DrawRectangleLinesEx(r, 1, UiPainter.ToColor(Edge));
                Text(font, item.Text, title, TitleTextSize * scale, centred: true, UiPainter.ToColor(TextColour));
                break;
            }
            case GuiItemKind.Button:
                Fill(r, item.Pressed ? ButtonPressed : item.Hovered ? ButtonHovered : ButtonFace);
                Raylib.DrawRectangleLinesEx(r, 1, UiPainter.ToColor(Edge));
                Text(font, item.Text, r, TextSize * scale, centred: true, text);
                break;
            case GuiItemKind.Label:
                Text(font, item.Text, r, TextSize * scale, centred: false, text);
                break;
            case GuiItemKind.Toggle:
            {
                var side = BoxSize * scale;
                // Centred vertically: at scale 1, a row 20 high leaves 3 above and below the 14
                // box.
                var box = new Rectangle(r.X, r.Y + (r.Height - side) / 2f, side, side);
                Fill(box, item.Pressed ? ButtonPressed : item.Hovered ? ButtonHovered : ButtonFace);
                Raylib.DrawRectangleLinesEx(box, 1, UiPainter.ToColor(Edge));
                // The mark is half the box's side, inset by a quarter: 7 wide and 3.5 in for a
                // side of 14.
                if (item.On) Fill(new Rectangle(box.X + side / 4f, box.Y + side / 4f, side / 2f, side / 2f), TextColour * item.Tint);
                var gap = side + 6 * scale;
                Text(font, item.Text, r with { X = r.X + gap, Width = MathF.Max(0, r.Width - gap) }, TextSize * scale, centred: false, text);
                break;
            }
            case GuiItemKind.TextField:
            {
                Fill(r, FieldFace);
                Raylib.DrawRectangleLinesEx(r, 1, UiPainter.ToColor(item.On ? Focused : Edge));
                var inset = 4 * scale;
                // The caret exists only in the drawn string, always at the end. It also makes an
                // empty focused field non-empty, so Text does not skip it.
                var shown = item.On ? item.Text + "|" : item.Text;
                Text(font, shown, r with { X = r.X + inset, Width = MathF.Max(0, r.Width - 2 * inset) }, TextSize * scale, centred: false, text);
                break;
            }
        }
    }

    private static Rectangle Scaled(GuiRect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    private static void Fill(Rectangle r, Vector4 colour)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.W <= 0) return;
        Raylib.DrawRectangleRec(r, UiPainter.ToColor(colour));
    }

    /// <summary>
    /// Does not wrap or shorten: overflow is cut only by the open scissor. Centred text wider than
    /// the rectangle spills equally both ways, so 100 in 80 starts 10 to the left.
    /// </summary>
    private static void Text(Font font, string text, Rectangle r, float size, bool centred, Color colour)
    {
        if (text.Length == 0 || size < 1f) return;
        var width = Raylib.MeasureTextEx(font, text, size, 0).X;
        var x = centred ? r.X + (r.Width - width) / 2f : r.X;
        var y = r.Y + (r.Height - size) / 2f;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, colour);
    }
}
