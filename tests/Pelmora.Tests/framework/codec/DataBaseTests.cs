/*
 * Exercises saving records under a name and loading them back through DataBase, on real files.
 * Save writes the record into the folder that DataFolder provides, and Load returns a new record,
 * or null when the file is missing or unreadable. FileOf gives the tests the same path, so they
 * can measure, damage or block the file between the two calls. Each test has its own DataFolder,
 * and Dispose also resets SystemStatics.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Testing;
using Tebrin.Data;
using Xunit;

namespace Pelmora.Tests.framework.codec;

public class DataBaseTests : IDisposable
{
    private readonly DataFolder _data = new();

    public void Dispose()
    {
        _data.Dispose();
        SystemStatics.Reset();
    }

    /// <summary>
    /// Id and Position derive from the index, so element 1 is recognisable as (1, 1, -1) after
    /// loading; Rotation stays at its default.
    /// </summary>
    private static SaveRecord Sample(int elements) => new()
    {
        Level = 12,
        Elements = Enumerable.Range(0, elements).Select(i => new ElementSave { Id = i, Position = new Vector3(i, 1, -i) }).ToList(),
    };

    private string FileOf(string name) => _data.File(name);

    [Fact]
    public void A_saved_record_loads_back_and_a_shorter_save_leaves_exactly_the_new_bytes()
    {
        Sample(20).Save("Game_V3");
        var longLength = new FileInfo(FileOf("Game_V3")).Length;
        // The longer save has to come first: leftovers of its 20 elements would show up as extra
        // length in the checks below.
        Sample(2).Save("Game_V3");

        var loaded = DataBase.Load<SaveRecord>("Game_V3")!;
        Assert.Equal(12, loaded.Level);
        Assert.Equal([0, 1], loaded.Elements.Select(e => e.Id));
        Assert.Equal(new Vector3(1, 1, -1), loaded.Elements[1].Position);
        // Level takes 4 bytes, the element count 2 and each of the two elements 32, 70 in all; the
        // sum has no room for LastSaveTime.
        Assert.Equal(4 + 2 + 2 * (4 + 12 + 16), new FileInfo(FileOf("Game_V3")).Length);
        Assert.True(longLength > new FileInfo(FileOf("Game_V3")).Length);
        Assert.Equal(["Game_V3"], Directory.GetFiles(_data.Path).Select(Path.GetFileName)); // no temporary left over
    }

    [Fact]
    public void Loading_a_missing_file_gives_null_and_creates_nothing()
    {
        Assert.Null(DataBase.Load<SaveRecord>("none"));
        Assert.False(File.Exists(FileOf("none")));
    }

    [Fact]
    public void A_truncated_or_corrupt_save_is_logged_and_gives_null_leaving_the_file_in_place()
    {
        Sample(3).Save("cut");
        var full = File.ReadAllBytes(FileOf("cut"));
        File.WriteAllBytes(FileOf("cut"), full[..^5]);
        // Reads as Level 1 followed by an element count of 65535 with a single byte behind it.
        File.WriteAllBytes(FileOf("garbage"), [0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x10]);
        using var capture = new LogCapture();

        Assert.Null(DataBase.Load<SaveRecord>("cut"));
        Assert.Null(DataBase.Load<SaveRecord>("garbage"));

        Assert.Equal(2, capture.Count(LogLevel.Error));
        Assert.Contains("cut", capture.LinesAt(LogLevel.Error)[0], StringComparison.Ordinal);
        Assert.Equal(full.Length - 5, new FileInfo(FileOf("cut")).Length);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_keeps_the_last_save_time()
    {
        Directory.CreateDirectory(FileOf("taken")); // a folder where the file should go
        var record = Sample(1);
        // The value only serves as a marker: a failed Save must not replace it with a new time.
        record.LastSaveTime = 3.5f;
        using var capture = new LogCapture();

        record.Save("taken");

        Assert.Equal(1, capture.Count(LogLevel.Error));
        Assert.Equal(3.5f, record.LastSaveTime);
    }

    [Fact]
    public void Bytes_after_the_record_are_ignored_on_load()
    {
        Sample(1).Save("extra");
        // Appends four bytes behind a complete record; loading stops at the record's end and does
        // not treat them as corruption.
        File.AppendAllText(FileOf("extra"), "tail");
        Assert.Equal(12, DataBase.Load<SaveRecord>("extra")!.Level);
    }
}
