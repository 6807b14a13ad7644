// The default table source: tables packaged with the game.
//
// Contract:
// - LoadCsvFile(file) joins CsvPath and file with the platform path join and asks PackagedText for that
//   resource path (relative, '/'-separated, no extension). Null when there is no such resource.
// - With CsvPath unset, the file name alone is the resource path.
// - PackagedText is the one seam to the packaged resources: it maps a resource path to the text of its
//   text asset (a leading U+FEFF kept) or null. Until the packaged-resource loader takes it over, it
//   reads files under AppInfo.PackagedDataPath (see PackagedTableFiles). Main thread only.
namespace Tebrin.Csv;

public class DefaultCsvResourcesLoader : ICsvFileLoader
{
    /// <summary>Resource path → text of the packaged text asset, or null. Replace to re-point the source.</summary>
    public static Func<string, string?> PackagedText { get; set; } = PackagedTableFiles.ReadText;

    public virtual string? CsvPath { get; set; }

    public virtual string? LoadCsvFile(string file)
    {
        var path = string.IsNullOrEmpty(CsvPath) ? file : Path.Combine(CsvPath, file);
        return PackagedText(path);
    }
}
