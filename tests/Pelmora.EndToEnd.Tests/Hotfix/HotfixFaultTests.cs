using System.Text;
using Pelmora.Game;
using Platform.Assets;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Tebrin.AssetBuilder;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Hotfix;

/// <summary>The whole start-up against two fault-injecting servers on loopback that serve the build's
/// packaged folder and resource tree plus version 1.0.1 (two more bundles), signed with a test key: a
/// step or a version table that goes wrong is reported on the panel, installs nothing, and the start
/// screen comes on the installed version; the next start fetches only what is missing.</summary>
public sealed class HotfixFaultTests : IDisposable
{
    private const long ListBound = 64 * 1024;
    private const string Line = "/Hotfix/Android/LV1.0/";

    private readonly HotfixRig _rig = new();
    private readonly FaultServer _primary;
    private readonly FaultServer _fallback;
    private string? _errorAtReady;

    public HotfixFaultTests()
    {
        _primary = new FaultServer(_rig.Tree);
        _fallback = new FaultServer(_rig.Tree);
        _rig.Install(_primary.Url, _fallback.Url, "e2e-fault-build", ",\"HotfixMaxListBytes\":" + ListBound);
        _rig.Publish("1.0.1", ("extra", "extra_1.bnd", new string('e', 40_000)), ("more", "more_1.bnd", new string('m', 40_000)));
        _rig.WriteVersionTable("\uFEFFID,HotVer,Size,ForceUpdate\nstring,string,float,bool\n,,,\n1.0.0,1.0.1,1.000,0\n1.0.1,1.0.1,0.000,0\n");
    }

    public void Dispose()
    {
        if (Fsm.GetFsm(Pelmora.Game.Game.FsmKey) is not null) Pelmora.Game.Game.EndGame();
        _primary.Dispose();
        _fallback.Dispose();
        _rig.Dispose();
    }

    private string LineFolder => _rig.LineFolder;

