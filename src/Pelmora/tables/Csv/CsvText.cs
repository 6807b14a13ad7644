// The table text splitters. These are the table format's own rules, not RFC 4180:
// - the separator is ';' only when the text's character at index 2 is ';' (a leading U+FEFF counts);
// - the line splitter is a four-state walk over every character but the last; after a separator that
//   opens a cell, and after a quoted cell's closing quote, the state is "unquoted", so a quoted cell there
//   does not protect its line break; the last character always ends the last line;
// - the field splitter opens a quoted cell only at a cell's start, keeps characters that follow a closing
//   quote (except the line's last one), turns "" into one quote inside a quoted cell, and gives no empty
//   cell after a trailing separator. Nothing is trimmed.
using System.Text;

namespace Tebrin.Csv;

internal static class CsvText
{
    private const char Quote = '"';

    private enum LineState
    {
        FieldStart,
        Unquoted,
        Quoted,
        QuoteInQuoted,
    }

    public static char DetectSeparator(string text) => text.Length > 2 && text[2] == ';' ? ';' : ',';

    /// <summary>The non-empty lines of <paramref name="text"/> as (start, length) ranges, in order.</summary>
    public static List<Range> SplitLineRanges(string text, char separator)
    {
        var lines = new List<Range>();
        var n = text.Length;
        if (n == 0) return lines;
        var state = LineState.FieldStart;
        var lineStart = 0;
        for (var i = 0; i < n - 1; i++)
        {
            var c = text[i];
            var isBreak = c is '\r' or '\n';
            switch (state)
            {
                case LineState.FieldStart:
                    if (isBreak) EndLine(lines, ref lineStart, i);
                    else state = c == Quote ? LineState.Quoted : LineState.Unquoted;
                    break;
                case LineState.Unquoted:
                    if (c == separator) state = LineState.FieldStart;
                    else if (isBreak)
                    {
                        EndLine(lines, ref lineStart, i);
                        state = LineState.FieldStart;
                    }
                    break;
                case LineState.Quoted:
                    if (c == Quote) state = LineState.QuoteInQuoted;
                    break;
                case LineState.QuoteInQuoted:
                    if (c == separator) state = LineState.Unquoted;
                    else if (isBreak)
                    {
                        EndLine(lines, ref lineStart, i);
                        state = LineState.Unquoted;
                    }
                    else state = LineState.Quoted;
                    break;
            }
        }
        var last = text[n - 1];
        var end = last is '\r' or '\n' ? n - 1 : n;
        if (end > lineStart) lines.Add(new Range(lineStart, end));
        return lines;
    }

    private static void EndLine(List<Range> lines, ref int lineStart, int breakIndex)
    {
        if (breakIndex > lineStart) lines.Add(new Range(lineStart, breakIndex));
        lineStart = breakIndex + 1;
    }

    public static List<string> SplitLines(string text, char separator)
    {
        var ranges = SplitLineRanges(text, separator);
        var lines = new List<string>(ranges.Count);
        foreach (var range in ranges) lines.Add(text[range]);
        return lines;
    }

    public static List<string> SplitCells(string line, char separator)
    {
        var cells = new List<string>();
        SplitCells(line.AsSpan(), separator, cells, new StringBuilder());
        return cells;
    }

    /// <summary>Appends the cells of <paramref name="line"/> to <paramref name="cells"/> (cleared first).</summary>
    public static void SplitCells(ReadOnlySpan<char> line, char separator, List<string> cells, StringBuilder buffer)
    {
        cells.Clear();
        buffer.Clear();
        var start = 0;
        var quoted = false;
        var pending = false;
        var lastIndex = line.Length - 1;
        for (var i = 0; i <= lastIndex; i++)
        {
            var c = line[i];
            var isLast = i == lastIndex;
            if (!quoted)
            {
                if (i == start && c == Quote)
                {
                    quoted = true;
                }
                else if (c == separator)
                {
                    cells.Add(line[start..i].ToString());
                    start = i + 1;
                }
                else if (isLast)
                {
                    cells.Add(line[start..].ToString());
                }
                continue;
            }

            var ends = false;
            if (!pending)
            {
                if (c == Quote)
                {
                    if (isLast) ends = true;
                    else pending = true;
                }
                else
                {
                    buffer.Append(c);
                    ends = isLast;
                }
            }
            else if (c == Quote)
            {
                buffer.Append(Quote);
                pending = false;
                ends = isLast;
            }
            else if (c == separator || isLast)
            {
                ends = true;
            }
            else
            {
                buffer.Append(c);
            }

            if (ends)
            {
                cells.Add(buffer.ToString());
                buffer.Clear();
                quoted = false;
                pending = false;
                start = i + 1;
            }
        }
    }

    /// <summary>Removes a leading byte-order mark from a column name.</summary>
    public static string WithoutBom(string name) => name.Length > 0 && name[0] == '\uFEFF' ? name[1..] : name;
}
