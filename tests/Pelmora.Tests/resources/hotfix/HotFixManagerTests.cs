using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.AssetBuilder;
using Tebrin.Resources;
using Xunit;
using static Pelmora.Tests.resources.hotfix.HotfixFixture;

namespace Pelmora.Tests.resources.hotfix;

public sealed class HotFixManagerTests : IDisposable
{
    private readonly HotfixFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Local(string name) => File.ReadAllText(Path.Combine(_f.Data, name));

    private Dictionary<string, CsvFileListInfo> LocalList() => CsvFileListUtil.LoadDicAtPath(Path.Combine(_f.Data, "FileList.csv"));

    // --- install ---

    [Fact]
    public void A_first_run_copies_the_packaged_files_and_reports_InstallOver_on_the_next_pump_with_both_preferences_stored()
    {
        using var capture = new LogCapture();
        _f.Package(("a", "a_1.bnd", "A"), ("b", "b_1.bnd", "B"), ("FileListLevel1", "FileListLevel1.csv", FileList(("x", "x_1.bnd", 1))));
        _f.Manager.CheckInstall(_f.OnState);
        Assert.Equal(["Install"], _f.Events);
        Assert.Equal(0f, _f.Manager.InstallProgress);
        Assert.True(_f.Manager.IsInstalling);
        var progress = new List<float>();
        Assert.True(_f.RunUntil(() =>
        {
            if (_f.Manager.IsInstallFinish) return true;
            progress.Add(_f.Manager.InstallProgress);
            return false;
        }));
        Assert.All(progress, p => Assert.True(p < 1f));
        Assert.Equal(1f, _f.Manager.InstallProgress);
        Assert.Equal(["Install"], _f.Events); // ends only through the panel's pump
        Assert.Equal("<none>", _f.Pref("build_guid"));
        _f.Manager.OnUpdate();
        Assert.Equal(["Install", "InstallOver"], _f.Events);
        Assert.Equal("build-1", _f.Pref("build_guid"));
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
        Assert.Equal("A", Local("a_1.bnd"));
        Assert.Equal(["FileListLevel1", "a", "b"], LocalList().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["x"], CsvFileListUtil.LoadDicAtPath(Path.Combine(_f.Data, "PackFileList.csv")).Keys);
        Assert.Contains("need copy 5", capture.LinesAt(LogLevel.Info));
        Assert.Contains(capture.LinesAt(LogLevel.Info), l => l.StartsWith("install time ", StringComparison.Ordinal));
        Assert.All(_f.Web.RequestedUrls, u => Assert.Matches(@"^file://.*\?v=[0-9.E-]+$", u));
    }

    [Theory]
    [InlineData("build-1", true, false)]  // same build, list present: no install
    [InlineData("build-2", true, true)]   // a new app build installs again
    [InlineData("build-1", false, true)]  // a deleted file list installs again
    public void An_install_runs_on_a_new_build_or_a_missing_file_list(string buildNow, bool keepList, bool installs)
    {
        _f.Package(("a", "a_1.bnd", "A"));
        _f.Installed("1.0.4", ("a", "a_1.bnd", "A"));
        if (!keepList) File.Delete(Path.Combine(_f.Data, "FileList.csv"));
        AppInfo.BuildId = buildNow;
        _f.Manager.CheckInstall(_f.OnState);
        if (!installs)
        {
            Assert.Equal(["InstallOver"], _f.Events);
            Assert.Empty(_f.Web.Requests);
            Assert.Equal("1.0.4", _f.Pref("hot_version"));
            return;
        }
        Assert.True(_f.RunUntil(() => _f.Manager.IsInstallFinish));
        _f.Manager.OnUpdate();
        Assert.Equal(["Install", "InstallOver"], _f.Events);
        Assert.Equal("1.0.0", _f.Pref("hot_version")); // back to the app's own version
        Assert.Equal(buildNow, _f.Pref("build_guid"));
    }

    [Fact]
    public void A_failed_copy_is_reported_even_when_later_copies_succeed_and_the_next_start_installs_again()
    {
        _f.Package(("a", "a_1.bnd", "A"), ("b", "b_1.bnd", "B"), ("c", "c_1.bnd", "C"));
        File.Delete(Path.Combine(_f.Packaged, "Android", "a_1.bnd")); // the first copy fails, the others work
        _f.Manager.CheckInstall(_f.OnState);
        Assert.True(_f.RunUntil(() => _f.Manager.IsInstallFinish));
        _f.Manager.OnUpdate();
        Assert.Equal("Install", _f.Events[0]);
        Assert.StartsWith("error SaveFileFail Cannot open file: ", _f.Events[1], StringComparison.Ordinal);
        Assert.Equal("InstallOver", _f.Events[2]);
        Assert.Equal("<none>", _f.Pref("build_guid"));
        _f.Events.Clear();
        _f.Manager.CheckInstall(_f.OnState);
        Assert.Equal(["Install"], _f.Events);
    }

