// The table text splitters. These are the table format's own rules, not RFC 4180:
// - the separator is ';' only when the text's character at index 2 is ';' (a leading U+FEFF counts);
// - the line splitter is a four-state walk over every character but the last; after a separator that
//   opens a cell, and after a quoted cell's closing quote, the state is "unquoted", so a quoted cell there
//   does not protect its line break; the last character always ends the last line; empty lines are dropped;
// - the field splitter opens a quoted cell only at a cell's start, keeps characters that follow a closing
//   quote (except the line's last one), turns "" into one quote inside a quoted cell, and gives no empty
//   cell after a trailing separator. Nothing is trimmed.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tebrin.Csv;

internal static class CsvText
{
    public const char Quote = '"';

    public static char DetectSeparator(string text) => text.Length > 2 && text[2] == ';' ? ';' : ',';

    /// <summary>The non-empty lines of <paramref name="text"/>, in order.</summary>
    public static List<string> SplitLines(string text, char separator)
    {
        var lines = new List<string>();
        var cursor = new LineCursor(text, separator);
        while (cursor.Next(out var line)) lines.Add(text[line]);
        return lines;
    }

    public static List<string> SplitCells(string line, char separator)
    {
        var cells = new CellBuffer();
        SplitCells(line, .., separator, cells);
        var list = new List<string>(cells.Count);
        for (var i = 0; i < cells.Count; i++) list.Add(cells.GetString(i));
        return list;
    }

    /// <summary>Puts the cells of the line <paramref name="range"/> of <paramref name="text"/> into <paramref name="cells"/> (cleared first).</summary>
    public static void SplitCells(string text, Range range, char separator, CellBuffer cells)
    {
        cells.Reset(text);
        var (offset, length) = range.GetOffsetAndLength(text.Length);
        var line = text.AsSpan(offset, length);
        if (!line.Contains(Quote))
        {
            SplitPlainCells(line, offset, separator, cells);
            return;
        }
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] == Quote)
            {
                i = ReadQuotedCell(line, i + 1, separator, cells);
                continue;
            }
            // An unquoted cell ends at the separator, or with the line's last character (included).
            var cellLength = line[i..].IndexOf(separator);
            if (cellLength < 0)
            {
                cells.AddFromSource(offset + i, line.Length - i);
                break;
            }
            cells.AddFromSource(offset + i, cellLength);
            i += cellLength + 1;
        }
    }

    /// <summary>A line without quotes: its cells lie between the separators.</summary>
    private static void SplitPlainCells(ReadOnlySpan<char> line, int offset, char separator, CellBuffer cells)
    {
        var ends = cells.Ends;
        var count = FindCellEnds(line, separator, ref ends);
        cells.Ends = ends;
        var start = 0;
        for (var i = 0; i < count; i++)
        {
            cells.AddFromSource(offset + start, ends[i] - start);
            start = ends[i] + 1;
        }
    }

    /// <summary>
    /// The cells a line was written with, counting an empty last cell after a trailing separator (which
    /// the field splitter does not give): the separators plus one for a line without quotes, else the
    /// splitter's <paramref name="splitCells"/> plus one when the line ends with the separator.
    /// </summary>
    public static int WrittenCells(ReadOnlySpan<char> line, char separator, bool hasQuote, int splitCells) =>
        hasQuote ? splitCells + (line.Length > 0 && line[^1] == separator ? 1 : 0) : line.Count(separator) + 1;

    /// <summary>Where the cell that starts at <paramref name="at"/> of a line without quotes ends: its separator or the line's end.</summary>
    public static int CellEnd(ReadOnlySpan<char> line, int at, char separator)
    {
        var length = line[at..].IndexOf(separator);
        return length < 0 ? line.Length : at + length;
    }

    /// <summary>
    /// The cells of a line without quotes, as the index just past each one (its separator, or the line's
    /// end) in order: a trailing separator gives no empty cell. Separators are found sixteen characters at
    /// a time. Grows <paramref name="ends"/> as needed; returns the number of cells.
    /// </summary>
    public static int FindCellEnds(ReadOnlySpan<char> line, char separator, ref int[] ends)
    {
        if (ends.Length <= line.Length) ends = new int[Math.Max(line.Length + 1, ends.Length * 2)];
        var found = ends.AsSpan();
        var count = 0;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(line));
            var separators = Vector256.Create((ushort)separator);
            for (; i <= line.Length - Vector256<ushort>.Count; i += Vector256<ushort>.Count)
            {
                var hits = Vector256.Equals(Vector256.LoadUnsafe(ref first, (nuint)i), separators).ExtractMostSignificantBits();
                while (hits != 0)
                {
                    found[count++] = i + BitOperations.TrailingZeroCount(hits);
                    hits &= hits - 1;
                }
            }
        }
        for (; i < line.Length; i++)
        {
            if (line[i] == separator) found[count++] = i;
        }
        // The last cell runs to the line's end unless the line is empty or ends with a separator.
        if (count == 0 ? line.Length > 0 : found[count - 1] < line.Length - 1) found[count++] = line.Length;
        return count;
    }

    /// <summary>Reads a quoted cell whose content starts at <paramref name="i"/>; returns where the next cell starts.</summary>
    private static int ReadQuotedCell(ReadOnlySpan<char> line, int i, char separator, CellBuffer cells)
    {
        var last = line.Length - 1;
        cells.BeginCell();
        var pending = false;
        for (; i <= last; i++)
        {
            var c = line[i];
            var isLast = i == last;
            if (!pending)
            {
                if (c == Quote)
                {
                    if (isLast) break;
                    pending = true;
                    continue;
                }
                cells.Append(c);
                if (isLast) break;
            }
            else if (c == Quote)
            {
                cells.Append(Quote);
                pending = false;
                if (isLast) break;
            }
            else if (c == separator || isLast)
            {
                break;
            }
            else
            {
                cells.Append(c);
            }
        }
        if (i > last)
        {
            // The opening quote was the line's last character: it gives no cell.
            cells.CancelCell();
            return line.Length;
        }
        cells.EndCell();
        return i + 1;
    }

    /// <summary>Removes a leading byte-order mark from a column name.</summary>
    public static string WithoutBom(string name) => name.Length > 0 && name[0] == '\uFEFF' ? name[1..] : name;
}

