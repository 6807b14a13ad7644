// The row readers of the typed import: for one row type and one column layout (which property each column
// names and how its cell is parsed), something that creates a row and walks a line without quotes cell by
// cell in column order, parsing each cell in the same pass that finds its end and setting the property
// straight from it. A cell the direct parse refuses goes to the import's converter path (CellFallback), so
// values and log lines are the ones the converters give.
// Two readers do this alike; which one a table gets depends on its size, since most tables are read once
// per process and what a reader costs to make counts as much as what it costs per row:
// - the cell readers (CellReaders.cs): one small object per column calling the property's setter, made in
//   no time; for tables of fewer than EmittedFromRows rows;
// - the emitted reader: a method emitted once per row type and layout (cached for the life of the
//   process), with no call between the cells but the parsers, whose making costs a few milliseconds of
//   compiling; for larger tables, where it pays for itself.
using System.Reflection;
using System.Reflection.Emit;
using System.Text;

namespace Tebrin.Csv;

/// <summary>
/// Creates one row from a line without quotes whose cells end at <paramref name="separator"/>; an empty
/// line gives a row with the constructor's values.
/// </summary>
internal delegate TRow RowReader<TRow>(ReadOnlySpan<char> line, char separator, CellFallback<TRow> fallback, int lineNumber);

/// <summary>The converter's path for a cell that the reader does not parse itself.</summary>
internal abstract class CellFallback<TRow>
{
    public abstract void SetCell(TRow row, int column, ReadOnlySpan<char> cell, int lineNumber);
}

internal static class RowReaders
{
    /// <summary>The number of rows from which a table gets the emitted reader.</summary>
    internal const int DefaultEmittedFromRows = 8000;

    private static readonly Dictionary<string, Delegate> EmittedReaders = new(StringComparer.Ordinal);

    private static readonly MethodInfo LineLength = typeof(ReadOnlySpan<char>).GetProperty(nameof(ReadOnlySpan<char>.Length))!.GetGetMethod()!;
    private static readonly MethodInfo LineChar = typeof(ReadOnlySpan<char>).GetMethod("get_Item")!;
    private static readonly MethodInfo LineSlice = typeof(ReadOnlySpan<char>).GetMethod(nameof(ReadOnlySpan<char>.Slice), [typeof(int), typeof(int)])!;
    private static readonly MethodInfo CellEnd = typeof(CsvText).GetMethod(nameof(CsvText.CellEnd))!;
    private static readonly ConstructorInfo NewString = typeof(string).GetConstructor([typeof(ReadOnlySpan<char>)])!;

    /// <summary>The number of rows from which a table gets the emitted reader (tests change it to reach both readers).</summary>
    internal static int EmittedFromRows { get; set; } = DefaultEmittedFromRows;

    /// <summary>The reader of a table of about <paramref name="rows"/> rows laid out in <paramref name="columns"/>.</summary>
    public static RowReader<TRow> For<TRow>(CsvColumn[] columns, int rows) where TRow : class, new() =>
        rows >= EmittedFromRows ? Emitted<TRow>(columns) : new CellReaders<TRow>(columns).Read;

    private static RowReader<TRow> Emitted<TRow>(CsvColumn[] columns) where TRow : class, new()
    {
        var key = Layout(typeof(TRow), columns);
        lock (EmittedReaders)
        {
            if (!EmittedReaders.TryGetValue(key, out var reader)) EmittedReaders[key] = reader = Emit<TRow>(columns);
            return (RowReader<TRow>)reader;
        }
    }

    /// <summary>What the emitted code depends on: the row type and, per column, its parse and its property's name.</summary>
    private static string Layout(Type row, CsvColumn[] columns)
    {
        var layout = new StringBuilder(row.AssemblyQualifiedName ?? row.Name).Append('\0');
        foreach (var column in columns) layout.Append((int)column.Parse).Append(':').Append(column.Property?.Name).Append('\0');
        return layout.ToString();
    }

    // Arguments of the emitted method.
    private const short LineArg = 0, SeparatorArg = 1, FallbackArg = 2, LineNumberArg = 3;

