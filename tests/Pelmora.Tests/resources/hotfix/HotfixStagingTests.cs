/*
 * Drives HotfixStaging through the commit of version 1.0.1 over an installed 1.0.0 and checks the
 * data folder and the stored "hot_version" afterwards. The tests stage two changed files, commit
 * them, and use the BeforeStep hook either to record the operations or to throw before a chosen
 * one. A stop is followed by Preferences.Reload and a new HotfixStaging whose Recover plays the
 * part of the next start. The last test leaves recovery to the manager's CheckInstall, with a
 * journal that cannot be carried out. Every check compares id, file name and bytes through
 * InstalledState.
 */
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.AssetBuilder;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.hotfix;

/// <summary>A version step's move into place, with the process stopped at every point of it.</summary>
public sealed class HotfixStagingTests : IDisposable
{
    /// <summary>
    /// Being private to the tests, this type cannot come from the staging code, so Assert.Throws,
    /// which wants the exact type, accepts nothing but the injected stop.
    /// </summary>
    private sealed class SimulatedCrash(string at) : Exception("the process stopped before " + at);

    /// <summary>
    /// The ids stand in ordinal order because InstalledState sorts that way and the comparison is
    /// by position.
    /// </summary>
    private static readonly (string Id, string Name, string Body)[] Old = [("a", "a_1.bnd", "A1"), ("b", "b_1.bnd", "B1"), ("s", "shared.bnd", "S1")];

    // Version 1.0.1 changes a (new name) and s (same name, new bytes: it is replaced in place).
    private static readonly (string Id, string Name, string Body)[] New = [("a", "a_2.bnd", "A2"), ("b", "b_1.bnd", "B1"), ("s", "shared.bnd", "S2")];

    private readonly HotfixFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Data(string name) => Path.Combine(_f.Data, name);

    /// <summary>The data folder at 1.0.0 with the files of 1.0.1 staged; returns the staging.</summary>
    private HotfixStaging StageStep()
    {
        _f.Installed("1.0.0", Old);
        var staging = new HotfixStaging(PathConst.DestPath);
        // Prepare comes before the writes below, which rely on the folder being there. Folder must
        // end in a separator, since the names are simply appended to it.
        staging.Prepare(new HashSet<string> { "a_2.bnd", "shared.bnd" });
        File.WriteAllText(staging.Folder + "a_2.bnd", "A2");
        File.WriteAllText(staging.Folder + "shared.bnd", "S2");
        return staging;
    }

    /// <summary>
    /// Body.Length counts characters; it equals the byte size here because the bodies are ASCII, so
    /// "A2" gives 2.
    /// </summary>
    private static Dictionary<string, CsvFileListInfo> ListOf((string Id, string Name, string Body)[] files) =>
        files.ToDictionary(f => f.Id, f => new CsvFileListInfo { ID = f.Id, BundleName = f.Name, Size = f.Body.Length });

    /// <summary>
    /// Only the two changed names are passed as staged, while the list describes all three files.
    /// The unchanged b_1.bnd is already in the data folder and must not be expected in staging.
    /// </summary>
    private static void Commit(HotfixStaging staging) =>
        staging.Commit(new HotfixVersion(1, 0, 1), ["a_2.bnd", "shared.bnd"], ListOf(New));

    /// <summary>What the data folder holds as installed: its list's files with their bytes, and "hot_version".</summary>
    private (string Version, string[] Files) InstalledState()
    {
        // The list is read back from disk, so a list that was not moved shows up as the old names
        // even if the new bundles are in place.
        var list = CsvFileListUtil.LoadDicAtPath(Data("FileList.csv"));
        // Sorting by id removes any dependence on dictionary order. A listed file that is absent
        // becomes "<missing>" instead of an exception, so a failed comparison shows the whole
        // state.
        var files = list.Values.OrderBy(r => r.ID, StringComparer.Ordinal)
            .Select(r => r.ID + ":" + r.BundleName + "=" + (File.Exists(Data(r.BundleName!)) ? File.ReadAllText(Data(r.BundleName!)) : "<missing>")).ToArray();
        return (Preferences.GetString("hot_version", "<none>"), files);
    }

    private void AssertInstalled(string version, (string Id, string Name, string Body)[] files)
    {
        var (stored, installed) = InstalledState();
        Assert.Equal(version, stored);
        Assert.Equal(Expected(files), installed);
    }

    /// <summary>
    /// Must build the same text as InstalledState, for example "a:a_2.bnd=A2".
    /// </summary>
    private static string[] Expected((string Id, string Name, string Body)[] files) => files.Select(f => f.Id + ":" + f.Name + "=" + f.Body).ToArray();

