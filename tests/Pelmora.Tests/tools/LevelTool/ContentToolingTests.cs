/*
 * Runs the level tool on a throwaway copy of the repository's element prefabs and CSV tables, then
 * compares the rewritten tables and the printed progress with expected text. Most tests drive
 * ContentTooling through Run, which returns its output; the last two call Program.Main to check
 * argument handling and exit codes. The expected colours and element kinds come from the real
 * content, so changing that content can change these results.
 */
using Pelmora.LevelTool;
using Pelmora.Testing;
using Xunit;

namespace Pelmora.Tests.tools.LevelTool;

/// <summary>The level tool over a copy of the game's content: what it writes back and what it says.</summary>
public sealed class ContentToolingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one has its own copy and may edit or
    /// delete tables freely.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("pelmora-leveltool-").FullName;

    public ContentToolingTests() => CopyGameContent(_content);

    public void Dispose()
    {
        // A folder that can't be deleted must not fail a test that has passed.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>The element templates and tables of the repository's content folder, copied to <paramref name="target"/>.</summary>
    internal static void CopyGameContent(string target)
    {
        var bundles = Path.Combine(Repository.Root, "content", "Bundles");
        foreach (var folder in new[] { "External/Csv", "External/Prefabs/Elements" })
            Repository.CopyFolder(Path.Combine(bundles, folder), Path.Combine(target, "Bundles", folder));
    }

    private string Table(string name) => Path.Combine(_content, "Bundles", "External", "Csv", name + ".csv");

    /// <summary>
    /// Finds a row by its id and the comma after it, so id 1 does not match a line starting "13,".
    /// A missing id throws from First. The plain split on commas is only right for rows without
    /// quoted commas.
    /// </summary>
    private static string[] Cells(string text, int id) =>
        text.Split('\n').First(l => l.StartsWith(id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",", StringComparison.Ordinal)).Split(',');

    /// <summary>
    /// Disposes the tooling before the output is read, so text written during disposal is included.
    /// </summary>
    private string Run(Action<ContentTooling> run)
    {
        var output = new StringWriter();
        using (var tooling = new ContentTooling(_content, output)) run(tooling);
        return output.ToString();
    }

    [Fact]
    public void The_colour_pass_writes_every_element_s_colour_and_keeps_the_rest_of_the_table()
    {
        var before = File.ReadAllText(Table("CsvElement"));
        // Blanks one colour cell, so the pass has to fill a missing value as well as rewrite
        // present ones; the saved text still holds the untouched table.
        File.WriteAllText(Table("CsvElement"), before.Replace(",1,0.5,15086387,", ",1,0.5,,", StringComparison.Ordinal));

        var output = Run(t => t.Colors());

        var after = File.ReadAllText(Table("CsvElement"));
        // The three leading lines must survive, as must the cells in front of the colour, which is
        // the fifth cell (index 4).
        Assert.Equal(before.Split('\n')[..3], after.Split('\n')[..3]);
        Assert.DoesNotContain('\r', after);
        Assert.Equal(Cells(before, 2)[..4], Cells(after, 2)[..4]);
        Assert.Equal("901199199", Cells(after, 1)[4]);
        Assert.Equal("999779101", Cells(after, 301)[4]);
        Assert.Equal(before.Split('\n').Length, after.Split('\n').Length);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("element 1/13: 1 Assets/External/Prefabs/Elements/e01 -> 901199199", lines[0]);
        Assert.StartsWith("wrote ", lines[^1], StringComparison.Ordinal);

        // A second pass over its own result must reproduce the file exactly.
        Run(t => t.Colors());
        Assert.Equal(after, File.ReadAllText(Table("CsvElement")));
    }

    [Fact]
    public void Colour_levels_are_written_with_one_progress_line_each()
    {
        // Row 1 lies before the first planned id, 2, and is read now to prove later that the tool
        // left it alone.
        var untouched = Cells(File.ReadAllText(Table("CsvColorLevel")), 1);
        var output = Run(t =>
        {
            t.Colors();
            t.Levels(new LevelPlan(2, 3, 5, 21, 0.1f, 0.9f));
        });

        var table = File.ReadAllText(Table("CsvColorLevel"));
        // Three levels from 5 to 21 elements give even steps: 5, 13, 21. The fourth cell is the
        // time in seconds, and the expected values fit 2.8 per element, rounded: 14, 36.4 to 36,
        // 58.8 to 59.
        Assert.Equal(["2", "5", "0", "14"], Cells(table, 2)[..4]);
        Assert.Equal(["3", "13", "0", "36"], Cells(table, 3)[..4]);
        Assert.Equal(["4", "21", "0", "59"], Cells(table, 4)[..4]);
        // Five elements make four pairs, one kind for each, as one element is the finishing one.
        Assert.Equal(4, Cells(table, 2)[4].Split('&').Length);
        // 20 pairs want 20 kinds; level 4 allows the twelve of levels up to 4 (the finishing element never).
        Assert.Equal(Enumerable.Range(1, 12), Cells(table, 4)[4].Split('&').Select(int.Parse).Order());
        Assert.Equal(untouched, Cells(table, 1));
        var levels = output.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, levels.Length);
        Assert.StartsWith("level 1/3: id 2, 5 elements, hard 0.1, 14 s, elements ", levels[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_without_a_colour_level_table_gets_one_in_the_tooling_folder()
    {
        // With the table gone, the tool must create it under Except/Csv and report the path, not
        // put it back in External/Csv.
        File.Delete(Table("CsvColorLevel"));

        var output = Run(t => t.Levels(new LevelPlan(1, 1, 4, 4, 0.5f, 0.5f)));

        var created = Path.Combine(_content, "Bundles", "Except", "Csv", "CsvColorLevel.csv");
        Assert.Contains("created " + created, output, StringComparison.Ordinal);
        Assert.Equal(["1", "4", "0", "11"], Cells(File.ReadAllText(created), 1)[..4]);
    }

    /// <summary>
    /// Exit code 2 stands for arguments that can't be used (unknown command, option without a
    /// value, range that isn't numeric, zero elements), 1 for a well-formed command whose content
    /// folder is missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "sort" }, 2)]
    [InlineData(new[] { "levels", "--count" }, 2)]
    [InlineData(new[] { "levels", "--hard", "a:b" }, 2)]
    [InlineData(new[] { "levels", "--elements", "0" }, 2)]
    [InlineData(new[] { "colors", "--content", "/nonexistent-pelmora-content" }, 1)]
    public void Bad_arguments_and_missing_content_give_their_exit_codes(string[] args, int code)
    {
        Assert.Equal(code, Program.Main(args));
    }

    [Fact]
    public void The_command_runs_both_tools_over_a_folder()
    {
        Assert.Equal(0, Program.Main(["all", "--content", _content, "--count", "2", "--elements", "6:10"]));
        // Two levels over 6:10 put the upper end, 10, in level 2, which shows that ids start at 1
        // when no start is given.
        Assert.Equal(["2", "10", "0", "28"], Cells(File.ReadAllText(Table("CsvColorLevel")), 2)[..4]);
    }
}
