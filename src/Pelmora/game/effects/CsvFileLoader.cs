using Platform.Assets;
using Tebrin.Csv;

namespace Pelmora.Common;

/// <summary>Reads table files from the game's assets: CsvPath + file, plain concatenation (the folder
/// must end with "/").</summary>
public class CsvFileLoader : ICsvFileLoader
{
    public virtual string? CsvPath { get; set; } = "Assets/External/Csv/";

    public virtual string? LoadCsvFile(string file) =>
        Pelmora.Game.ResourceLoader.LoadObjectPrefab(CsvPath + file) is TextAsset text ? text.Text : null;
}
