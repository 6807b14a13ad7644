/// <summary>A generated element sequence: the ids in entry order for <see cref="Number"/> elements, with the
/// difficulty it was made for. Ids 2k and 2k + 1 are partners.</summary>
public class SequenceData
{
    public int Number { get; set; }

    public float StartHard { get; set; }

    public float EndHard { get; set; }

    public int[]? Sequence { get; set; }
}
