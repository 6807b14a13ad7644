using Tebrin.Csv;

namespace Pelmora;

/// <summary>The tables' statics back to their start values: no cached table, the built-in converters and
/// the default file source for both key types, the packaged tables as the default text source, the
/// default choice of row reader. The readers' and setters' caches stay: they only know the row types'
/// shapes, the same for the whole process.
/// Part of <see cref="SystemStatics.Reset"/>.</summary>
internal static class TablesStatics
{
    public static void Reset()
    {
        CsvLoader<int>.ResetStatics();
        CsvLoader<string>.ResetStatics();
        DefaultCsvResourcesLoader.PackagedText = PackagedTableFiles.ReadText;
        RowReaders.EmittedFromRows = RowReaders.DefaultEmittedFromRows;
    }
}
