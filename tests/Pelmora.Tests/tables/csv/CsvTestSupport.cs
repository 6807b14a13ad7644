using System.Globalization;
using Xunit;
using Tebrin.Csv;

namespace Pelmora.Tests.tables.csv;

/// <summary>A table source over texts held in memory; counts every request.</summary>
internal sealed class FakeCsvFileLoader : ICsvFileLoader
{
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    public string? CsvPath { get; set; }

    public string? LoadCsvFile(string file)
    {
        Requests.Add(file);
        return Files.TryGetValue(file, out var text) ? text : null;
    }
}

/// <summary>Sets the current culture for a test and restores it.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        var culture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}

/// <summary>
/// Gives each test empty caches and a fresh fake file source for both key types, and puts the defaults
/// back afterwards (the loaders' state is process-wide).
/// </summary>
public abstract class CsvLoaderTestBase : IDisposable
{
    internal FakeCsvFileLoader IntFiles { get; } = new();

    internal FakeCsvFileLoader StringFiles { get; } = new();

    protected CsvLoaderTestBase()
    {
        CsvLoader<int>.Clear();
        CsvLoader<string>.Clear();
        CsvLoader<int>.CsvFileLoader = IntFiles;
        CsvLoader<string>.CsvFileLoader = StringFiles;
    }

    public void Dispose()
    {
        SystemStatics.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Culture names the number paths must not depend on.</summary>
    public static TheoryData<string> Cultures => new() { "", "de-DE", "tr-TR" };
}

/// <summary>An int-keyed row with a column of every converter's type.</summary>
public class SampleRow : ICsvData<int>
{
    public int ID { get; set; }

    public string? Name { get; set; } = "default";

    public float Weight { get; set; } = -1f;

    public bool Flag { get; set; }

    public int[]? Numbers { get; set; }

    public float[]? Angles { get; set; }

    public int Bits { get; set; }

    public string[]? Tags { get; set; }

    public bool[]? Switches { get; set; }

    public int[][]? Grid { get; set; }

    public static string? Shared { get; set; }

    public string ReadOnly => "fixed";

    public bool Saved { get; set; }
}

/// <summary>A text-keyed row.</summary>
public class TextRow : ICsvData<string>
{
    public string ID { get; set; } = null!;

    public int Value { get; set; }

    public bool Saved { get; set; }
}
