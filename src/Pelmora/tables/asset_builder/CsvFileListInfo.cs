using Tebrin.Csv;

namespace Tebrin.AssetBuilder;

/// <summary>One row of a file list: the name a file is asked for, its relative path and its size.</summary>
public class CsvFileListInfo : ICsvData<string>
{
    /// <summary>The row key; null until the table's ID cell is read.</summary>
    public string ID { get; set; } = null!;

    public string? BundleName { get; set; }

    public float Size { get; set; }

    public bool Saved { get; set; }
}
