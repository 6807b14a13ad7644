/*
 * Pins down how CsvText picks a separator, splits a text into lines and splits a line into cells.
 * Hand-written tables fix the awkward quoting cases, then a random test compares both splitters
 * with ReferenceLines and ReferenceCells, slow versions that take one character at a time. The
 * same random texts check the quote flag LineCursor reports for each line. A change to the quoting
 * rules has to be made in the tables and in the reference walks alike.
 */
using Xunit;
using Tebrin.Csv;

namespace Pelmora.Tests.tables.csv;

public class CsvTextTests
{
    [Theory]
    [InlineData("ID;Name", ';')]
    [InlineData("IDX;Name", ',')]
    [InlineData("\uFEFFID;Name", ',')]
    [InlineData("ID,Name", ',')]
    [InlineData("a;", ',')]
    [InlineData("", ',')]
    public void Separator_is_semicolon_only_when_the_third_character_is_one(string text, char expected) =>
        Assert.Equal(expected, CsvText.DetectSeparator(text));

    /// <summary>
    /// Each entry holds the text, the separator and the expected lines; empty lines are dropped, so
    /// CR LF needs no case of its own when splitting unquoted text.
    /// </summary>
    public static TheoryData<string, char, string[]> LineCases => new()
    {
        { "a,b\nc,d", ',', ["a,b", "c,d"] },
        { "a,b\r\nc,d\r\n", ',', ["a,b", "c,d"] },
        { "a\n\n\r\nb\n", ',', ["a", "b"] },
        // A quoted cell after an unquoted cell, or at the start of the text, keeps its line break.
        { "1,\"x\ny\",z\n2", ',', ["1,\"x\ny\",z", "2"] },
        { "\"x\ny\",z\n2", ',', ["\"x\ny\",z", "2"] },
        // A separator at field start leads to "unquoted": a quoted cell after an empty cell does not protect it.
        { ",\"x\ny\"\n2", ',', [",\"x", "y\"", "2"] },
        // After a closing quote a separator leads to "unquoted": a quoted cell after a quoted cell never protects it.
        { "\"a\",\"x\ny\"", ',', ["\"a\",\"x", "y\""] },
        // A line that ends with a quoted cell and a single LF leaves "unquoted"; CR LF brings back "field start".
        { "\"a\"\n\"x\ny\"", ',', ["\"a\"", "\"x", "y\""] },
        { "\"a\"\r\n\"x\ny\"", ',', ["\"a\"", "\"x\ny\""] },
        // A doubled quote inside a quoted cell keeps it quoted.
        { "\"a\"\"\nb\"", ',', ["\"a\"\"\nb\""] },
        // The last character ends the last line whatever the state.
        { "\"a\nb", ',', ["\"a\nb"] },
        { "x", ',', ["x"] },
        { "\r", ',', [] },
        { "", ',', [] },
        // Only the detected separator counts.
        { "ID;\"a;b\nc\"\n1", ';', ["ID;\"a;b\nc\"", "1"] },
        { "a,\"x\ny\"", ';', ["a,\"x", "y\""] },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Line_splitter_follows_the_state_table(string text, char separator, string[] expected) =>
        Assert.Equal(expected, CsvText.SplitLines(text, separator));

    /// <summary>
    /// A separator at the end adds no empty cell after it, so "," gives one cell and ",," two. Text
    /// after a closing quote joins the cell, except a character that ends the line: "ab"cd,e gives
    /// abcd, but "ab"c gives ab.
    /// </summary>
    public static TheoryData<string, char, string[]> CellCases => new()
    {
        { "1,\"a,b\",\"say \"\"hi\"\"\"", ',', ["1", "a,b", "say \"hi\""] },
        { "a,b,", ',', ["a", "b"] },
        { "a,,b", ',', ["a", "", "b"] },
        { ",", ',', [""] },
        { ",,", ',', ["", ""] },
        { "", ',', [] },
        { " a , b ", ',', [" a ", " b "] },
        { "a\"b,c", ',', ["a\"b", "c"] },
        { "\"ab\"cd,e", ',', ["abcd", "e"] },
        { "\"ab\"c", ',', ["ab"] },
        { "\"ab\"", ',', ["ab"] },
        { "\"\"", ',', [""] },
        { "\"a\",b", ',', ["a", "b"] },
        { "\"a\"\"\"", ',', ["a\""] },
        { "\"a,b", ',', ["a,b"] },
        { "x,\"", ',', ["x"] },
        { "a;b,c;\"d;e\"", ';', ["a", "b,c", "d;e"] },
    };

    [Theory]
    [MemberData(nameof(CellCases))]
    public void Field_splitter_follows_the_cell_rules(string line, char separator, string[] expected) =>
        Assert.Equal(expected, CsvText.SplitCells(line, separator));

    [Fact]
    public void The_splitters_agree_with_a_character_by_character_walk_of_the_rules_on_random_texts()
    {
        // The fixed seed makes the 30,000 texts the same on every run.
        var random = new Random(1199);
        for (var n = 0; n < 30000; n++)
        {
            // Short texts full of quotes, and longer ones with few, whose lines take the wide separator scan.
            var alphabet = n % 3 == 2 ? "abcd,,,;\n\"" : "\"\",,;\r\n\nab";
            var chars = new char[n % 3 == 2 ? random.Next(0, 90) : random.Next(0, 24)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            // Both separators are tried on the same text, so the one not in use must be treated as
            // an ordinary character.
            foreach (var separator in new[] { ',', ';' })
            {
                var lines = CsvText.SplitLines(text, separator);
                Assert.True(ReferenceLines(text, separator).SequenceEqual(lines), "lines of " + Show(text) + " with " + separator);
                // Cells are compared on the lines just split, so the field splitter also meets
                // lines that hold breaks inside quotes.
                foreach (var line in lines)
                    Assert.True(ReferenceCells(line, separator).SequenceEqual(CsvText.SplitCells(line, separator)), "cells of " + Show(line));
                var cursor = new LineCursor(text, separator);
                // LineHasQuote must be exact in both directions: a missed quote and a falsely
                // reported one each fail here.
                while (cursor.Next(out var range))
                    Assert.True(cursor.LineHasQuote == text[range].Contains('"'), "quote flag of a line of " + Show(text));
            }
        }
    }

    /// <summary>
    /// JSON escapes the line breaks and quotes, which keeps a failing text readable on one line of
    /// the message.
    /// </summary>
    private static string Show(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    // The line splitter's state table, one character at a time.
    private static List<string> ReferenceLines(string text, char separator)
    {
        var lines = new List<string>();
        if (text.Length == 0) return lines;
        const int fieldStart = 0, unquoted = 1, quoted = 2, quoteInQuoted = 3;
        var state = fieldStart;
        var start = 0;
        // The last character is left out because it ends the last line in whatever state the walk
        // is; it is handled after the loop.
        for (var i = 0; i < text.Length - 1; i++)
        {
            var c = text[i];
            var isBreak = c is '\r' or '\n';
            var ends = false;
            switch (state)
            {
                case fieldStart:
                    // The state stays at field start after a break, so the LF of a CR LF ends an
                    // empty line that the final filter removes.
                    if (isBreak) ends = true;
                    else state = c == '"' ? quoted : unquoted;
                    break;
                case unquoted:
                    // Only a separator or a break leaves this state, so a quote in the middle of a
                    // cell, as in a"b, has no effect.
                    if (c == separator) state = fieldStart;
                    else if (isBreak) (ends, state) = (true, fieldStart);
                    break;
                case quoted:
                    if (c == '"') state = quoteInQuoted;
                    break;
                default:
                    // A quote was just seen inside a quoted cell. Separator and break both lead to
                    // unquoted, not to field start, so a quote right after them opens nothing.
                    // With CR LF, the CR leads to unquoted and the LF then to field start. Any
                    // other character, a second quote included, returns to the quoted state.
                    if (c == separator) state = unquoted;
                    else if (isBreak) (ends, state) = (true, unquoted);
                    else state = quoted;
                    break;
            }
            if (!ends) continue;
            lines.Add(text[start..i]);
            start = i + 1;
        }
        // A final break is cut off even inside an open quoted cell. start is at most the last
        // index here, so both slices are valid, though the first may be empty.
        lines.Add(text[^1] is '\r' or '\n' ? text[start..^1] : text[start..]);
        return lines.Where(l => l.Length > 0).ToList();
    }

    // The field splitter's rules, one character at a time.
    private static List<string> ReferenceCells(string line, char separator)
    {
        var cells = new List<string>();
        var buffer = new System.Text.StringBuilder();
        int start = 0, last = line.Length - 1;
        // pending means that a quote was met inside a quoted cell and the next character decides
        // whether it closed the cell or was the first of a doubled pair.
        bool quotedCell = false, pending = false;
        for (var i = 0; i <= last; i++)
        {
            var c = line[i];
            var isLast = i == last;
            if (!quotedCell)
            {
                // A quote opens a quoted cell only as the cell's first character. If it is also
                // the line's last, the loop ends with nothing added, which is why x," gives just
                // x.
                if (i == start && c == '"')
                {
                    quotedCell = true;
                }
                else if (c == separator)
                {
                    // When this separator is the last character, the loop ends here and no empty
                    // cell follows.
                    cells.Add(line[start..i]);
                    start = i + 1;
                }
                else if (isLast)
                {
                    cells.Add(line[start..]);
                }
                continue;
            }
            var ends = false;
            if (!pending)
            {
                if (c == '"')
                {
                    // A quote that ends the line closes the cell at once, since no character
                    // follows to decide its meaning.
                    ends = isLast;
                    pending = !isLast;
                }
                else
                {
                    buffer.Append(c);
                    ends = isLast;
                }
            }
            else if (c == '"')
            {
                // The second quote of a pair adds one quote to the value and the cell goes on,
                // unless the line ends here.
                buffer.Append('"');
                pending = false;
                ends = isLast;
            }
            else if (c == separator || isLast)
            {
                // A last character that is no separator ends the cell without being added, so the
                // c of "ab"c is lost.
                ends = true;
            }
            else
            {
                // pending stays set, so the next separator still ends the cell: in "ab"cd,e both c
                // and d are added before the comma closes it.
                buffer.Append(c);
            }
            if (!ends) continue;
            cells.Add(buffer.ToString());
            buffer.Clear();
            quotedCell = false;
            pending = false;
            start = i + 1;
        }
        return cells;
    }
}
