// The row reader of small tables: one cell reader per column, each parsing its cell as the emitted reader
// does (RowReader.cs) and calling the property's setter through a delegate bound to it. Making one takes
// no code generation, only a delegate per column, so a table of a few rows costs little more than the
// rows themselves.
using System.Reflection;

namespace Tebrin.Csv;

internal sealed class CellReaders<TRow> where TRow : class, new()
{
    private readonly CellReader<TRow>?[] _cells;

    public CellReaders(CsvColumn[] columns)
    {
        _cells = new CellReader<TRow>?[columns.Length];
        for (var i = 0; i < columns.Length; i++) _cells[i] = CellReader<TRow>.For(columns[i], i);
    }

    /// <summary>A row from a line without quotes; see <see cref="RowReader{TRow}"/>.</summary>
    public TRow Read(ReadOnlySpan<char> line, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        var row = new TRow();
        var at = 0;
        foreach (var cell in _cells)
        {
            // The line ends before this column: the rest keep their values.
            if (at >= line.Length) break;
            // An empty cell: its property keeps its value.
            if (line[at] == separator)
            {
                at++;
                continue;
            }
            at = cell is null ? CsvText.CellEnd(line, at, separator) + 1 : cell.Read(row, line, at, separator, fallback, lineNumber);
        }
        return row;
    }
}

/// <summary>The reader of one column's non-empty cells.</summary>
internal abstract class CellReader<TRow> where TRow : class
{
    private readonly int _column;

    protected CellReader(int column) => _column = column;

    /// <summary>A reader of the column's cells; null when the column names no property (its cells are passed over).</summary>
    public static CellReader<TRow>? For(CsvColumn column, int index)
    {
        if (column.Parse == CellParse.Skip) return null;
        if (column.Parse == CellParse.Converter) return new ConverterCell<TRow>(index);
        var set = column.SetMethod!;
        return column.Parse switch
        {
            CellParse.Int => new IntCell<TRow>(index, Setter<int>(set), mask: false),
            CellParse.Mask => new IntCell<TRow>(index, Setter<int>(set), mask: true),
            CellParse.Bool => new BoolCell<TRow>(index, Setter<bool>(set)),
            CellParse.Float => new FloatCell<TRow>(index, Setter<float>(set)),
            CellParse.Text => new TextCell<TRow>(index, Setter<string?>(set)),
            CellParse.IntArray => new IntArrayCell<TRow>(index, Setter<int[]?>(set)),
            CellParse.FloatArray => new FloatArrayCell<TRow>(index, Setter<float[]?>(set)),
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
    }

    /// <summary>The public setter as a delegate taking the row (a static property's setter ignores it).</summary>
    private static Action<TRow, TValue> Setter<TValue>(MethodInfo set)
    {
        if (!set.IsStatic) return (Action<TRow, TValue>)Delegate.CreateDelegate(typeof(Action<TRow, TValue>), set);
        var shared = (Action<TValue>)Delegate.CreateDelegate(typeof(Action<TValue>), set);
        return (_, value) => shared(value);
    }

    /// <summary>Reads the non-empty cell at <paramref name="at"/>; returns where the next cell starts.</summary>
    public abstract int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber);

    /// <summary>The cell goes to the column's converter; returns where the next cell starts.</summary>
    protected int Fallback(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        var end = CsvText.CellEnd(line, at, separator);
        fallback.SetCell(row, _column, line[at..end], lineNumber);
        return end + 1;
    }
}

internal sealed class ConverterCell<TRow>(int column) : CellReader<TRow>(column) where TRow : class
{
    public override int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber) =>
        Fallback(row, line, at, separator, fallback, lineNumber);
}

internal sealed class IntCell<TRow>(int column, Action<TRow, int> set, bool mask) : CellReader<TRow>(column) where TRow : class
{
    public override int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        int value;
        var next = mask ? CsvNumbers.ReadMask(line, at, separator, out value) : CsvNumbers.ReadInt(line, at, separator, out value);
        if (next < 0) return Fallback(row, line, at, separator, fallback, lineNumber);
        set(row, value);
        return next;
    }
}

internal sealed class BoolCell<TRow>(int column, Action<TRow, bool> set) : CellReader<TRow>(column) where TRow : class
{
    public override int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        var next = CsvNumbers.ReadInt(line, at, separator, out var value);
        if (next < 0) return Fallback(row, line, at, separator, fallback, lineNumber);
        set(row, value != 0);
        return next;
    }
}

internal sealed class FloatCell<TRow>(int column, Action<TRow, float> set) : CellReader<TRow>(column) where TRow : class
{
    public override int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        var next = CsvNumbers.ReadFloat(line, at, separator, out var value);
        if (next < 0) return Fallback(row, line, at, separator, fallback, lineNumber);
        set(row, value);
        return next;
    }
}

internal sealed class TextCell<TRow>(int column, Action<TRow, string?> set) : CellReader<TRow>(column) where TRow : class
{
    public override int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        var end = CsvText.CellEnd(line, at, separator);
        set(row, new string(line[at..end]));
        return end + 1;
    }
}

internal sealed class IntArrayCell<TRow>(int column, Action<TRow, int[]?> set) : CellReader<TRow>(column) where TRow : class
{
    public override int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        var next = CsvNumbers.ReadIntArray(line, at, separator, out var values);
        if (next < 0) return Fallback(row, line, at, separator, fallback, lineNumber);
        set(row, values);
        return next;
    }
}

internal sealed class FloatArrayCell<TRow>(int column, Action<TRow, float[]?> set) : CellReader<TRow>(column) where TRow : class
{
    public override int Read(TRow row, ReadOnlySpan<char> line, int at, char separator, CellFallback<TRow> fallback, int lineNumber)
    {
        var next = CsvNumbers.ReadFloatArray(line, at, separator, out var values);
        if (next < 0) return Fallback(row, line, at, separator, fallback, lineNumber);
        set(row, values);
        return next;
    }
}
