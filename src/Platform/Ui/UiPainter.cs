// Draws UI graphics with Raylib into the frame's target. Takes window pixels with the origin at the
// bottom left (the UI's convention) and flips them to the renderer's top-left origin here, once.
using System.Numerics;
using System.Text;
using Platform.Assets;
using Raylib_cs;

namespace Platform.Ui;

/// <summary>
/// Turns UI graphics into Raylib calls, with window pixels measured from the bottom left.
/// UiDrawLayer makes one painter per draw, sets the clip before each graphic and calls Finish in a
/// finally block, so no scissor outlives the frame. Images and textures end in Blit, which falls
/// back to a flat fill without a texture, while radial images build their own triangles. Text is
/// wrapped by TextLines and its layout is kept on the label, so the current clip is the painter's
/// only changing state.
/// </summary>
internal sealed class UiPainter(int width, int height)
{
    private UiRect? _clip;
    private bool _scissor;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public void SetClip(UiRect? clip)
    {
        // Neighbouring graphics often share a clip, and each scissor change makes Raylib flush its
        // batch, so an equal clip is left as it is.
        if (clip == _clip) return;
        _clip = clip;
        // Scissor modes do not nest in Raylib: the open one is ended before another begins, and a
        // null clip stops here with drawing unrestricted.
        if (_scissor) Raylib.EndScissorMode();
        _scissor = false;
        if (clip is { } c)
        {
            var r = ToRaylib(c);
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            _scissor = true;
        }
    }

    public void Finish() => SetClip(null);

    /// <summary>
    /// Raylib wants the top edge, so the height is subtracted too: in a window 720 high, Y 100 with
    /// Height 50 becomes 720 - 150 = 570.
    /// </summary>
    public Rectangle ToRaylib(UiRect r) => new(r.X, Height - (r.Y + r.Height), r.Width, r.Height);

    public Vector2 ToRaylib(Vector2 p) => new(p.X, Height - p.Y);

