namespace Tebrin.Csv;

/// <summary>
/// The source of table files. <see cref="LoadCsvFile"/> returns the text of the table named
/// <paramref name="file"/> (a leading U+FEFF kept, as the text asset holds it), or null when there is none.
/// </summary>
public interface ICsvFileLoader
{
    /// <summary>The folder the tables are read from.</summary>
    string? CsvPath { set; }

    string? LoadCsvFile(string file);
}
