/*
 * Holds row values that the table import sets through the property each column names.
 */
using Tebrin.Csv;

/// <summary>One prop (table "CsvProp").</summary>
public class CsvProp : ICsvData<int>
{
    public int ID { get; set; }

    public int Type { get; set; }

    /// <summary>
    /// Stays null when the row reader meets an empty cell.
    /// </summary>
    public string? Icon { get; set; }

    public float EffectTime { get; set; }

    public float AnimTime { get; set; }

    public bool Saved { get; set; }
}
