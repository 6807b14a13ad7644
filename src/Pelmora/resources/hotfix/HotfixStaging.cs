// Where the files of one version step wait until the whole step verified, and how they move in.
//
// - The staging folder "HotfixStaging/" below the data folder holds the step's downloaded, verified
//   files under their list names. Nothing there is installed: the bundle loader and the script host read
//   the data folder's own "FileList.csv" and the files it names. Verified files stay when a step fails,
//   so the next start fetches only what is still missing; files the next step does not name go.
// - Commit moves a complete step in. First the step's new "FileList.csv" is staged and a journal
//   ("HotfixStaging.journal": the version and every file to move, the list last) is written atomically;
//   then each staged file is renamed over its place, "hot_version" is stored, the journal is deleted and
//   the staging folder emptied. Every start replays a journal it finds (Recover) before anything reads
//   the data folder: a rename that already happened is skipped, so a crash at any point leaves the old
//   set (no journal yet) or, once replayed, the new one, never a mix.
// - Names are the signed list's, already checked to stay inside the data folder; "FileList.csv" and
//   the staging names are reserved for the step itself.
// Main thread only.
using System.Globalization;
using System.Text;
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.AssetBuilder;

namespace Tebrin.Resources;

internal sealed class HotfixStaging
{
    public const string FolderName = "HotfixStaging";
    public const string JournalName = "HotfixStaging.journal";
    private const string JournalHeader = "hotfix step journal 1";

    private readonly string _dataFolder;

    /// <param name="dataFolder">The data folder, ending with its separator.</param>
    public HotfixStaging(string dataFolder)
    {
        _dataFolder = dataFolder;
    }

    /// <summary>Called with the name of each operation of a commit before it runs ("journal",
    /// "move &lt;name&gt;", "version", "journal delete", "clean"): tests throw from it to stand for a
    /// crash at that point.</summary>
    internal Action<string>? BeforeStep { get; set; }

    /// <summary>The staging folder, ending with its separator.</summary>
    public string Folder => _dataFolder + FolderName + "/";

    private string JournalPath => _dataFolder + JournalName;

    /// <summary>True for a name a step may not install: the file list itself and the staging names.</summary>
    public static bool IsReserved(string name) =>
        name == PathConst.FileListName || name == JournalName || name == FolderName ||
        name.StartsWith(FolderName + "/", StringComparison.Ordinal) || name.StartsWith(JournalName, StringComparison.Ordinal);

    /// <summary>The staged copy of <paramref name="name"/> when its bytes have <paramref name="digest"/>, else
    /// null (a staged copy that does not match is deleted).</summary>
    public byte[]? Verified(string name, string digest)
    {
        var path = Folder + name;
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (HotfixSignature.Sha256Hex(bytes) == digest) return bytes;
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("staged " + name + " could not be read: " + e.Message);
        }
        return null;
    }

    /// <summary>Creates the staging folder and deletes every staged file that <paramref name="keep"/> does
    /// not name (the leftovers of an earlier step).</summary>
    public void Prepare(IReadOnlySet<string> keep)
    {
        Directory.CreateDirectory(Folder);
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(Folder, file).Replace('\\', '/');
            if (!keep.Contains(name)) TryDelete(file);
        }
    }

    /// <summary>Moves the staged step in as described at the top: stages <paramref name="fileList"/>, writes
    /// the journal, then replays it. An exception leaves the journal for the next start.</summary>
    public void Commit(HotfixVersion version, IReadOnlyList<string> names, Dictionary<string, CsvFileListInfo> fileList)
    {
        CsvFileListUtil.Save(fileList, Folder + PathConst.FileListName);
        var journal = new StringBuilder(JournalHeader).Append('\n').Append("version ").Append(version.ToString()).Append('\n');
        foreach (var name in names) journal.Append("file ").Append(name).Append('\n');
        journal.Append("file ").Append(PathConst.FileListName).Append('\n');
        Step("journal");
        AtomicFile.WriteAllText(JournalPath, journal.ToString());
        Replay();
    }

    /// <summary>Finishes a commit that a crash interrupted; false (and nothing done) when there is none.
    /// A journal that cannot be replayed is logged, set aside, and the caller must install afresh.</summary>
    public bool Recover(out string? failure)
    {
        failure = null;
        if (!File.Exists(JournalPath)) return false;
        Log.Warning("hotfix: finishing the version step that was being installed when the game stopped");
        try
        {
            Replay();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            failure = e.Message;
            Log.Error("hotfix: the interrupted version step cannot be finished: " + e.Message);
            TryDelete(JournalPath);
        }
        return true;
    }

    /// <summary>Empties the staging folder (nothing is waiting to be installed).</summary>
    public void Discard()
    {
        if (File.Exists(JournalPath)) return; // a commit in flight is never thrown away
        if (!Directory.Exists(Folder)) return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("hotfix: the staging folder could not be emptied: " + e.Message);
        }
    }

    private void Replay()
    {
        var (version, names) = ReadJournal();
        foreach (var name in names)
        {
            var staged = Folder + name;
            if (!File.Exists(staged)) continue; // moved before the crash
            Step("move " + name);
            var target = _dataFolder + name;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(staged, target, overwrite: true);
        }
        Step("version");
        Preferences.SetString(HotFixManager.HotVersionKey, version.ToString());
        Preferences.Save();
        Step("journal delete");
        File.Delete(JournalPath);
        Step("clean");
        Discard();
    }

    private (HotfixVersion Version, List<string> Names) ReadJournal()
    {
        var lines = File.ReadAllText(JournalPath, new UTF8Encoding(false, true)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 3 || lines[0] != JournalHeader || !lines[1].StartsWith("version ", StringComparison.Ordinal)
            || !HotfixVersion.TryParse(lines[1]["version ".Length..], out var version, out _))
            throw new InvalidDataException(JournalName + " is not a journal of a version step");
        var names = new List<string>(lines.Length - 2);
        for (var i = 2; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("file ", StringComparison.Ordinal))
                throw new InvalidDataException(JournalName + " line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is not a file");
            var name = lines[i]["file ".Length..];
            if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
                throw new InvalidDataException(JournalName + " names the file \"" + name + "\"");
            names.Add(name);
        }
        return (version, names);
    }

    private void Step(string operation) => BeforeStep?.Invoke(operation);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("could not delete " + path + ": " + e.Message); }
    }
}