    /// <summary>One start of the program over the data folder, up to its start screen; the script host is
    /// taken down afterwards as the end of the process would.</summary>
    private void StartToTheStartScreen()
    {
        _errorAtReady = null;
        using (var host = new HeadlessHost())
        {
            host.MainThread.Install();
            DownloadManager.Instance.RequestTimeout = 1; // a stalled body gives up after a second, not thirty
            var launcher = StartScene.Create();
            // The game start follows in the same callback and takes the panel down: read it now.
            launcher.AssetManagerReady += () => _errorAtReady = UIHotfixPanel.Instance?.Txt_Error?.Value;
            Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish && host.Scene.FindPath("DontDestroy/Canvas2D/StartPanel") is not null, 90),
                "no start screen; the panel says: " + UIHotfixPanel.Instance?.Txt_Error?.Value);
            GameManager.Instance.RemoveManager<LuaStateManager>();
        }
        CsvLoader<int>.Clear();
        CsvLoader<string>.Clear();
        PathConst.ResetServerRoots();
        Preferences.Reload();
    }

    /// <summary>The data folder holds exactly one version: its list is <paramref name="version"/>'s, and
    /// every file the list names has that version's bytes.</summary>
    private void AssertHoldsOnly(string version)
    {
        Assert.Equal(version, Preferences.GetString("hot_version", ""));
        var expected = version == "1.0.0"
            ? CsvFileListUtil.LoadDicAtPath(Path.Combine(_rig.Packaged, "Android", "FileList.csv"))
            : CsvFileListUtil.LoadDicAtPath(Path.Combine(LineFolder, "1.0.1", "FileList.csv"));
        var installed = CsvFileListUtil.LoadDicAtPath(_rig.Data.File("FileList.csv"));
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), installed.Keys.Order(StringComparer.Ordinal));
        foreach (var (id, row) in installed)
        {
            Assert.Equal(expected[id].BundleName, row.BundleName);
            var source = version == "1.0.0" ? Path.Combine(_rig.Packaged, "Android", row.BundleName!) : Path.Combine(LineFolder, "AssetBundle", row.BundleName!);
            Assert.True(File.ReadAllBytes(_rig.Data.File(row.BundleName!)).AsSpan().SequenceEqual(File.ReadAllBytes(source)), row.BundleName + " is not " + version + "'s");
        }
        if (version == "1.0.0") Assert.False(File.Exists(_rig.Data.File("extra_1.bnd")) || File.Exists(_rig.Data.File("more_1.bnd")));
    }

    [Theory]
    [InlineData("missing", "more:HTTP/1.1 404 Not Found")]
    [InlineData("stalled", "more:Request timeout")]
    [InlineData("dropped", "more:Response ended before the whole body was received")]
    [InlineData("endless", "more:Response body exceeds the limit of 40001 bytes")]
    [InlineData("oversized", "more:Response body exceeds the limit of 40001 bytes")]
    public void A_failed_file_installs_nothing_of_its_step_the_start_screen_comes_on_the_installed_version_and_the_next_start_fetches_the_rest(string fault, string error)
    {
        var more = Line + "AssetBundle/more_1.bnd";
        var leftover = _rig.Data.File(".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "an atomic write that a crash cut short");
        foreach (var server in new[] { _primary, _fallback })
        {
            switch (fault)
            {
                case "missing": server.Set(more, Fault.Missing); break;
                case "stalled": server.Set(more, Fault.Stall); break;
                case "dropped": server.Set(more, Fault.Drop); break;
                case "endless": server.Set(more, Fault.Endless); break;
            }
        }
        var honest = File.ReadAllText(Path.Combine(LineFolder, "AssetBundle", "more_1.bnd"));
        if (fault == "oversized") File.WriteAllText(Path.Combine(LineFolder, "AssetBundle", "more_1.bnd"), honest + new string('+', 100_000));

        StartToTheStartScreen();

        Assert.False(File.Exists(leftover));
        Assert.StartsWith("Error:DownloadFail\n" + error + "\n", _errorAtReady, StringComparison.Ordinal);
        AssertHoldsOnly("1.0.0");
        Assert.All(_primary.Written.Where(w => w.Path == more), w => Assert.True(w.Bytes <= 40_001 + 32L * 1024 * 1024, w.Bytes + " bytes went out"));

        // The next start, with the server mended: only the file that failed is fetched.
        _primary.Clear(more);
        _fallback.Clear(more);
        File.WriteAllText(Path.Combine(LineFolder, "AssetBundle", "more_1.bnd"), honest);
        var servedBefore = _primary.Served.Count;
        StartToTheStartScreen();

        Assert.Equal("", _errorAtReady);
        AssertHoldsOnly("1.0.1");
        Assert.Equal(["200 " + more], _primary.Served.Skip(servedBefore).Where(s => s.Contains("/AssetBundle/", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(_rig.Data.File("HotfixStaging")));
    }

    [Theory]
    [InlineData("endless", "Error:LoadVersionFail\nResponse body exceeds the limit of 65536 bytes")]
    [InlineData("stalled", "Error:LoadVersionFail\nRequest timeout")]
    [InlineData("tampered", "Error:LoadVersionFail\nthe version table has no valid signature")]
    [InlineData("unsigned", "Error:LoadVersionFail\nthe version table is not signed: HTTP/1.1 404 Not Found")]
    public void A_version_table_that_cannot_be_had_or_trusted_is_refused_and_the_start_screen_comes_on_the_installed_version(string fault, string error)
    {
        var table = Line + "Version.csv";
        foreach (var server in new[] { _primary, _fallback })
        {
            if (fault == "endless") server.Set(table, Fault.Endless);
            if (fault == "stalled") server.Set(table, Fault.Stall);
        }
        // A hostile table would force an app update (the notice that opens the store) or hide 1.0.1.
        if (fault == "tampered") File.WriteAllText(Path.Combine(LineFolder, "Version.csv"), "\uFEFFID,HotVer,Size,ForceUpdate\nstring,string,float,bool\n,,,\n1.0.0,1.0.5,1.000,1\n");
        if (fault == "unsigned") File.Delete(Path.Combine(LineFolder, "Version.csv.sig"));

        StartToTheStartScreen();

        Assert.StartsWith(error + "\n", _errorAtReady, StringComparison.Ordinal);
        AssertHoldsOnly("1.0.0");
        Assert.DoesNotContain(_primary.Served.Concat(_fallback.Served), s => s.Contains("/1.0.1/", StringComparison.Ordinal) || s.Contains("/1.0.5/", StringComparison.Ordinal));
        if (fault == "endless")
        {
            // Six attempts (three per root), each cut at the bound: what went out is the bound plus what the
            // sockets buffer, not whatever the server could push until a time-out.
            var reads = _primary.Written.Concat(_fallback.Written).Where(w => w.Path == table).ToList();
            Assert.Equal(6, reads.Count);
            Assert.All(reads, w => Assert.InRange(w.Bytes, ListBound, ListBound + 32L * 1024 * 1024));
        }
    }
}