    /// <summary>
    /// Clamping after rounding keeps the cast inside a byte: 0.5 gives 127.5 and rounds to 128, and
    /// 1.2 gives 306 and ends at 255.
    /// </summary>
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.W * 255f), 0, 255));

    public void FillRect(UiRect screen, Vector4 color)
    {
        if (color.W <= 0 || screen.Width <= 0 || screen.Height <= 0) return;
        Raylib.DrawRectangleRec(ToRaylib(screen), ToColor(color));
    }

    public void DrawImage(Image image, Vector4 color)
    {
        var rect = image.RectTransform.ScreenRect;
        if (color.W <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // A sprite that is no longer alive, or whose texture has no GPU copy below, counts as no
        // sprite, and the image is drawn as a plain coloured shape.
        var sprite = AssetObject.Alive(image.Sprite) ? image.Sprite : null;
        Texture2D texture = default;
        if (sprite is not null && !sprite.Texture.TryGetGpuTexture(out texture)) sprite = null;
        // Source in texture pixels (origin top left) and destination in window pixels (origin bottom left).
        var source = sprite is null ? new UiRect(0, 0, 1, 1) : new UiRect(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        // Shrinks the rectangle around its centre to the sprite's proportions. A 200 x 100 sprite
        // (aspect 2) in a 300 x 100 rectangle gets width 200 and moves right by 50; in a 100 x 100
        // one it gets height 50 and moves up by 25.
        if (sprite is not null && image.PreserveAspect && source.Height > 0 && rect.Height > 0)
        {
            var aspect = source.Width / source.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = rect with { X = rect.X + (rect.Width - w) / 2f, Width = w };
            }
            else
            {
                var h = rect.Width / aspect;
                rect = rect with { Y = rect.Y + (rect.Height - h) / 2f, Height = h };
            }
        }
        var amount = image.FillAmount;
        switch (image.Fill)
        {
            case ImageFill.Horizontal:
            {
                var fromEnd = image.FillFromEnd;
                // Destination and source are cut by the same fraction, so the picture is uncovered
                // and not squeezed. With amount 0.25 from the end, a 200 wide rectangle keeps 150
                // to 200 and a 64 wide sprite keeps 48 to 64.
                var dest = rect with { X = fromEnd ? rect.X + rect.Width * (1 - amount) : rect.X, Width = rect.Width * amount };
                var src = source with { X = fromEnd ? source.X + source.Width * (1 - amount) : source.X, Width = source.Width * amount };
                Blit(sprite is null ? null : texture, src, dest, color);
                break;
            }
            case ImageFill.Vertical:
            {
                var fromEnd = image.FillFromEnd;
                // The window's y runs up, so filling from the start keeps the lower part: amount
                // 0.25 of a height of 100 keeps 0 to 25, matched by the last quarter of the
                // sprite's rows.
                var dest = rect with { Y = fromEnd ? rect.Y + rect.Height * (1 - amount) : rect.Y, Height = rect.Height * amount };
                // The texture's rows run top down: the bottom part of the sprite is the end of its rows.
                var src = source with { Y = fromEnd ? source.Y : source.Y + source.Height * (1 - amount), Height = source.Height * amount };
                Blit(sprite is null ? null : texture, src, dest, color);
                break;
            }
            case ImageFill.Radial360:
                FillRadial(sprite is null ? null : texture, source, rect, amount, image.FillFromEnd, color);
                break;
            default:
                Blit(sprite is null ? null : texture, source, rect, color);
                break;
        }
    }

    /// <summary>A texture's part (uv in 0..1, origin bottom left) over a window rectangle.</summary>
    public void DrawTexture(Assets.Texture texture, UiRect uv, UiRect screen, Vector4 color)
    {
        // Unlike DrawImage, a texture without a GPU copy draws nothing here, not a coloured
        // rectangle.
        if (!texture.TryGetGpuTexture(out var gpu)) return;
        // Converts the bottom-left uv to a top-left row: for uv Y 0 and Height 0.25 on a 256 high
        // texture, the source starts at row 192 and is 64 high.
        var source = new UiRect(uv.X * gpu.Width, (1 - uv.Y - uv.Height) * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        Blit(gpu, source, screen, color);
    }

    /// <summary>A render texture's part (uv in 0..1, origin bottom left) over a window rectangle. Its rows run
    /// bottom up, so the source is read flipped to show it upright.</summary>
    public void DrawRenderTexture(RenderTexture texture, UiRect uv, UiRect screen, Vector4 color)
    {
        if (!texture.TryGetGpu(out var target) || screen.Width <= 0 || screen.Height <= 0) return;
        var gpu = target.Texture;
        // Row 0 is already the bottom, so uv.Y is not inverted as in DrawTexture; the negative
        // height is how DrawTexturePro is told to flip vertically.
        var source = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, -uv.Height * gpu.Height);
        Raylib.DrawTexturePro(gpu, source, ToRaylib(screen), Vector2.Zero, 0f, ToColor(color));
    }

    private void Blit(Texture2D? texture, UiRect source, UiRect screen, Vector4 color)
    {
        if (screen.Width <= 0 || screen.Height <= 0) return;
        if (texture is not { } t)
        {
            FillRect(screen, color);
            return;
        }
        Raylib.DrawTexturePro(t, new Rectangle(source.X, source.Y, source.Width, source.Height), ToRaylib(screen), Vector2.Zero, 0f, ToColor(color));
    }

    public void DrawText(Text text, Vector4 color)
    {
        if (color.W <= 0) return;
        var transform = text.RectTransform;
        var rect = transform.ScreenRect;
        // The canvas scale turns FontSize into pixels: 24 at scale 1.5 is laid out and drawn at
        // 36. Below one pixel nothing is drawn.
        var scale = transform.Layout().Map.Scale.Y;
        var size = text.FontSize * scale;
        if (size < 1f) return;
        var font = FontAtlas.Get();
        var lineHeight = size * text.LineSpacing;
        // With infinite width only explicit line breaks split the text, and resizing the rectangle
        // does not invalidate the stored layout.
        var wrapWidth = text.Wrap ? rect.Width : float.PositiveInfinity;
        var layout = text.Layout;
        // These are the inputs that decide the lines and widths. Alignment, colour and line
        // spacing are applied afresh on each draw, so they need no check; a new setting that
        // affects wrapping or measuring must be added here and to TextLayout.
        if (layout is null || !string.Equals(layout.Value, text.Value, StringComparison.Ordinal) || layout.WrapWidth != wrapWidth || layout.Size != size || layout.FontVersion != FontAtlas.Version)
        {
            // Measures with the same font, size and zero spacing that DrawTextEx gets below; if
            // they differed, wrapping and alignment would not fit the drawn glyphs.
            var wrapped = TextLines.Wrap(text.Value, wrapWidth, s => Raylib.MeasureTextEx(font, s, size, 0).X);
            var widths = new float[wrapped.Count];
            for (var i = 0; i < wrapped.Count; i++) widths[i] = Raylib.MeasureTextEx(font, wrapped[i], size, 0).X;
            layout = new TextLayout(text.Value, wrapWidth, size, FontAtlas.Version, wrapped, widths);
            text.Layout = layout;
        }
        var lines = layout.Lines;
        // The last line counts only its glyph size, not the spacing after it: three lines of size
        // 20 at spacing 1.15 take 2 * 23 + 20 = 66.
        var blockHeight = lines.Count == 0 ? 0 : lineHeight * (lines.Count - 1) + size;
        // Relies on TextAlignment being numbered row by row from the top, three columns each, left
        // to right: 5 gives column 2 and row 1, so right and middle. Reordering the enumeration
        // would move labels.
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        // Top of the block in window pixels (y up).
        var top = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + blockHeight) / 2f,
            _ => rect.Y + blockHeight,
        };
        var tint = ToColor(color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var lineWidth = layout.Widths[i];
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - lineWidth) / 2f,
                _ => rect.X + rect.Width - lineWidth,
            };
            var lineTop = top - i * lineHeight;
            Raylib.DrawTextEx(font, line, ToRaylib(new Vector2(MathF.Round(x), MathF.Round(lineTop))), size, 0, tint);
        }
    }

    private void FillRadial(Texture2D? texture, UiRect source, UiRect rect, float amount, bool counterClockwise, Vector4 color)
    {
        if (amount <= 0 || color.W <= 0) return;
        var center = rect.Center;
        var half = rect.Size / 2f;
        // A full turn has 72 steps of 5 degrees, so amount 0.25 takes 18; tiny amounts still get
        // two.
        var steps = Math.Max(2, (int)MathF.Ceiling(72 * amount));
        var rim = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            // Angle from the top, clockwise on screen (counter-clockwise when filled from the end).
            var angle = 2 * MathF.PI * amount * i / steps * (counterClockwise ? -1 : 1);
            var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            // Stretches the direction until it meets the nearer side of the rectangle. For half
            // sizes 50 and 25 at 45 degrees the limits are about 70.7 and 35.4, so the rim point
            // lies at (25, 25) from the centre.
            var reach = MathF.Min(
                dir.X == 0 ? float.PositiveInfinity : half.X / MathF.Abs(dir.X),
                dir.Y == 0 ? float.PositiveInfinity : half.Y / MathF.Abs(dir.Y));
            rim[i] = center + dir * reach;
        }
        var tint = ToColor(color);
        // Without a texture, Raylib's default one is bound so that the vertex colour shows as a
        // flat fill.
        var id = texture?.Id ?? Rlgl.GetTextureIdDefault();
        var size = texture is { } t ? new Vector2(t.Width, t.Height) : Vector2.One;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < steps; i++)
        {
            // Counter-clockwise in the renderer's top-left space.
            var (a, b) = counterClockwise ? (rim[i], rim[i + 1]) : (rim[i + 1], rim[i]);
            Vertex(center);
            Vertex(b);
            Vertex(a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Culling is applied when the batch is drawn: draw it before culling comes back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        void Vertex(Vector2 p)
        {
            // Maps the point's place in the rectangle to the sprite's part of the texture: halfway
            // across a sprite at X 64, 32 wide, in a 128 wide texture gives 80 / 128 = 0.625. The
            // coordinate must be set before Vertex2f, which takes the current one.
            var u = texture is null ? 0 : (source.X + (p.X - rect.X) / rect.Width * source.Width) / size.X;
            var v = texture is null ? 0 : (source.Y + (1 - (p.Y - rect.Y) / rect.Height) * source.Height) / size.Y;
            Rlgl.TexCoord2f(u, v);
            var r = ToRaylib(p);
            Rlgl.Vertex2f(r.X, r.Y);
        }
    }
}

