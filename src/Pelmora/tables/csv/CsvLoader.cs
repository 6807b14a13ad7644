// The table loader: turns a table's text into typed rows keyed by ID and caches one table per row type.
//
// Contract:
// - Each key type (CsvLoader<int>, CsvLoader<string>) has its own cache, converter list and file source;
//   clearing or re-pointing one never touches the other.
// - Import<T>(text, save): with save on and T cached, null or "" returns the cached table without reading
//   the file; any other text drops the cached table first. Null text reads the table named
//   typeof(T).FullName from CsvFileLoader. Fewer than three non-empty lines give null (nothing cached).
//   With save on, the new table is cached before its rows are read.
// - A cell is skipped (its property keeps the constructor's value) when its column names no public
//   property, lies beyond the last column name, or is empty. Any failure of one cell writes one error line
//   and the row goes on. A converter's value must be of the property's own type: no numeric widening.
// - The first row of a repeated ID wins. A row whose ID is null (an empty text-key cell) is logged and
//   skipped.
// - A broken table is reported, and read as far as it can be: a header without a column named ID (a
//   second byte-order mark, UTF-16 text, a separator other than ',' or ';') logs one error, and so does
//   each row written with more or fewer cells than the header (its line number given; an empty last
//   cell after a trailing separator counts).
// - The cache, GetAll and GetCsvData hand out the same row objects and the same table map.
// - Main thread only; nothing is guarded.
using System.Globalization;
using Platform.Diagnostics;

namespace Tebrin.Csv;

public static partial class CsvLoader<TKey> where TKey : notnull
{
    /// <summary>Row type → its cached table.</summary>
    public static readonly Dictionary<Type, Dictionary<TKey, ICsvData<TKey>>> CsvMap = new();

    /// <summary>The cell converters, looked up by exact key in this order (first match wins).</summary>
    public static readonly List<IConverter> Converters = DefaultConverters();

    private static List<IConverter> DefaultConverters() =>
    [
        new IntConverter(),
        new BoolConverter(),
        new FloatConverter(),
        new StringConverter(),
        new FloatArrConverter(),
        new IntArrConverter(),
        new MaskConverter(),
        new StringArrConverter(),
        new BoolArrConverter(),
        new IntArrArrConverter(),
    ];

    /// <summary>The source of table files.</summary>
    public static ICsvFileLoader CsvFileLoader { get; set; } = new DefaultCsvResourcesLoader();

    public static Dictionary<TKey, ICsvData<TKey>>? Import<T>(string? text, bool save) where T : class, ICsvData<TKey>, new()
    {
        var type = typeof(T);
        if (save && CsvMap.TryGetValue(type, out var cached))
        {
            if (string.IsNullOrEmpty(text)) return cached;
            CsvMap.Remove(type);
        }

        text ??= LoadText(TableName(type));
        if (text is null) return null;

        var separator = CsvText.DetectSeparator(text);
        var lines = new LineCursor(text, separator);
        if (!lines.Next(out var nameLine) || !lines.Next(out var keyLine) || !lines.Next(out _)) return null;

        var rows = RowCapacity(text);
        var table = new Dictionary<TKey, ICsvData<TKey>>(rows);
        if (save) CsvMap[type] = table;

        var split = new CellBuffer();
        var names = HeaderCells(text, nameLine, separator, split);
        var keys = HeaderCells(text, keyLine, separator, split);
        if (names.Length > 0) names[0] = CsvText.WithoutBom(names[0]);
        var columns = BindColumns<T>(names, keys);
        var tableName = type.FullName ?? type.Name;
        CheckIdColumn(tableName, names);
        var headerCells = CsvText.WrittenCells(text.AsSpan()[nameLine], separator, text.AsSpan()[nameLine].Contains(CsvText.Quote), names.Length);

        var read = RowReaders.For<T>(columns, rows);
        var fallback = new SlowCells<T>(columns);
        var quoted = new QuotedLineLayout();
        for (var lineNumber = 4; lines.Next(out var line); lineNumber++)
        {
            T row;
            if (!lines.LineHasQuote)
            {
                CheckCells(tableName, lineNumber, CsvText.WrittenCells(text.AsSpan()[line], separator, false, 0), headerCells);
                row = read(text.AsSpan()[line], separator, fallback, lineNumber);
            }
            else
            {
                CsvText.SplitCells(text, line, separator, split);
                CheckCells(tableName, lineNumber, CsvText.WrittenCells(text.AsSpan()[line], separator, true, split.Count), headerCells);
                if (quoted.TryLayOut(split, separator, out var laidOut, out var between))
                {
                    row = read(laidOut, between, fallback, lineNumber);
                }
                else
                {
                    // The cells hold every character that could stand between them: each goes to its converter.
                    row = read([], separator, fallback, lineNumber);
                    for (var i = 0; i < Math.Min(split.Count, columns.Length); i++)
                    {
                        if (!split[i].IsEmpty && columns[i].Property is not null) fallback.SetCell(row, i, split[i], lineNumber);
                    }
                }
            }

            var id = row.ID;
            if (id is null)
            {
                Log.Error("CsvLoader: " + type.FullName + " line " + Decimal(lineNumber) + " has no ID; row skipped");
                continue;
            }
            table.TryAdd(id, row);
        }
        return table;
    }

    /// <summary>Imports a table from the UTF-8 bytes of its file (a leading byte-order mark kept), as <see cref="Import{T}(string?, bool)"/> its text.</summary>
    public static Dictionary<TKey, ICsvData<TKey>>? ImportUtf8<T>(ReadOnlySpan<byte> utf8, bool save) where T : class, ICsvData<TKey>, new() =>
        Import<T>(System.Text.Encoding.UTF8.GetString(utf8), save);

