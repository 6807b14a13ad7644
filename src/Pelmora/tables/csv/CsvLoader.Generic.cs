// Generic rows (column name → converted value) and the table text renderer.
//
// Contract:
// - ImportAsList/ImportAsDic never read or write the typed cache.
// - Every cell up to the last converter key is converted, empty cells too (so an empty floatArr cell is
//   [0] here, while the typed import leaves null). A failing cell logs
//   "line <column index>:<key>/<cell text>" followed by the failure and the row goes on. A repeated
//   column name keeps the first value.
// - ImportAsDic: the last row of a repeated ID wins; a row without a usable ID (missing, null, or not
//   of the key type) fails the whole call with InvalidDataException.
// - SaveCsv<T> only changes the Saved flags of T's cached rows (rows found in the file true, others
//   false); the rendered text is discarded, since table files are read-only for the program.
using System.Globalization;
using System.Text;
using Platform.Diagnostics;

namespace Tebrin.Csv;

public static partial class CsvLoader<TKey>
{
    public static List<Dictionary<string, object?>>? ImportAsList(string fileName, string? text)
    {
        text ??= LoadText(fileName);
        if (text is null) return null;
        var separator = CsvText.DetectSeparator(text);
        var lines = new LineCursor(text, separator);
        if (!lines.Next(out var nameLine) || !lines.Next(out var keyLine) || !lines.Next(out _)) return null;

        var cells = new CellBuffer();
        var names = HeaderCells(text, nameLine, separator, cells);
        var keys = HeaderCells(text, keyLine, separator, cells);
        if (names.Length > 0) names[0] = CsvText.WithoutBom(names[0]);

        var converters = new IConverter?[keys.Length];
        for (var i = 0; i < keys.Length; i++) converters[i] = FindConverter(keys[i]);
        CheckIdColumn(fileName, names);
        var headerCells = CsvText.WrittenCells(text.AsSpan()[nameLine], separator, text.AsSpan()[nameLine].Contains(CsvText.Quote), names.Length);

        var rows = new List<Dictionary<string, object?>>();
        for (var lineNumber = 4; lines.Next(out var line); lineNumber++)
        {
            CsvText.SplitCells(text, line, separator, cells);
            CheckCells(fileName, lineNumber, CsvText.WrittenCells(text.AsSpan()[line], separator, lines.LineHasQuote, cells.Count), headerCells);
            var row = new Dictionary<string, object?>(Math.Min(cells.Count, keys.Length), StringComparer.Ordinal);
            for (var i = 0; i < cells.Count && i < keys.Length; i++)
            {
                var cell = cells.GetString(i);
                var failure = ConvertGenericCell(row, i < names.Length ? names[i] : null, keys[i], converters[i], cell);
                if (failure is not null)
                    Log.Error("line " + i.ToString(CultureInfo.InvariantCulture) + ":" + keys[i] + "/" + cell + " - " + failure);
            }
            rows.Add(row);
        }
        return rows;
    }

    public static Dictionary<TKey, Dictionary<string, object?>>? ImportAsDic(string fileName, string? text)
    {
        var rows = ImportAsList(fileName, text);
        if (rows is null) return null;
        var table = new Dictionary<TKey, Dictionary<string, object?>>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            if (!rows[i].TryGetValue("ID", out var id) || id is not TKey key)
            {
                throw new InvalidDataException("CsvLoader.ImportAsDic " + fileName + ": row " + (i + 1).ToString(CultureInfo.InvariantCulture) +
                    " has no ID of type " + typeof(TKey).Name);
            }
            table[key] = rows[i];
        }
        return table;
    }

    public static void SaveCsv<T>() where T : class, ICsvData<TKey> => RenderCsv<T>();

    /// <summary>
    /// Renders T's table from its file and the cached rows and updates the Saved flags; null (and no flag
    /// change) when T has no cached table or the file is missing or has fewer than three lines.
    /// Header lines and copied lines end in LF, rendered rows in CR LF.
    /// </summary>
    internal static string? RenderCsv<T>() where T : class, ICsvData<TKey>
    {
        var type = typeof(T);
        if (!CsvMap.TryGetValue(type, out var table)) return null;
        var text = LoadText(TableName(type));
        if (text is null) return null;
        var lines = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 3) return null;

        var names = lines[0].Split(',');
        var keys = lines[1].Split(',');
        var properties = new System.Reflection.PropertyInfo?[names.Length];
        for (var i = 0; i < names.Length; i++) properties[i] = RowProperties.Find(type, names[i]);

        var output = new StringBuilder(text.Length + 64);
        for (var i = 0; i < 3; i++) output.Append(lines[i]).Append('\n');

        foreach (var row in table.Values) row.Saved = false;

        for (var lineIndex = 3; lineIndex < lines.Length; lineIndex++)
        {
            var cells = lines[lineIndex].Split(',');
            if (cells.Length > 1 && TryReadKey(cells[0], out var key) && table.TryGetValue(key, out var row))
            {
                for (var i = 0; i < cells.Length; i++)
                {
                    if (i > 0) output.Append(',');
                    var property = i < properties.Length ? properties[i] : null;
                    if (property is null) output.Append(cells[i]);
                    else RenderValue(property.GetValue(row), i < keys.Length ? keys[i] : null, output);
                }
                output.Append("\r\n");
                row.Saved = true;
            }
            else
            {
                output.Append(lines[lineIndex]).Append('\n');
            }
        }

        foreach (var row in table.Values)
        {
            if (row.Saved) continue;
            for (var i = 0; i < names.Length; i++)
            {
                if (i > 0) output.Append(',');
                var property = properties[i];
                if (property is not null) RenderValue(property.GetValue(row), i < keys.Length ? keys[i] : null, output);
            }
            output.Append("\r\n");
        }
        return output.ToString();
    }

    private static string? ConvertGenericCell(Dictionary<string, object?> row, string? name, string key, IConverter? converter, string cell)
    {
        if (name is null) return "the cell has no column name";
        if (converter is null) return "no converter has the key \"" + key + "\"";
        object? value;
        try
        {
            value = converter.Covert2Value(cell);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return e.Message;
        }
        return row.TryAdd(name, value) ? null : "the column " + name + " is already in the row";
    }

    /// <summary>Appends the converter's text of a value; on any failure the cell stays empty.</summary>
    private static void RenderValue(object? value, string? key, StringBuilder output)
    {
        var converter = key is null ? null : FindConverter(key);
        if (converter is null) return;
        var mark = output.Length;
        try
        {
            converter.Covert2String(value, output);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or NullReferenceException)
        {
            output.Length = mark;
        }
    }

    private static bool TryReadKey(string cell, out TKey key)
    {
        if (typeof(TKey) == typeof(string))
        {
            key = (TKey)(object)cell;
            return true;
        }
        if (typeof(TKey) == typeof(int) && int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            key = (TKey)(object)number;
            return true;
        }
        key = default!;
        return false;
    }
}