/// <summary>Line breaking for UI texts: explicit line breaks, then wrapping at a width.</summary>
internal static class TextLines
{
    /// <summary>
    /// Fills each line greedily with tokens. With one unit per character and width 5, "aa bb cc"
    /// becomes "aa bb" and "cc", and the space at the break is dropped.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            // A paragraph that fits is kept untouched, leading spaces included, and an empty one
            // stays as a blank line.
            if (float.IsPositiveInfinity(width) || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line.ToString() + token;
                if (line.Length == 0 || measure(candidate) <= width)
                {
                    // Spaces never start a line of a paragraph that is being wrapped.
                    if (line.Length == 0 && token.Trim().Length == 0) continue;
                    line.Append(token);
                    // Can only hold when the token opened the line, since otherwise the candidate
                    // was measured as fitting; clearing the line therefore loses no earlier text.
                    if (line.Length > 0 && measure(line.ToString()) > width && token.Length > 1)
                    {
                        // A word longer than the line: break it between characters.
                        line.Clear();
                        foreach (var rune in token.EnumerateRunes())
                        {
                            var s = rune.ToString();
                            // Each line takes at least one character, so the loop advances even
                            // when the width is narrower than a glyph. The remainder stays in the
                            // line for the tokens that follow.
                            if (line.Length > 0 && measure(line + s) > width)
                            {
                                lines.Add(line.ToString());
                                line.Clear();
                            }
                            line.Append(s);
                        }
                    }
                    continue;
                }
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                if (token.Trim().Length > 0) line.Append(token);
            }
            if (line.Length > 0) lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    // Words of spaced scripts stay whole; every Chinese, Japanese or Korean character is its own token;
    // each space is a token.
    private static IEnumerable<string> Tokens(string s)
    {
        var word = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            var isSpace = Rune.IsWhiteSpace(rune);
            // The test is a plain threshold, so full-width punctuation, Hangul and emoji also
            // become single tokens, and a line may break on either side of them.
            var isIdeograph = rune.Value >= 0x2E80;
            if (isSpace || isIdeograph)
            {
                if (word.Length > 0)
                {
                    yield return word.ToString();
                    word.Clear();
                }
                yield return rune.ToString();
                continue;
            }
            word.Append(rune.ToString());
        }
        // The last word has no separator after it to release it.
        if (word.Length > 0) yield return word.ToString();
    }
}
