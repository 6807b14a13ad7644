// The default table source: tables packaged with the game.
//
// Contract:
// - LoadCsvFile(file) joins CsvPath and file with the platform path join and asks PackagedText for that
//   resource path (relative, '/'-separated, no extension). Null when there is no such resource.
// - With CsvPath unset, the file name alone is the resource path.
// - PackagedText is the one seam to the packaged resources: it maps a resource path to the text of its
//   text asset (a leading U+FEFF kept, which the separator test counts) or null. By default it reads the
//   game's packaged resources; tests and tools may point it elsewhere. Main thread only.
using Platform.Assets;

namespace Tebrin.Csv;

public class DefaultCsvResourcesLoader : ICsvFileLoader
{
    /// <summary>Resource path → text of the packaged text asset, or null. Replace to re-point the source.</summary>
    public static Func<string, string?> PackagedText { get; set; } = static path => PackagedResources.Load<TextAsset>(path)?.Text;

    public virtual string? CsvPath { get; set; }

    public virtual string? LoadCsvFile(string file)
    {
        var path = string.IsNullOrEmpty(CsvPath) ? file : Path.Combine(CsvPath, file);
        return PackagedText(path);
    }
}
