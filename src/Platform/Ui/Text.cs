// A text label: its lines are laid out inside its rectangle with the alignment, wrapped at the
// rectangle's width when Wrap is on (between words for spaced scripts, between any two characters for
// Chinese). FontSize is in layout units (it scales with the canvas). Every text assigned is added to the
// font atlas, so its characters are drawn (see FontAtlas).
namespace Platform.Ui;

public sealed class Text : Graphic
{
    private string _value = "";

    public string Value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            FontAtlas.AddText(_value);
        }
    }

    public int FontSize { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>The lines and their widths as last laid out, and what they were laid out for (the painter's).</summary>
    internal TextLayout? Layout { get; set; }

    internal override void Draw(UiPainter painter, float alpha)
    {
        if (_value.Length == 0) return;
        painter.DrawText(this, DrawColor(alpha));
    }
}

/// <summary>A text's lines for one value, wrap width, pixel size and font build.</summary>
internal sealed record TextLayout(string Value, float WrapWidth, float Size, int FontVersion, List<string> Lines, float[] Widths);