    /// <summary>The operations of a commit, in order, as the seam sees them.</summary>
    private List<string> Operations()
    {
        var operations = new List<string>();
        var staging = StageStep();
        // The hook is called before each operation, so it has to be set before Commit for
        // "journal" to be recorded.
        staging.BeforeStep = operations.Add;
        Commit(staging);
        return operations;
    }

    [Fact]
    public void A_commit_moves_the_files_then_the_list_then_stores_the_version_and_empties_the_staging_folder()
    {
        // The order carries the guarantee: the journal precedes the first move so a stop can be
        // replayed, and it is deleted only after the version is stored. These seven names are also
        // the indices 0 to 6 of the crash test.
        Assert.Equal(["journal", "move a_2.bnd", "move shared.bnd", "move FileList.csv", "version", "journal delete", "clean"], Operations());
        AssertInstalled("1.0.1", New);
        Assert.False(Directory.Exists(Data("HotfixStaging")));
        Assert.False(File.Exists(Data("HotfixStaging.journal")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_crash_at_any_point_of_the_move_leaves_the_old_version_or_after_the_next_start_the_new_one(int crashAt)
    {
        // A complete commit is run first just to learn which operation each index stands for. Its
        // data folder is then deleted, so that StageStep below builds 1.0.0 afresh.
        var operations = Operations();
        Directory.Delete(_f.Data, recursive: true);
        Preferences.Reload();
        var staging = StageStep();
        var seen = 0;
        staging.BeforeStep = operation =>
        {
            // The throw comes before the operation runs: with crashAt 2, "journal" and "move
            // a_2.bnd" are done and "move shared.bnd" is not.
            if (seen++ == crashAt) throw new SimulatedCrash(operation);
        };
        Assert.Throws<SimulatedCrash>(() => Commit(staging));
        Preferences.Reload(); // what was not saved went with the process

        // The next start: a journal, once written, is replayed before anything reads the folder.
        var recovered = new HotfixStaging(PathConst.DestPath).Recover(out var failure);

        Assert.Null(failure);
        // Recover returns true only if there was a journal to replay. At index 0 it is not yet
        // written and at index 6 it is already deleted, so both give false; indices 1 to 5 give
        // true.
        Assert.Equal(operations[crashAt] is not ("journal" or "clean"), recovered);
        Assert.False(File.Exists(Data("HotfixStaging.journal")));
        // Index 0 is the one point that keeps the old version. At index 6 nothing is replayed, yet
        // the new version must be complete, which requires the version to have been saved before
        // the journal was deleted.
        if (crashAt == 0)
        {
            AssertInstalled("1.0.0", Old);
            Assert.Equal("A2", File.ReadAllText(Data("HotfixStaging/a_2.bnd"))); // verified, kept for the next try
        }
        else
        {
            AssertInstalled("1.0.1", New);
        }
    }

    [Fact]
    public void A_journal_that_cannot_be_replayed_is_reported_and_the_packaged_install_runs_again()
    {
        // The packaged files must exist beforehand, because the install that follows the failed
        // recovery takes its 1.0.0 content from them.
        _f.Package(Old);
        var staging = StageStep();
        Directory.CreateDirectory(Data("a_2.bnd")); // a folder stands where a staged file must go
        // ThrowsAny also accepts types derived from IOException. By now the journal has been
        // written, so the next start finds it and meets the same obstacle.
        Assert.ThrowsAny<IOException>(() => Commit(staging));
        Preferences.Reload();
        using var capture = new LogCapture();

        _f.Manager.CheckInstall(_f.OnState);
        Assert.True(_f.RunUntil(() => _f.Manager.IsInstallFinish));
        _f.Manager.OnUpdate();

        Assert.StartsWith("error SaveFileFail HotfixStaging.journal:", _f.Events[0], StringComparison.Ordinal);
        // The error is the first event, ahead of the install, so the remaining events must be
        // those of an ordinary install.
        Assert.Equal(["Install", "InstallOver"], _f.Events.Skip(1));
        AssertInstalled("1.0.0", Old);
        // Journal and staging folder must both be gone, or the following start would try the same
        // impossible replay again.
        Assert.False(File.Exists(Data("HotfixStaging.journal")));
        Assert.False(Directory.Exists(Data("HotfixStaging")));
        Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.StartsWith("hotfix: the interrupted version step cannot be finished: ", StringComparison.Ordinal));
    }
}
