// The table text splitters. These are the table format's own rules, not RFC 4180:
// - the separator is ';' only when the text's character at index 2 is ';' (a leading U+FEFF counts);
// - the line splitter is a four-state walk over every character but the last; after a separator that
//   opens a cell, and after a quoted cell's closing quote, the state is "unquoted", so a quoted cell there
//   does not protect its line break; the last character always ends the last line; empty lines are dropped;
// - the field splitter opens a quoted cell only at a cell's start, keeps characters that follow a closing
//   quote (except the line's last one), turns "" into one quote inside a quoted cell, and gives no empty
//   cell after a trailing separator. Nothing is trimmed.
namespace Tebrin.Csv;

internal static class CsvText
{
    public const char Quote = '"';

    public static char DetectSeparator(string text) => text.Length > 2 && text[2] == ';' ? ';' : ',';

    /// <summary>The non-empty lines of <paramref name="text"/>, in order.</summary>
    public static List<Range> SplitLineRanges(string text, char separator)
    {
        var lines = new List<Range>();
        var cursor = new LineCursor(text, separator);
        while (cursor.Next(out var line)) lines.Add(line);
        return lines;
    }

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
        SplitCells(line, separator, cells);
        var list = new List<string>(cells.Count);
        for (var i = 0; i < cells.Count; i++) list.Add(cells.GetString(i));
        return list;
    }

    /// <summary>Puts the cells of <paramref name="line"/> into <paramref name="cells"/> (cleared first).</summary>
    public static void SplitCells(ReadOnlySpan<char> line, char separator, CellBuffer cells)
    {
        cells.Clear();
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] == Quote)
            {
                i = ReadQuotedCell(line, i + 1, separator, cells);
                continue;
            }
            // An unquoted cell ends at the separator, or with the line's last character (included).
            var length = line[i..].IndexOf(separator);
            if (length < 0)
            {
                cells.Add(line[i..]);
                break;
            }
            cells.Add(line.Slice(i, length));
            i += length + 1;
        }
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
        return end > start;
    }
}

/// <summary>The cells of one line, as character ranges in one reused buffer (no text allocated per cell).</summary>
internal sealed class CellBuffer
{
    private char[] _chars = new char[256];
    private int[] _starts = new int[16];
    private int[] _lengths = new int[16];
    private int _used;
    private int _cellStart;

    public int Count { get; private set; }

    public ReadOnlySpan<char> this[int index] => _chars.AsSpan(_starts[index], _lengths[index]);

    public string GetString(int index) => new(this[index]);

    public void Clear()
    {
        Count = 0;
        _used = 0;
    }

    public void Add(ReadOnlySpan<char> value)
    {
        EnsureChars(value.Length);
        value.CopyTo(_chars.AsSpan(_used));
        Record(_used, value.Length);
        _used += value.Length;
    }

    public void BeginCell() => _cellStart = _used;

    public void Append(char c)
    {
        EnsureChars(1);
        _chars[_used++] = c;
    }

    public void EndCell() => Record(_cellStart, _used - _cellStart);

    public void CancelCell() => _used = _cellStart;

    private void Record(int start, int length)
    {
        if (Count == _starts.Length)
        {
            Array.Resize(ref _starts, Count * 2);
            Array.Resize(ref _lengths, Count * 2);
        }
        _starts[Count] = start;
        _lengths[Count] = length;
        Count++;
    }

    private void EnsureChars(int more)
    {
        if (_used + more > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _used + more));
    }
}
