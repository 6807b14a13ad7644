/// <summary>A generated layout: <see cref="SpacePos"/> holds cell indices of a <see cref="Width"/> ×
/// <see cref="Width"/> grid (cell c at column c mod Width, row c div Width), partner pairs first.</summary>
public class SpaceData
{
    public int Number { get; set; }

    public float Hard { get; set; }

    public float Width { get; set; }

    public int[]? SpacePos { get; set; }
}