    public static T? GetCsvData<T>(TKey id) where T : class, ICsvData<TKey>
    {
        if (CsvMap.TryGetValue(typeof(T), out var table) && table.TryGetValue(id, out var row)) return (T)row;
        Log.Error("Csv " + typeof(T).FullName + " not ContainsKey " + KeyText(id));
        return null;
    }

    public static Dictionary<TKey, ICsvData<TKey>>? GetAll<T>() where T : class, ICsvData<TKey> =>
        CsvMap.TryGetValue(typeof(T), out var table) ? table : null;

    /// <summary>Drops every cached table of this key type.</summary>
    public static void Clear() => CsvMap.Clear();

    /// <summary>The table file of a row type: its full name (namespace, '.', name).</summary>
    internal static string TableName(Type type) => type.FullName ?? type.Name;

    internal static string? LoadText(string fileName) => CsvFileLoader.LoadCsvFile(fileName);

    internal static IConverter? FindConverter(string key)
    {
        foreach (var converter in Converters)
        {
            if (string.Equals(converter.Key, key, StringComparison.Ordinal)) return converter;
        }
        return null;
    }

    internal static string[] HeaderCells(string text, Range line, char separator, CellBuffer cells)
    {
        CsvText.SplitCells(text, line, separator, cells);
        var values = new string[cells.Count];
        for (var i = 0; i < values.Length; i++) values[i] = cells.GetString(i);
        return values;
    }

    /// <summary>Logs a table whose header has no column named ID: its rows all fall on the default key.</summary>
    internal static void CheckIdColumn(string table, string[] names)
    {
        if (Array.IndexOf(names, "ID") >= 0) return;
        Log.Error("CsvLoader: " + table + " has no column named ID (the first is \"" + (names.Length > 0 ? Visible(names[0]) : "") +
                  "\"): its rows cannot be told apart; is the file UTF-8 with one byte-order mark at most, separated by ',' or ';'?");
    }

    /// <summary>Logs a row written with another number of cells than its header.</summary>
    internal static void CheckCells(string table, int lineNumber, int cells, int headerCells)
    {
        if (cells == headerCells) return;
        Log.Error("CsvLoader: " + table + " line " + Decimal(lineNumber) + " has " + Decimal(cells) + " cells, its header " + Decimal(headerCells));
    }

    /// <summary>A header name with its invisible and control characters written as \uXXXX, cut at 40 characters.</summary>
    private static string Visible(string name)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in name.Length > 40 ? name[..40] : name)
        {
            if (char.IsControl(c) || c is '\uFEFF' or '\uFFFD' || char.IsWhiteSpace(c) && c != ' ') text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else text.Append(c);
        }
        return text.ToString();
    }

    private static CsvColumn[] BindColumns<T>(string[] names, string[] keys) where T : class
    {
        var type = typeof(T);
        var columns = new CsvColumn[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var key = i < keys.Length ? keys[i] : null;
            columns[i] = new CsvColumn(names[i], key, RowProperties.Find(type, names[i]), key is null ? null : FindConverter(key));
        }
        return columns;
    }

    /// <summary>
    /// A non-empty cell of a column with a property that the row reader left to the column's converter:
    /// converted from its text, and logged on failure.
    /// </summary>
    private sealed class SlowCells<T>(CsvColumn[] columns) : CellFallback<T> where T : class
    {
        public override void SetCell(T row, int column, ReadOnlySpan<char> cell, int lineNumber) =>
            AssignCell(row, columns[column], new string(cell), typeof(T), lineNumber);
    }

    private static void AssignCell<T>(T row, CsvColumn column, string cell, Type type, int lineNumber) where T : class
    {
        string? failure;
        try
        {
            failure = TryAssign(row, column, cell);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidCastException)
        {
            failure = e.Message;
        }
        if (failure is null) return;
        Log.Error("CsvLoader: " + type.FullName + " line " + Decimal(lineNumber) + " column " + column.Name +
                  " (" + (column.Key ?? "") + "/" + cell + "): " + failure);
    }

    private static string? TryAssign<T>(T row, CsvColumn column, string cell) where T : class
    {
        if (column.Key is null) return "the column has no converter key";
        if (column.Converter is null) return "no converter has the key \"" + column.Key + "\"";
        var value = column.Converter.Covert2Value(cell);
        var propertyType = column.Property!.PropertyType;
        if (value is null ? propertyType.IsValueType && Nullable.GetUnderlyingType(propertyType) is null : !propertyType.IsInstanceOfType(value))
            return "a value of type " + (value?.GetType().FullName ?? "null") + " does not fit the property of type " + propertyType.FullName;
        if (column.Setter is null) return "the property has no public setter";
        column.Setter(row, value);
        return null;
    }

    /// <summary>At most the number of rows: the line breaks of the text less the header's.</summary>
    private static int RowCapacity(string text)
    {
        // A text with LF breaks (LF or CR LF) has about one row per LF; only a text without any counts CRs.
        var breaks = text.AsSpan().Count('\n');
        if (breaks == 0) breaks = text.AsSpan().Count('\r');
        return Math.Max(breaks - 2, 0);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string KeyText(TKey id) => Convert.ToString(id, CultureInfo.InvariantCulture) ?? "";

    /// <summary>No cached table, the built-in converters and the default file source.</summary>
    internal static void ResetStatics()
    {
        CsvMap.Clear();
        Converters.Clear();
        Converters.AddRange(DefaultConverters());
        CsvFileLoader = new DefaultCsvResourcesLoader();
    }
}
