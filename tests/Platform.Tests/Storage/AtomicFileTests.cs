/*
 * Checks that the sweep for temporary files of interrupted writes deletes those and spares the
 * rest. One test plants files by hand and sweeps them; the other passes a name made by the writer
 * to the sweep's name check, so the two cannot drift apart. xUnit builds a new instance per test,
 * so each gets its own folder.
 */
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pelmora-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_and_nothing_else_is()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        var leftovers = new[]
        {
            Path.Combine(_folder, ".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(_folder, "sub", ".extra_2.bnd." + Guid.NewGuid().ToString("N") + ".tmp"),
        };
        // Near misses: ".hidden.tmp" has no id part, and "0123" is far shorter than the 32 hex
        // digits of a GUID in "N" form.
        var kept = new[]
        {
            Path.Combine(_folder, "prefs.json"),
            Path.Combine(_folder, ".hidden.tmp"),
            Path.Combine(_folder, ".prefs.json.0123.tmp"),
            Path.Combine(_folder, "sub", "a_1.bnd"),
        };
        foreach (var file in leftovers.Concat(kept)) File.WriteAllText(file, "x");
        // A finished write must leave no temporary file, or the sweep below would count 3 instead
        // of 2.
        AtomicFile.WriteAllText(Path.Combine(_folder, "Game_V3"), "save");

        Assert.Equal(2, AtomicFile.RemoveLeftovers(_folder));

        Assert.All(leftovers, f => Assert.False(File.Exists(f)));
        Assert.All(kept, f => Assert.True(File.Exists(f)));
        Assert.Equal("save", File.ReadAllText(Path.Combine(_folder, "Game_V3")));
        Assert.Equal(0, AtomicFile.RemoveLeftovers(Path.Combine(_folder, "missing")));
    }

    [Fact]
    public void The_temporary_name_of_a_write_is_one_the_sweep_knows()
    {
        var temp = AtomicFile.TempPathFor(Path.Combine(_folder, "Game_V3"));
        Assert.Equal(_folder, Path.GetDirectoryName(temp));
        Assert.True(AtomicFile.IsLeftover(Path.GetFileName(temp)));
    }
}
