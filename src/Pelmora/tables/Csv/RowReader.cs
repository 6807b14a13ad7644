// The row readers of the typed import: for one row type and one column layout (which property each column
// names and how its cell is parsed), a method emitted once that creates a row, walks the line's cells in
// column order and sets each property straight from its cell's characters. A cell the direct parse
// refuses goes to the import's converter path (CellFallback), so values and log lines are the ones the
// converters give. Readers are cached per row type and layout for the life of the process.
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;

namespace Tebrin.Csv;

/// <summary>Creates one row from the cells of one line.</summary>
internal delegate TRow RowReader<TRow>(ref RowCells cells, CellFallback<TRow> fallback, int lineNumber);

/// <summary>The converter's path for a cell that the reader does not parse itself.</summary>
internal abstract class CellFallback<TRow>
{
    public abstract void SetCell(TRow row, int column, ReadOnlySpan<char> cell, int lineNumber);
}

internal static class RowReaders
{
    private static readonly ConcurrentDictionary<(Type, string), Delegate> Readers = new();

    private static readonly MethodInfo NextCell = typeof(RowCells).GetMethod(nameof(RowCells.Next))!;
    private static readonly MethodInfo SpanIsEmpty = typeof(ReadOnlySpan<char>).GetProperty(nameof(ReadOnlySpan<char>.IsEmpty))!.GetGetMethod()!;
    private static readonly ConstructorInfo NewString = typeof(string).GetConstructor([typeof(ReadOnlySpan<char>)])!;

    public static RowReader<TRow> For<TRow>(CsvColumn[] columns) where TRow : class, new() =>
        (RowReader<TRow>)Readers.GetOrAdd((typeof(TRow), Layout(columns)), static (_, columns) => Emit<TRow>(columns), columns);

    /// <summary>What the emitted code depends on: per column, its parse and its property's name.</summary>
    private static string Layout(CsvColumn[] columns)
    {
        var layout = new StringBuilder();
        foreach (var column in columns) layout.Append((int)column.Parse).Append(':').Append(column.Property?.Name).Append('\0');
        return layout.ToString();
    }

    private static RowReader<TRow> Emit<TRow>(CsvColumn[] columns) where TRow : class, new()
    {
        var method = new DynamicMethod("Read" + typeof(TRow).Name, typeof(TRow),
            [typeof(RowCells).MakeByRefType(), typeof(CellFallback<TRow>), typeof(int)], typeof(RowReaders).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var row = il.DeclareLocal(typeof(TRow));
        var cell = il.DeclareLocal(typeof(ReadOnlySpan<char>));
        var values = new Dictionary<Type, LocalBuilder>();
        var rowDone = il.DefineLabel();

        // row = new TRow();
        il.Emit(OpCodes.Newobj, typeof(TRow).GetConstructor(Type.EmptyTypes)!);
        il.Emit(OpCodes.Stloc, row);

        for (var i = 0; i < columns.Length; i++)
        {
            var column = columns[i];
            var cellDone = il.DefineLabel();

            // if (!cells.Next(out cell)) return row;   (the line ends before this column)
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldloca, cell);
            il.Emit(OpCodes.Call, NextCell);
            il.Emit(OpCodes.Brfalse, rowDone);
            if (column.Parse == CellParse.Skip) continue;

            // if (cell.IsEmpty) go to the next column;   (the property keeps the constructor's value)
            il.Emit(OpCodes.Ldloca, cell);
            il.Emit(OpCodes.Call, SpanIsEmpty);
            il.Emit(OpCodes.Brtrue, cellDone);

            switch (column.Parse)
            {
                case CellParse.Converter:
                    EmitFallback<TRow>(il, row, i, cell);
                    break;
                case CellParse.Text:
                {
                    // row.Property = new string(cell);
                    var set = column.Property!.GetSetMethod()!;
                    if (!set.IsStatic) il.Emit(OpCodes.Ldloc, row);
                    il.Emit(OpCodes.Ldloc, cell);
                    il.Emit(OpCodes.Newobj, NewString);
                    il.Emit(set.IsStatic ? OpCodes.Call : OpCodes.Callvirt, set);
                    break;
                }
                default:
                {
                    // if (CsvNumbers.TryX(cell, out value)) row.Property = value;   (a bool property: value != 0)
                    // else fallback.SetCell(row, i, cell, lineNumber);
                    var (parser, valueType) = DirectParser(column.Parse);
                    if (!values.TryGetValue(valueType, out var value)) values[valueType] = value = il.DeclareLocal(valueType);
                    var set = column.Property!.GetSetMethod()!;
                    var refused = il.DefineLabel();
                    il.Emit(OpCodes.Ldloc, cell);
                    il.Emit(OpCodes.Ldloca, value);
                    il.Emit(OpCodes.Call, parser);
                    il.Emit(OpCodes.Brfalse, refused);
                    if (!set.IsStatic) il.Emit(OpCodes.Ldloc, row);
                    il.Emit(OpCodes.Ldloc, value);
                    if (column.Parse == CellParse.Bool)
                    {
                        il.Emit(OpCodes.Ldc_I4_0);
                        il.Emit(OpCodes.Cgt_Un);
                    }
                    il.Emit(set.IsStatic ? OpCodes.Call : OpCodes.Callvirt, set);
                    il.Emit(OpCodes.Br, cellDone);
                    il.MarkLabel(refused);
                    EmitFallback<TRow>(il, row, i, cell);
                    break;
                }
            }
            il.MarkLabel(cellDone);
        }

        // return row;
        il.MarkLabel(rowDone);
        il.Emit(OpCodes.Ldloc, row);
        il.Emit(OpCodes.Ret);
        return (RowReader<TRow>)method.CreateDelegate(typeof(RowReader<TRow>));
    }

    /// <summary>fallback.SetCell(row, column, cell, lineNumber);</summary>
    private static void EmitFallback<TRow>(ILGenerator il, LocalBuilder row, int column, LocalBuilder cell)
    {
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldloc, row);
        il.Emit(OpCodes.Ldc_I4, column);
        il.Emit(OpCodes.Ldloc, cell);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Callvirt, typeof(CellFallback<TRow>).GetMethod(nameof(CellFallback<TRow>.SetCell))!);
    }

    /// <summary>The CsvNumbers method of a direct parse: bool TryX(ReadOnlySpan&lt;char&gt;, out value).</summary>
    private static (MethodInfo Parser, Type Value) DirectParser(CellParse parse) => parse switch
    {
        CellParse.Int or CellParse.Bool => (Parser(nameof(CsvNumbers.TryInt)), typeof(int)),
        CellParse.Mask => (Parser(nameof(CsvNumbers.TryMask)), typeof(int)),
        CellParse.Float => (Parser(nameof(CsvNumbers.TryFloat)), typeof(float)),
        CellParse.IntArray => (Parser(nameof(CsvNumbers.TryIntArray)), typeof(int[])),
        CellParse.FloatArray => (Parser(nameof(CsvNumbers.TryFloatArray)), typeof(float[])),
        _ => throw new ArgumentOutOfRangeException(nameof(parse)),
    };

    private static MethodInfo Parser(string name) => typeof(CsvNumbers).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}