    private static RowReader<TRow> Emit<TRow>(CsvColumn[] columns) where TRow : class, new()
    {
        var method = new DynamicMethod("Read" + typeof(TRow).Name, typeof(TRow),
            [typeof(ReadOnlySpan<char>), typeof(char), typeof(CellFallback<TRow>), typeof(int)], typeof(RowReaders).Module, skipVisibility: true);
        var il = new Emitter(method.GetILGenerator());
        var row = il.DeclareLocal(typeof(TRow));
        var at = il.DeclareLocal(typeof(int));   // where the current cell starts
        var end = il.DeclareLocal(typeof(int));  // where it ends, or the position after it
        var values = new Dictionary<Type, LocalBuilder>();
        var rowDone = il.DefineLabel();

        // row = new TRow(); at = 0;
        il.Emit(OpCodes.Newobj, typeof(TRow).GetConstructor(Type.EmptyTypes)!);
        il.Emit(OpCodes.Stloc, row);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Stloc, at);

        for (var i = 0; i < columns.Length; i++)
        {
            var column = columns[i];
            var cellDone = il.DefineLabel();
            var notEmpty = il.DefineLabel();

            // if (at >= line.Length) return row;   (the line ends before this column)
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldarga, LineArg);
            il.Emit(OpCodes.Call, LineLength);
            il.Emit(OpCodes.Bge, rowDone);