    [Fact]
    public void A_missing_copy_list_reports_CopyFileFail_and_stores_nothing()
    {
        _f.Manager.CheckInstall(_f.OnState);
        Assert.True(_f.RunUntilEvent("error"));
        Assert.StartsWith("error CopyFileFail CopyFileList.csv:Cannot open file: ", _f.Events[1], StringComparison.Ordinal);
        _f.Host.RunFrames(5);
        _f.Manager.OnUpdate();
        Assert.Equal(2, _f.Events.Count);
        Assert.Equal("<none>", _f.Pref("build_guid"));
    }

    // --- version check and download ---

    [Fact]
    public void A_device_two_versions_behind_walks_the_chain_one_step_at_a_time()
    {
        using var capture = new LogCapture();
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"), ("b", "b_1.bnd", "B1"), ("keep", "keep_1.bnd", "K"));
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false), ("1.0.1", "1.0.2", false), ("1.0.2", "1.0.2", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"), ("b", "b_1.bnd", "B1-bigger"), ("lua", "main_1.luabundle", "L1"));
        _f.Publish("1.0.2", ("a", "a_3.bnd", "A3"), ("b", "b_1.bnd", "B1"), ("lua", "main_1.luabundle", "L1"));
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));
        Assert.Equal(["NeedDown", "NeedDown", "DownOver"], _f.Events);
        Assert.Equal("1.0.2", _f.Pref("hot_version"));
        var list = LocalList();
        Assert.Equal("a_3.bnd", list["a"].BundleName);
        Assert.Equal("main_1.luabundle", list["lua"].BundleName);
        Assert.Equal("keep_1.bnd", list["keep"].BundleName); // rows the server does not name stay
        Assert.Equal("A3", Local("a_3.bnd"));
        Assert.Equal("B1", Local("b_1.bnd")); // same name, other size: not fetched
        Assert.DoesNotContain(_f.Web.RequestedUrls, u => u.Contains("/AssetBundle/b_1.bnd", StringComparison.Ordinal));
        var info = capture.LinesAt(LogLevel.Info);
        Assert.Contains("check hotfix 1.0.0", info);
        Assert.Contains("queue count 2", info);
        Assert.Contains("queue count 1", info);
        Assert.Contains("downloaded a", info);
        Assert.Contains("download all 1.0.1", info);
        Assert.Contains("download all 1.0.2", info);
        Assert.Contains("download " + Primary + "Hotfix/Android/LV1.0/Version.csv", info);
        Assert.Contains(info, l => l.StartsWith("hotfix time ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1.0.0", "1.0.0", false, "DownOver")]
    [InlineData("1.0.0", "0.9.0", false, "DownOver")]
    [InlineData("1.0.0", "1.0.5", true, "ForceUpdate")]
    [InlineData("0.9.0", "1.0.5", false, "DownOver")] // no row for the installed version
    public void The_decision_reports_up_to_date_or_a_forced_update_without_downloading(string rowId, string hotVer, bool force, string state)
    {
        using var capture = new LogCapture();
        _f.Installed("1.0.0");
        _f.ServeVersions(Primary, VersionTable((rowId, hotVer, force)));
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntil(() => _f.Events.Count > 0));
        _f.Host.RunFrames(5);
        Assert.Equal([state], _f.Events);
        Assert.Single(_f.Web.Requests);
        Assert.Equal(rowId != "1.0.0", capture.LinesAt(LogLevel.Error).Contains("1.0.0 dose not exist hotfix"));
    }

    [Fact]
    public void With_the_primary_down_the_table_the_list_and_the_bundles_come_from_the_fallback()
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"));
        _f.Web.FailPrefix(Primary);
        _f.ServeVersions(Fallback, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"));
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));
        Assert.Equal(["NeedDown", "DownOver"], _f.Events);
        var urls = _f.Web.RequestedUrls.ToList();
        Assert.Equal(3, urls.Count(u => u.StartsWith(Primary, StringComparison.Ordinal)));
        Assert.All(urls.Skip(3), u => Assert.StartsWith(Fallback, u, StringComparison.Ordinal));
        Assert.Contains(urls, u => u.StartsWith(Fallback + "Hotfix/Android/LV1.0/AssetBundle/a_2.bnd?v=", StringComparison.Ordinal));
        Assert.Equal(Fallback, PathConst.GetServerRootUrl(0));
    }

    [Theory]
    [InlineData("down", "error LoadVersionFail Cannot connect to destination host")]
    [InlineData("empty", "error LoadVersionFail the version table holds no rows")]
    [InlineData("bad-pref", "error LoadVersionFail installed version: \"abc\" is not a version: it needs at least two dot-separated numbers")]
    [InlineData("bad-row", "error LoadVersionFail version table row 1.0.0: \"x.y\" is not a version: \"x\" is not an integer")]
    public void An_unreadable_version_is_reported_as_LoadVersionFail_and_no_state_follows(string fault, string expected)
    {
        _f.Installed(fault == "bad-pref" ? "abc" : "1.0.0");
        if (fault == "down") _f.Web.FailPrefix("https://");
        else _f.ServeVersions(Primary, fault == "empty" ? VersionTable() : VersionTable(("1.0.0", fault == "bad-row" ? "x.y" : "1.0.0", false)));
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("error"));
        _f.Host.RunFrames(5);
        Assert.Equal([expected], _f.Events);
        if (fault == "down") Assert.Equal(6, _f.Web.Requests.Count); // three attempts on each root
    }

    [Fact]
    public void A_tampered_bundle_fails_the_step_keeps_the_version_and_the_files_that_arrived_and_replaces_nothing()
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"), ("b", "b_1.bnd", "B1"));
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"), ("b", "b_2.bnd", "B2"));
        _f.Web.Answer(Primary + "Hotfix/Android/LV1.0/AssetBundle/b_2.bnd", "evil");
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("error"));
        _f.Host.RunFrames(30);
        Assert.Equal(["NeedDown", "error DownloadFail b:digest mismatch"], _f.Events);
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
        var list = LocalList();
        Assert.Equal("a_2.bnd", list["a"].BundleName);
        Assert.Equal("b_1.bnd", list["b"].BundleName);
        Assert.False(File.Exists(Path.Combine(_f.Data, "b_2.bnd")));
        Assert.Equal("B1", Local("b_1.bnd"));
    }

    [Theory]
    [InlineData("signature", "error LoadFileListFail the digest list of 1.0.1 has no valid signature")]
    [InlineData("list", "error LoadFileListFail the file list of 1.0.1 does not match its signed digest")]
    [InlineData("nokey", "error LoadFileListFail no signing key is configured: downloads cannot be verified")]
    [InlineData("missing", "error LoadFileListFail the signed digest list of 1.0.1 is missing: HTTP/1.1 404 Not Found")]
    public void A_version_whose_signed_list_does_not_check_out_downloads_nothing(string fault, string expected)
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"));
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"));
        var folder = Primary + "Hotfix/Android/LV1.0/1.0.1/";
        switch (fault)
        {
            case "signature": _f.Web.Answer(folder + "FileList.sha256.sig", new byte[] { 0x30, 0x06, 0x02, 0x01, 0x01, 0x02, 0x01, 0x01 }); break;
            case "list": _f.Web.Answer(folder + "FileList.csv", FileList(("a", "../../evil.bnd", 1))); break;
            case "nokey": _f.Manager.SigningPublicKey = null; break;
            case "missing": _f.Web.Remove(folder + "FileList.sha256"); _f.Web.Remove(Fallback + "Hotfix/Android/LV1.0/1.0.1/FileList.sha256"); break;
        }
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("error"));
        _f.Host.RunFrames(10);
        Assert.Equal("NeedDown", _f.Events[0]);
        Assert.Equal(expected, _f.Events[1]);
        Assert.Equal(2, _f.Events.Count);
        Assert.DoesNotContain(_f.Web.RequestedUrls, u => u.Contains("/AssetBundle/", StringComparison.Ordinal));
        Assert.Equal("a_1.bnd", LocalList()["a"].BundleName);
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
    }

    [Fact]
    public void A_signed_list_naming_a_path_outside_the_data_folder_fails_that_file_without_a_request()
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"));
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"), ("evil", "../evil.bnd", "x"));
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("error"));
        _f.Host.RunFrames(10);
        Assert.Equal(["NeedDown", "error DownloadFail evil:refused file name: \"../evil.bnd\""], _f.Events);
        Assert.False(File.Exists(Path.Combine(_f.Data, "..", "evil.bnd")));
        Assert.DoesNotContain(_f.Web.RequestedUrls, u => u.Contains("evil", StringComparison.Ordinal));
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
    }
}