/// <summary>
/// A quoted line's cells laid out for the row reader, which reads lines without quotes: back to back, each
/// followed by a character that none of them holds (the separator when it can be), reused line to line.
/// </summary>
internal sealed class QuotedLineLayout
{
    private char[] _chars = new char[256];

    /// <summary>
    /// Lays out the cells of <paramref name="split"/>; false (nothing laid out) in the unlikely case that
    /// the cells hold every character tried as the one between them.
    /// </summary>
    public bool TryLayOut(CellBuffer split, char separator, out ReadOnlySpan<char> line, out char between)
    {
        line = default;
        // A cell ends at the first character between cells, so that character must not occur in any cell.
        // The row reader's parsers stop at every character but digits, '-', '.', '&' and '|', none of which
        // is tried.
        between = separator;
        for (var candidate = '\u0001'; AnyCellHolds(split, between); candidate++)
        {
            if (candidate == '\u0020') candidate = '\uE000';
            if (candidate == '\uE100') return false;
            between = candidate;
        }

        var size = split.Count;
        for (var i = 0; i < split.Count; i++) size += split[i].Length;
        if (_chars.Length < size) _chars = new char[Math.Max(size, _chars.Length * 2)];
        var at = 0;
        for (var i = 0; i < split.Count; i++)
        {
            if (i > 0) _chars[at++] = between;
            split[i].CopyTo(_chars.AsSpan(at));
            at += split[i].Length;
        }
        line = _chars.AsSpan(0, at);
        return true;
    }

    private static bool AnyCellHolds(CellBuffer split, char c)
    {
        for (var i = 0; i < split.Count; i++)
        {
            if (split[i].Contains(c)) return true;
        }
        return false;
    }
}

/// <summary>
/// Walks a table text line by line with the line splitter's states, giving the non-empty lines in order.
/// Stretches inside one state are skipped with vectorised searches.
/// </summary>
internal struct LineCursor
{
    private enum State
    {
        FieldStart,
        Unquoted,
        Quoted,
        QuoteInQuoted,
    }

    private readonly string _text;
    private readonly char _separator;
    private int _position;
    private int _lineStart;
    private State _state;
    private bool _done;
    private bool _lineHasQuote;

    /// <summary>Whether the line last returned holds a quote anywhere.</summary>
    public bool LineHasQuote { get; private set; }

    public LineCursor(string text, char separator)
    {
        _text = text;
        _separator = separator;
    }

