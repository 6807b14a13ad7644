// Draws UI graphics with Raylib into the frame's target. Takes window pixels with the origin at the
// bottom left (the UI's convention) and flips them to the renderer's top-left origin here, once.
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Platform.Ui;

internal sealed class UiPainter(int width, int height)
{
    private UiRect? _clip;
    private bool _scissor;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public void SetClip(UiRect? clip)
    {
        if (clip == _clip) return;
        _clip = clip;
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

    public Rectangle ToRaylib(UiRect r) => new(r.X, Height - (r.Y + r.Height), r.Width, r.Height);

    public Vector2 ToRaylib(Vector2 p) => new(p.X, Height - p.Y);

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
        var amount = image.FillAmount;
        switch (image.Fill)
        {
            case ImageFill.Horizontal:
                var w = rect.Width * amount;
                FillRect(image.FillFromEnd ? rect with { X = rect.X + rect.Width - w, Width = w } : rect with { Width = w }, color);
                break;
            case ImageFill.Vertical:
                var h = rect.Height * amount;
                FillRect(image.FillFromEnd ? rect with { Y = rect.Y + rect.Height - h, Height = h } : rect with { Height = h }, color);
                break;
            case ImageFill.Radial360:
                FillRadial(rect, amount, image.FillFromEnd, color);
                break;
            default:
                FillRect(rect, color);
                break;
        }
    }

    public void DrawText(Text text, Vector4 color)
    {
        if (color.W <= 0) return;
        var transform = text.RectTransform;
        var rect = transform.ScreenRect;
        var scale = transform.Layout().Map.Scale.Y;
        var size = text.FontSize * scale;
        if (size < 1f) return;
        var font = FontAtlas.Get();
        var lineHeight = size * text.LineSpacing;
        var lines = TextLines.Wrap(text.Value, text.Wrap ? rect.Width : float.PositiveInfinity, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        var blockHeight = lines.Count == 0 ? 0 : lineHeight * (lines.Count - 1) + size;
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
            var lineWidth = Raylib.MeasureTextEx(font, line, size, 0).X;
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

    private void FillRadial(UiRect rect, float amount, bool counterClockwise, Vector4 color)
    {
        if (amount <= 0 || color.W <= 0) return;
        var center = rect.Center;
        var half = rect.Size / 2f;
        var steps = Math.Max(2, (int)MathF.Ceiling(72 * amount));
        var points = new Vector2[steps + 2];
        points[0] = ToRaylib(center);
        for (var i = 0; i <= steps; i++)
        {
            // Angle from the top, clockwise on screen.
            var angle = 2 * MathF.PI * amount * i / steps * (counterClockwise ? -1 : 1);
            var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            var reach = MathF.Min(
                dir.X == 0 ? float.PositiveInfinity : half.X / MathF.Abs(dir.X),
                dir.Y == 0 ? float.PositiveInfinity : half.Y / MathF.Abs(dir.Y));
            points[i + 1] = ToRaylib(center + dir * reach);
        }
        // Raylib's fan wants counter-clockwise order in its top-left space.
        if (!counterClockwise) Array.Reverse(points, 1, points.Length - 1);
        Raylib.DrawTriangleFan(points, points.Length, ToColor(color));
    }
}

/// <summary>Line breaking for UI texts: explicit line breaks, then wrapping at a width.</summary>
internal static class TextLines
{
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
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
                    if (line.Length == 0 && token.Trim().Length == 0) continue;
                    line.Append(token);
                    if (line.Length > 0 && measure(line.ToString()) > width && token.Length > 1)
                    {
                        // A word longer than the line: break it between characters.
                        line.Clear();
                        foreach (var rune in token.EnumerateRunes())
                        {
                            var s = rune.ToString();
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
        if (word.Length > 0) yield return word.ToString();
    }
}
