// The level tooling run over a content folder: the game's loads read the folder's bundle sources, and the
// tables the tools render are written back to their source files.
//
// - Colors: the colour pass (dominant colours of every element's template into CsvElement's Color).
// - Levels: the colour levels of a plan (rows of CsvColorLevel), made from the element table as it is
//   then (run Colors first for fresh colours). A content folder without a colour-level table gets one
//   under Bundles/Except/Csv/, the tooling's folder.
// - Each element and each level writes one progress line. A written table keeps its file's line breaks.
// - Dispose puts back the asset cache and the table state the run replaced. Main thread, one run at a time.
using System.Globalization;
using System.Text;
using Pelmora.Game;
using Tebrin.Csv;
using Tebrin.Resources;

namespace Pelmora.LevelTool;

public sealed class ContentTooling : IDisposable
{
    private const string ColorLevelHeader = "ID,Number,FlowD,StandardTime,Elements\nint,int,float,int,intArr\nlevel,elements of the level,colour flow,standard time seconds,element ids\n";

    private readonly ContentLoaderBridge _bridge;
    private readonly TextWriter _out;
    private readonly ResourcesManager _previousAssets = ResourceLoaderManager.AssetLoader;
    private readonly ICsvFileLoader _previousTables = CsvLoader<int>.CsvFileLoader;

    public ContentTooling(string contentRoot, TextWriter output)
    {
        _bridge = new ContentLoaderBridge(contentRoot);
        _out = output;
        ResourceLoaderManager.AssetLoader = new ResourcesManager(_bridge);
        CsvLoader<int>.Clear();
    }

    public void Colors()
    {
        var file = TableFile(typeof(CsvElement));
        LevelGenerator.GenerateColorAttribute((position, count, row) =>
            _out.WriteLine("element " + Decimal(position) + "/" + Decimal(count) + ": " + Decimal(row.ID) + " " + row.Prefabs + " -> " +
                           (row.Color is { Length: > 0 } colors ? string.Join("&", colors.Select(Decimal)) : "no colour")));
        Write<CsvElement>(file);
    }

    public void Levels(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        if (_bridge.FileOf(nameof(CsvColorLevel)) is null)
        {
            var created = Path.Combine(_bridge.BundlesRoot, "Except", "Csv", nameof(CsvColorLevel) + ".csv");
            Directory.CreateDirectory(Path.GetDirectoryName(created)!);
            File.WriteAllText(created, ColorLevelHeader, new UTF8Encoding(false));
            _bridge.Add(created);
            _out.WriteLine("created " + created);
        }
        var file = TableFile(typeof(CsvColorLevel));
        LevelGenerator.Init();
        for (var i = 0; i < plan.Count; i++)
        {
            var id = plan.First + i;
            var number = plan.NumberOf(i);
            var hard = plan.HardOf(i);
            LevelGenerator.SaveColorLevel(id, hard, number);
            var row = CsvLoader<int>.GetCsvData<CsvColorLevel>(id)!;
            _out.WriteLine("level " + Decimal(i + 1) + "/" + Decimal(plan.Count) + ": id " + Decimal(id) + ", " + Decimal(number) + " elements, hard " +
                           hard.ToString("0.###", CultureInfo.InvariantCulture) + ", " + Decimal(row.StandardTime) + " s, elements " +
                           string.Join("&", (row.Elements ?? []).Select(Decimal)));
        }
        Write<CsvColorLevel>(file);
    }

    public void Dispose()
    {
        ResourceLoaderManager.AssetLoader = _previousAssets;
        CsvLoader<int>.CsvFileLoader = _previousTables;
        CsvLoader<int>.Clear();
    }

    private string TableFile(Type row) =>
        _bridge.FileOf(CsvLoader<int>.TableName(row)) ?? throw new FileNotFoundException("no table " + CsvLoader<int>.TableName(row) + " under " + _bridge.BundlesRoot);

    private void Write<T>(string file) where T : class, ICsvData<int>
    {
        var text = CsvLoader<int>.RenderCsv<T>() ?? throw new InvalidDataException("the table " + typeof(T).Name + " could not be rendered from " + file);
        var old = File.ReadAllText(file);
        if (!old.Contains('\r', StringComparison.Ordinal)) text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        Platform.Storage.AtomicFile.WriteAllBytes(file, new UTF8Encoding(false).GetBytes(text));
        _out.WriteLine("wrote " + file);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
