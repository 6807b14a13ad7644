using Tebrin.Csv;

/// <summary>One level of the colour-level table (table "CsvColorLevel"), filled by the level tooling.</summary>
public class CsvColorLevel : ICsvData<int>
{
    public int ID { get; set; }

    /// <summary>The number of elements of the level.</summary>
    public int Number { get; set; }

    public float FlowD { get; set; }

    /// <summary>The level's standard time, derived from <see cref="Number"/>.</summary>
    public int StandardTime { get; set; }

    /// <summary>The element ids chosen for the level.</summary>
    public int[]? Elements { get; set; }

    public bool Saved { get; set; }
}
