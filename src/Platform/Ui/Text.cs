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

    /// <summary>The lines and their widths as last drawn, and what they were laid out for; null until the
    /// label is first drawn in a window. The painter lays a label out again only when one of those changed.</summary>
    public TextLayout? Layout { get; internal set; }

    internal override void Draw(UiPainter painter, float alpha)
    {
        if (_value.Length == 0) return;
        painter.DrawText(this, DrawColor(alpha));
    }
}

/// <summary>A text's lines for one value, wrap width, pixel size and font build (<see cref="FontAtlas.Version"/>).</summary>
public sealed record TextLayout(string Value, float WrapWidth, float Size, int FontVersion, IReadOnlyList<string> Lines, IReadOnlyList<float> Widths);
