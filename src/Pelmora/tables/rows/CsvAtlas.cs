using Tebrin.Csv;

/// <summary>One sprite atlas (table "CsvAtlas").</summary>
public class CsvAtlas : ICsvData<int>
{
    public int ID { get; set; }

    public string? Path { get; set; }

    public bool Saved { get; set; }
}
