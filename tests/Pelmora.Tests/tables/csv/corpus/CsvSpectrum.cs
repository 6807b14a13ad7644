using System.Text;
using Pelmora.Testing;
using Xunit;

namespace Pelmora.Tests.tables.csv.corpus;

/// <summary>
/// The csv-spectrum corpus (csv files with their expected rows as JSON), installed by tools/test-setup.sh
/// into artifacts/test-corpus under the repository root.
/// </summary>
internal static class CsvSpectrum
{
    public const string RelativePath = "artifacts/test-corpus/node_modules/csv-spectrum";

    public static string? Folder { get; } = Find();

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string MissingMessage => "csv-spectrum corpus not found at <repo>/" + RelativePath + "; run tools/test-setup.sh";

    /// <summary>The corpus folder; fails the test when it is missing.</summary>
    public static string RequireFolder() => Folder ?? throw new InvalidOperationException(MissingMessage);

    /// <summary>A file's text as the table loader receives it: UTF-8, a leading U+FEFF kept.</summary>
    public static string ReadCsv(string name) => Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(RequireFolder(), "csvs", name + ".csv")));

    public static string ReadJson(string name) => File.ReadAllText(Path.Combine(RequireFolder(), "json", name + ".json"));

    private static string? Find()
    {
        var folder = Path.Combine(Repository.Root, RelativePath);
        return Directory.Exists(Path.Combine(folder, "csvs")) ? folder : null;
    }
}

/// <summary>A theory over the corpus: skipped with a message when the corpus is missing outside CI, failed in CI.</summary>
public sealed class CsvSpectrumTheoryAttribute : TheoryAttribute
{
    public CsvSpectrumTheoryAttribute()
    {
        if (CsvSpectrum.Folder is null && !CsvSpectrum.InCi) Skip = CsvSpectrum.MissingMessage;
    }
}
