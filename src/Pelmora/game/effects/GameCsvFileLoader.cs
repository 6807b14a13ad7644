using Platform.Assets;
using Tebrin.Csv;
using Tebrin.Resources;

/// <summary>Reads table files from the asset bundles: the folder <see cref="CsvPath"/> joined with the file
/// name, so a folder given without its final '/' works too. It has no folder until one is set; nothing in
/// the program makes one (the scripts and tools may).</summary>
public class GameCsvFileLoader : ICsvFileLoader
{
    public virtual string? CsvPath { get; set; }

    public virtual string? LoadCsvFile(string file) =>
        ResourceLoaderManager.AssetLoader.LoadOriginalAsset<TextAsset>(JoinAssetPath(CsvPath, file)) is { } text ? text.Text : null;

    // Asset paths always use '/', whatever the operating system's own separator.
    private static string JoinAssetPath(string? folder, string file)
    {
        if (string.IsNullOrEmpty(folder)) return file;
        if (string.IsNullOrEmpty(file)) return folder;
        var endsWithSeparator = folder[^1] is '/' or '\\';
        return endsWithSeparator ? folder + file : folder + "/" + file;
    }
}