            // if (line[at] == separator) { at++; go to the next column; }   (an empty cell: the property keeps its value)
            il.Emit(OpCodes.Ldarga, LineArg);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Call, LineChar);
            il.Emit(OpCodes.Ldind_U2);
            il.Emit(OpCodes.Ldarg, SeparatorArg);
            il.Emit(OpCodes.Bne_Un, notEmpty);
            il.Increment(at);
            il.Emit(OpCodes.Br, cellDone);
            il.MarkLabel(notEmpty);

            switch (column.Parse)
            {
                case CellParse.Skip:
                    // at = CsvText.CellEnd(line, at, separator) + 1;   (no property: the cell is passed over)
                    il.FindCellEnd(end, at);
                    il.MoveAfter(at, end);
                    break;
                case CellParse.Converter:
                    il.FindCellEnd(end, at);
                    il.Fallback<TRow>(row, i, at, end);
                    break;
                case CellParse.Text:
                {
                    // end = CsvText.CellEnd(line, at, separator); row.Property = new string(line.Slice(at, end - at)); at = end + 1;
                    var set = column.Property!.GetSetMethod()!;
                    il.FindCellEnd(end, at);
                    if (!set.IsStatic) il.Emit(OpCodes.Ldloc, row);
                    il.LoadCell(at, end);
                    il.Emit(OpCodes.Newobj, NewString);
                    il.Emit(set.IsStatic ? OpCodes.Call : OpCodes.Callvirt, set);
                    il.MoveAfter(at, end);
                    break;
                }
                default:
                {
                    // end = CsvNumbers.ReadX(line, at, separator, out value);
                    // if (end >= 0) { row.Property = value; at = end; }   (a bool property: value != 0)
                    // else { end = CsvText.CellEnd(line, at, separator); fallback.SetCell(row, i, line.Slice(at, end - at), lineNumber); at = end + 1; }
                    var (parser, valueType) = DirectParser(column.Parse);
                    if (!values.TryGetValue(valueType, out var value)) values[valueType] = value = il.DeclareLocal(valueType);
                    var set = column.Property!.GetSetMethod()!;
                    var refused = il.DefineLabel();
                    il.Emit(OpCodes.Ldarg, LineArg);
                    il.Emit(OpCodes.Ldloc, at);
                    il.Emit(OpCodes.Ldarg, SeparatorArg);
                    il.Emit(OpCodes.Ldloca, value);
                    il.Emit(OpCodes.Call, parser);
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Stloc, end);
                    il.Emit(OpCodes.Ldc_I4_0);
                    il.Emit(OpCodes.Blt, refused);
                    if (!set.IsStatic) il.Emit(OpCodes.Ldloc, row);
                    il.Emit(OpCodes.Ldloc, value);
                    if (column.Parse == CellParse.Bool)
                    {
                        il.Emit(OpCodes.Ldc_I4_0);
                        il.Emit(OpCodes.Cgt_Un);
                    }
                    il.Emit(set.IsStatic ? OpCodes.Call : OpCodes.Callvirt, set);
                    il.Emit(OpCodes.Ldloc, end);
                    il.Emit(OpCodes.Stloc, at);
                    il.Emit(OpCodes.Br, cellDone);
                    il.MarkLabel(refused);
                    il.FindCellEnd(end, at);
                    il.Fallback<TRow>(row, i, at, end);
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

    /// <summary>The CsvNumbers method of a direct parse: int ReadX(line, at, separator, out value).</summary>
    private static (MethodInfo Parser, Type Value) DirectParser(CellParse parse) => parse switch
    {
        CellParse.Int or CellParse.Bool => (Parser(nameof(CsvNumbers.ReadInt)), typeof(int)),
        CellParse.Mask => (Parser(nameof(CsvNumbers.ReadMask)), typeof(int)),
        CellParse.Float => (Parser(nameof(CsvNumbers.ReadFloat)), typeof(float)),
        CellParse.IntArray => (Parser(nameof(CsvNumbers.ReadIntArray)), typeof(int[])),
        CellParse.FloatArray => (Parser(nameof(CsvNumbers.ReadFloatArray)), typeof(float[])),
        _ => throw new ArgumentOutOfRangeException(nameof(parse)),
    };

    private static MethodInfo Parser(string name) => typeof(CsvNumbers).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>The IL generator with the reader's recurring steps.</summary>
    private readonly struct Emitter(ILGenerator il)
    {
        public LocalBuilder DeclareLocal(Type type) => il.DeclareLocal(type);

        public Label DefineLabel() => il.DefineLabel();

        public void MarkLabel(Label label) => il.MarkLabel(label);

        public void Emit(OpCode code) => il.Emit(code);

        public void Emit(OpCode code, short argument) => il.Emit(code, argument);

        public void Emit(OpCode code, LocalBuilder local) => il.Emit(code, local);

        public void Emit(OpCode code, Label label) => il.Emit(code, label);

        public void Emit(OpCode code, MethodInfo method) => il.Emit(code, method);

        public void Emit(OpCode code, ConstructorInfo constructor) => il.Emit(code, constructor);

        /// <summary>local++;</summary>
        public void Increment(LocalBuilder local)
        {
            il.Emit(OpCodes.Ldloc, local);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, local);
        }

        /// <summary>end = CsvText.CellEnd(line, at, separator);</summary>
        public void FindCellEnd(LocalBuilder end, LocalBuilder at)
        {
            il.Emit(OpCodes.Ldarg, LineArg);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldarg, SeparatorArg);
            il.Emit(OpCodes.Call, CellEnd);
            il.Emit(OpCodes.Stloc, end);
        }

        /// <summary>at = end + 1;   (past the separator)</summary>
        public void MoveAfter(LocalBuilder at, LocalBuilder end)
        {
            il.Emit(OpCodes.Ldloc, end);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, at);
        }

        /// <summary>Pushes line.Slice(at, end - at).</summary>
        public void LoadCell(LocalBuilder at, LocalBuilder end)
        {
            il.Emit(OpCodes.Ldarga, LineArg);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldloc, end);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Sub);
            il.Emit(OpCodes.Call, LineSlice);
        }

        /// <summary>fallback.SetCell(row, column, line.Slice(at, end - at), lineNumber); at = end + 1;</summary>
        public void Fallback<TRow>(LocalBuilder row, int column, LocalBuilder at, LocalBuilder end)
        {
            il.Emit(OpCodes.Ldarg, FallbackArg);
            il.Emit(OpCodes.Ldloc, row);
            il.Emit(OpCodes.Ldc_I4, column);
            LoadCell(at, end);
            il.Emit(OpCodes.Ldarg, LineNumberArg);
            il.Emit(OpCodes.Callvirt, typeof(CellFallback<TRow>).GetMethod(nameof(CellFallback<TRow>.SetCell))!);
            MoveAfter(at, end);
        }
    }
}
