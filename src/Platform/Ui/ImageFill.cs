namespace Platform.Ui;

/// <summary>How an image shows only a part of itself (FillAmount 0..1).</summary>
public enum ImageFill
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge (FillFromEnd: from the right).</summary>
    Horizontal,

    /// <summary>From the bottom edge (FillFromEnd: from the top).</summary>
    Vertical,

    /// <summary>A sector clockwise from the top (FillFromEnd: counter-clockwise).</summary>
    Radial360,
}