    public bool Next(out Range line)
    {
        var text = _text;
        // Every character but the last is walked; the last one always ends the last line.
        var limit = text.Length - 1;
        while (_position < limit)
        {
            switch (_state)
            {
                case State.FieldStart:
                case State.Unquoted:
                {
                    // Outside quotes only a line break or a quote can change what happens next: jump to the
                    // first of them, and work out the state there from the characters skipped.
                    var skip = text.AsSpan(_position, limit - _position).IndexOfAny(CsvText.Quote, '\r', '\n');
                    if (skip < 0)
                    {
                        _position = limit;
                        break;
                    }
                    if (skip > 0)
                    {
                        _state = StateAfter(text.AsSpan(_position, skip), _state);
                        _position += skip;
                    }
                    if (text[_position] == CsvText.Quote)
                    {
                        _lineHasQuote = true;
                        if (_state == State.FieldStart) _state = State.Quoted;
                        _position++;
                    }
                    else
                    {
                        // A line break ends the line in both states and leads to "field start".
                        _state = State.FieldStart;
                        if (EndLine(out line)) return true;
                    }
                    break;
                }
                case State.Quoted:
                {
                    var skip = text.AsSpan(_position, limit - _position).IndexOf(CsvText.Quote);
                    if (skip < 0)
                    {
                        _position = limit;
                        break;
                    }
                    _position += skip + 1;
                    _lineHasQuote = true;
                    _state = State.QuoteInQuoted;
                    break;
                }
                case State.QuoteInQuoted:
                {
                    var c = text[_position];
                    if (c == _separator)
                    {
                        _state = State.Unquoted;
                        _position++;
                    }
                    else if (c is '\r' or '\n')
                    {
                        _state = State.Unquoted;
                        if (EndLine(out line)) return true;
                    }
                    else
                    {
                        _state = State.Quoted;
                        _position++;
                    }
                    break;
                }
            }
        }

        if (!_done && text.Length > 0)
        {
            _done = true;
            var end = text[^1] is '\r' or '\n' ? text.Length - 1 : text.Length;
            if (end > _lineStart)
            {
                line = new Range(_lineStart, end);
                // The last character is not walked: look at it.
                LineHasQuote = _lineHasQuote || text[end - 1] == CsvText.Quote;
                return true;
            }
        }
        line = default;
        return false;
    }

    /// <summary>
    /// The state after walking <paramref name="run"/> (no quote, no line break) from "field start" or
    /// "unquoted": any other character leads to "unquoted", and a separator flips between the two (from
    /// "unquoted" to "field start", from "field start" to "unquoted"). So only the trailing separators count.
    /// </summary>
    private readonly State StateAfter(ReadOnlySpan<char> run, State state)
    {
        // The usual run ends with another character than the separator: no trailing separators.
        if (run[^1] != _separator) return State.Unquoted;
        var trailing = run.Length - 1 - run.LastIndexOfAnyExcept(_separator);
        if (trailing < run.Length) state = State.Unquoted;
        return trailing % 2 == 0 ? state : state == State.Unquoted ? State.FieldStart : State.Unquoted;
    }

    /// <summary>Ends the line before the line break at the current position; true when it is not empty.</summary>
    private bool EndLine(out Range line)
    {
        var start = _lineStart;
        var end = _position;
        _position++;
        _lineStart = _position;
        line = new Range(start, end);
        LineHasQuote = _lineHasQuote;
        _lineHasQuote = false;
        return end > start;
    }
}

/// <summary>
/// The cells of one line without a text per cell: an unquoted cell is a range of the table text, a quoted
/// one (whose value differs from its characters) a range of a reused buffer.
/// </summary>
internal sealed class CellBuffer
{
    private string _source = "";
    private char[] _chars = new char[256];
    private int[] _starts = new int[16];
    private int[] _lengths = new int[16];
    private bool[] _buffered = new bool[16];
    private int _used;
    private int _cellStart;

    public int Count { get; private set; }

    /// <summary>Room for the cell ends of a line without quotes.</summary>
    internal int[] Ends { get; set; } = new int[32];

    public ReadOnlySpan<char> this[int index] => _buffered[index]
        ? _chars.AsSpan(_starts[index], _lengths[index])
        : _source.AsSpan(_starts[index], _lengths[index]);

    public string GetString(int index) => new(this[index]);

    public void Reset(string source)
    {
        _source = source;
        Count = 0;
        _used = 0;
    }

    public void AddFromSource(int start, int length) => Record(start, length, buffered: false);

    public void BeginCell() => _cellStart = _used;

    public void Append(char c)
    {
        if (_used == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
        _chars[_used++] = c;
    }

    public void EndCell() => Record(_cellStart, _used - _cellStart, buffered: true);

    public void CancelCell() => _used = _cellStart;

    private void Record(int start, int length, bool buffered)
    {
        if (Count == _starts.Length)
        {
            Array.Resize(ref _starts, Count * 2);
            Array.Resize(ref _lengths, Count * 2);
            Array.Resize(ref _buffered, Count * 2);
        }
        _starts[Count] = start;
        _lengths[Count] = length;
        _buffered[Count] = buffered;
        Count++;
    }
}
