using Xunit;
using Tebrin.Csv;

namespace Pelmora.Tests.Tables;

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
}
