/*
 * Tests the hot update from the outside: the packaged install, the version check, the step by step
 * download and the refusal of content that fails its checks. Each test arranges packaged files, an
 * installed data folder or scripted server answers through the fixture, then starts CheckInstall
 * or CheckHotfix and runs host frames until an event or flag appears. States and errors land in
 * one event list, so their order can be compared exactly, beside the stored preferences, the files
 * on disk and the requested URLs. An install that copies files reports InstallOver only from a
 * later OnUpdate call, while the update needs nothing but frames.
 */
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.AssetBuilder;
using Tebrin.Resources;
using Xunit;
using static Pelmora.Tests.resources.hotfix.HotfixFixture;

namespace Pelmora.Tests.resources.hotfix;

public sealed class HotFixManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory row, so every case
    /// gets its own fixture, and Dispose undoes the static state before the next case of the class
    /// starts.
    /// </summary>
    private readonly HotfixFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Throws when the file is missing, so reading a body also proves that the file reached the
    /// data folder.
    /// </summary>
    private string Local(string name) => File.ReadAllText(Path.Combine(_f.Data, name));

    private Dictionary<string, CsvFileListInfo> LocalList() => CsvFileListUtil.LoadDicAtPath(Path.Combine(_f.Data, "FileList.csv"));

    // --- install ---

    [Fact]
    public void A_first_run_copies_the_packaged_files_and_reports_InstallOver_on_the_next_pump_with_both_preferences_stored()
    {
        using var capture = new LogCapture();
        // The third packaged file is itself a file list. Its ID becomes a row of the installed
        // list, and its content, the single row x, must turn up in PackFileList.csv.
        _f.Package(("a", "a_1.bnd", "A"), ("b", "b_1.bnd", "B"), ("FileListLevel1", "FileListLevel1.csv", FileList(("x", "x_1.bnd", 1))));
        _f.Manager.CheckInstall(_f.OnState);
        Assert.Equal(["Install"], _f.Events);
        Assert.Equal(0f, _f.Manager.InstallProgress);
        Assert.True(_f.Manager.IsInstalling);
        var progress = new List<float>();
        // The finish flag is tested first, so only values seen while the install is still running
        // are collected. Those must stay below 1, which is kept for a finished install.
        Assert.True(_f.RunUntil(() =>
        {
            if (_f.Manager.IsInstallFinish) return true;
            progress.Add(_f.Manager.InstallProgress);
            return false;
        }));
        Assert.All(progress, p => Assert.True(p < 1f));
        Assert.Equal(1f, _f.Manager.InstallProgress);
        Assert.Equal(["Install"], _f.Events); // ends only through the panel's pump
        // The build mark is still missing although the copying is done. It is stored by the pump
        // that reports the end, so an app stopped at this point would install again.
        Assert.Equal("<none>", _f.Pref("build_guid"));
        _f.Manager.OnUpdate();
        Assert.Equal(["Install", "InstallOver"], _f.Events);
        Assert.Equal("build-1", _f.Pref("build_guid"));
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
        Assert.Equal("A", Local("a_1.bnd"));
        // FileList.csv has no row for itself, only the copy list names it, so the three packaged
        // IDs are all that appear.
        Assert.Equal(["FileListLevel1", "a", "b"], LocalList().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["x"], CsvFileListUtil.LoadDicAtPath(Path.Combine(_f.Data, "PackFileList.csv")).Keys);
        // CopyFileList.csv holds four rows here, the three packaged files and FileList.csv, so the
        // logged total is one above its row count.
        Assert.Contains("need copy 5", capture.LinesAt(LogLevel.Info));
        Assert.Contains(capture.LinesAt(LogLevel.Info), l => l.StartsWith("install time ", StringComparison.Ordinal));
        // The install reads through the same web transport as the update, so this pattern proves
        // that it asked for file URLs only, each with a numeric v query.
        Assert.All(_f.Web.RequestedUrls, u => Assert.Matches(@"^file://.*\?v=[0-9.E-]+$", u));
    }

    /// <summary>
    /// Installed stores the build ID that is current when it runs, build-1, and the test changes
    /// AppInfo.BuildId afterwards. An install is due when the stored and the current ID differ or
    /// when FileList.csv is gone; the stored 1.0.4 survives only if neither is the case.
    /// </summary>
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
        // With nothing to copy, InstallOver is reported inside CheckInstall itself: no frame has
        // run and OnUpdate was not called.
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

    /// <summary>
    /// A failed copy does not stop the others, and InstallOver still arrives, so that state alone
    /// does not mean success. The missing build_guid carries the failure over to the next start,
    /// where CheckInstall finds no match and begins again.
    /// </summary>
    [Fact]
    public void A_failed_copy_is_reported_even_when_later_copies_succeed_and_the_next_start_installs_again()
    {
        _f.Package(("a", "a_1.bnd", "A"), ("b", "b_1.bnd", "B"), ("c", "c_1.bnd", "C"));
        // Deleting after Package leaves the row for a in both lists, so the copy is still
        // attempted.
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

    /// <summary>
    /// Nothing is packaged, so the copy list itself cannot be opened. In that case no InstallOver
    /// follows: five more frames and a pump leave the events at Install and the error.
    /// </summary>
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
        // Each row maps an installed version to its next one: 1.0.0 leads to 1.0.1, that to 1.0.2,
        // and the row that names itself ends the walk. Each step reports its own NeedDown, while
        // DownOver comes once at the end.
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false), ("1.0.1", "1.0.2", false), ("1.0.2", "1.0.2", false)));
        // A bundle is queued when its name differs from the installed row. Step 1.0.1 queues
        // a_2.bnd and the new lua file, two in all; b keeps its name, so a listed size of 9
        // against 2 on the device changes nothing. Step 1.0.2 queues only a_3.bnd, because the lua
        // name is already installed.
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

    /// <summary>
    /// The row whose ID equals the installed 1.0.0 decides. An equal or lower target, such as
    /// 0.9.0, counts as up to date, so the device is not taken back. The force flag on 1.0.5 gives
    /// ForceUpdate instead of a download. Without a matching row the check ends as up to date but
    /// logs an error.
    /// </summary>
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
        // Further frames let a late second event or request show itself before the exact
        // comparisons.
        _f.Host.RunFrames(5);
        Assert.Equal([state], _f.Events);
        // Cutting each URL down to its path drops the query and leaves the table, then its
        // signature, as the only requests.
        Assert.Equal([Primary + VersionPath, Primary + VersionPath + ".sig"], _f.Web.Requests.Select(r => r.Url.GetLeftPart(UriPartial.Path)));
        Assert.Equal(rowId != "1.0.0", capture.LinesAt(LogLevel.Error).Contains("1.0.0 dose not exist hotfix"));
    }

    [Fact]
    public void With_the_primary_down_the_table_the_list_and_the_bundles_come_from_the_fallback()
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"));
        // Publish serves both roots, so this failure is what keeps the primary from answering.
        _f.Web.FailPrefix(Primary);
        _f.ServeVersions(Fallback, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"));
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));
        Assert.Equal(["NeedDown", "DownOver"], _f.Events);
        var urls = _f.Web.RequestedUrls.ToList();
        // Three attempts at the version table use up the primary. The fallback has then become
        // root 0, so the signature, the lists and the bundles do not try the primary again.
        Assert.Equal(3, urls.Count(u => u.StartsWith(Primary, StringComparison.Ordinal)));
        Assert.All(urls.Skip(3), u => Assert.StartsWith(Fallback, u, StringComparison.Ordinal));
        Assert.Contains(urls, u => u.StartsWith(Fallback + "Hotfix/Android/LV1.0/AssetBundle/a_2.bnd?v=", StringComparison.Ordinal));
        Assert.Equal(Fallback, PathConst.GetServerRootUrl(0));
    }

    /// <summary>
    /// Each case breaks the version table in one way and expects one LoadVersionFail followed by
    /// DownOver. Where the signature or the key is at fault, the table served asks for a forced
    /// update, so obeying it would show up as ForceUpdate among the events.
    /// </summary>
    [Theory]
    [InlineData("down", "error LoadVersionFail Cannot connect to destination host")]
    [InlineData("empty", "error LoadVersionFail the version table holds no rows")]
    [InlineData("bad-row", "error LoadVersionFail version table row 1.0.0: \"x.y\" is not a version: \"x\" is not an integer")]
    [InlineData("unsigned", "error LoadVersionFail the version table is not signed: HTTP/1.1 404 Not Found")]
    [InlineData("tampered", "error LoadVersionFail the version table has no valid signature")]
    [InlineData("other key", "error LoadVersionFail the version table has no valid signature")]
    [InlineData("no key", "error LoadVersionFail no signing key is configured: downloads cannot be verified")]
    [InlineData("too long", "error LoadVersionFail Response body exceeds the limit of 200 bytes")]
    public void A_version_table_that_cannot_be_had_or_trusted_is_reported_and_the_start_goes_on_with_the_installed_version(string fault, string expected)
    {
        using var capture = new LogCapture();
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"));
        var forced = VersionTable(("1.0.0", "1.0.5", true)); // what a hostile table would make the device do
        _f.Publish("1.0.5", ("a", "a_5.bnd", "A5"));
        switch (fault)
        {
            case "down": _f.Web.FailPrefix("https://"); break;
            case "empty": _f.ServeVersions(Primary, VersionTable()); break;
            // This table is correctly signed, so the error comes from parsing its row and not from
            // the signature.
            case "bad-row": _f.ServeVersions(Primary, VersionTable(("1.0.0", "x.y", false))); break;
            case "unsigned":
                _f.ServeVersions(Primary, forced);
                _f.Web.Remove(Primary + VersionPath + ".sig");
                break;
            case "tampered":
                // The first call leaves a valid signature for the harmless table. The second
                // replaces only the body, so the signature no longer covers the bytes served.
                _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.0", false)));
                _f.Web.Answer(Primary + VersionPath, forced);
                break;
            case "other key":
                _f.Web.Answer(Primary + VersionPath, forced);
                // Curve, hash and signature encoding match the fixture's Sign, so the key is the
                // only difference.
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    _f.Web.Answer(Primary + VersionPath + ".sig", other.SignData(System.Text.Encoding.UTF8.GetBytes(forced), System.Security.Cryptography.HashAlgorithmName.SHA256,
                        System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence));
                break;
            case "no key":
                _f.ServeVersions(Primary, forced);
                _f.Manager.SigningPublicKey = null;
                break;
            case "too long":
                // The padding alone is 200 characters, so header and row push the table over the
                // limit on both roots. The fixture's Dispose restores the limit on the shared
                // manager.
                _f.Manager.MaxListBytes = 200;
                _f.ServeVersions(Primary, forced + new string('x', 200));
                _f.ServeVersions(Fallback, forced + new string('x', 200));
                break;
        }
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));
        _f.Host.RunFrames(5);

        Assert.Equal([expected, "DownOver"], _f.Events);
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
        Assert.DoesNotContain(_f.Web.RequestedUrls, u => u.Contains("/1.0.5/", StringComparison.Ordinal));
        Assert.Contains("hotfix: the start goes on with the installed version 1.0.0", capture.LinesAt(LogLevel.Warning));
        // An unsigned table arrives and fails at its signature, so the .sig requests are counted;
        // the other two cases fail at the table itself. Three attempts on two roots make 6.
        if (fault is "down" or "unsigned" or "too long") // three attempts on each root
            Assert.Equal(6, _f.Web.Requests.Count(r => r.Url.AbsolutePath.EndsWith(fault == "unsigned" ? ".sig" : ".csv", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Build ID and file list are in order here, so the bad version alone makes CheckInstall copy
    /// again. The value 99999999999 consists of digits but exceeds a 32-bit integer, and 1 lacks
    /// the further parts that 1.0.0 has.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("99999999999.0.0")]
    [InlineData("1")]
    [InlineData("")]
    public void A_stored_version_that_is_not_one_is_logged_and_the_build_s_packaged_install_runs_again(string stored)
    {
        using var capture = new LogCapture();
        _f.Package(("a", "a_1.bnd", "A"));
        // The installed row names a_2.bnd and the package a_1.bnd, so the name found afterwards
        // shows that the packaged list replaced this one.
        _f.Installed(stored, ("a", "a_2.bnd", "A2"));

        _f.Manager.CheckInstall(_f.OnState);
        Assert.True(_f.RunUntil(() => _f.Manager.IsInstallFinish));
        _f.Manager.OnUpdate();

        Assert.Equal(["Install", "InstallOver"], _f.Events);
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
        Assert.Equal("a_1.bnd", LocalList()["a"].BundleName);
        Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.StartsWith("the stored hot_version \"" + stored + "\" is not a version (", StringComparison.Ordinal)
            && l.EndsWith("): taken as the build's own version 1.0.0, whose packaged files are installed again", StringComparison.Ordinal));
    }

    /// <summary>Every file of the data folder that its list names, with its bytes.</summary>
    private Dictionary<string, string> InstalledSet() =>
        LocalList().Values.Where(r => r.BundleName != "FileList.csv").ToDictionary(r => r.ID, r => r.BundleName + "=" + Local(r.BundleName!));

    /// <summary>
    /// The faulty bundle is the middle one of three, with good files on both sides. XX is as long
    /// as B2, so only the digest can catch it; the long body breaks a limit of 3 bytes for a file
    /// listed with size 2; the removed one answers 404.
    /// </summary>
    [Theory]
    [InlineData("digest", "b:digest mismatch")]
    [InlineData("oversized", "b:Response body exceeds the limit of 3 bytes")]
    [InlineData("missing", "b:HTTP/1.1 404 Not Found")]
    public void A_failed_file_installs_nothing_of_its_step_and_the_next_start_fetches_only_what_is_missing(string fault, string error)
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"), ("b", "b_1.bnd", "B1"), ("m", "m_1.bnd", "M1"));
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"), ("b", "b_2.bnd", "B2"), ("m", "m_2.bnd", "M2"));
        // Only the primary's copy is spoiled. The fallback still holds a good b_2.bnd, and the
        // expected errors show that it is not used for this file.
        var bundle = Primary + "Hotfix/Android/LV1.0/AssetBundle/b_2.bnd";
        switch (fault)
        {
            case "digest": _f.Web.Answer(bundle, "XX"); break;
            case "oversized": _f.Web.Answer(bundle, "B2 and a long tail"); break;
            case "missing": _f.Web.Remove(bundle); break;
        }
        // Names and contents are captured together, so the later comparison notices a changed row
        // as well as an overwritten file.
        var before = InstalledSet();
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));

        Assert.Equal(["NeedDown", "error DownloadFail " + error, "DownOver"], _f.Events);
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
        Assert.Equal(before, InstalledSet());
        // This file downloaded intact, yet it must not appear beside the installed ones until its
        // whole step can be installed.
        Assert.False(File.Exists(Path.Combine(_f.Data, "a_2.bnd")));

        // The next start: the server is mended; the verified files waited in the staging folder.
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"), ("b", "b_2.bnd", "B2"), ("m", "m_2.bnd", "M2"));
        // Without this, the wait below would find the DownOver of the first start and return
        // before the second had done its work.
        _f.Events.Clear();
        var requestsBefore = _f.Web.Requests.Count;
        _f.Manager.CheckInstall(_f.OnState);
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));

        Assert.Equal(["InstallOver", "NeedDown", "DownOver"], _f.Events);
        // The verified a_2.bnd and m_2.bnd come from staging, which leaves b_2.bnd as the single
        // bundle requested.
        Assert.Equal([Primary + "Hotfix/Android/LV1.0/AssetBundle/b_2.bnd"],
            _f.Web.Requests.Skip(requestsBefore).Select(r => r.Url.GetLeftPart(UriPartial.Path)).Where(u => u.Contains("/AssetBundle/", StringComparison.Ordinal)));
        Assert.Equal("1.0.1", _f.Pref("hot_version"));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "a_2.bnd=A2", ["b"] = "b_2.bnd=B2", ["m"] = "m_2.bnd=M2" }, InstalledSet());
        Assert.False(Directory.Exists(Path.Combine(_f.Data, "HotfixStaging")));
    }

    /// <summary>
    /// NeedDown precedes the error because it is reported from the version table, before the lists
    /// of the new version are accepted. Bundles are requested only after the signature of the
    /// digest list and the digest of the file list both hold.
    /// </summary>
    [Theory]
    [InlineData("signature", "error LoadFileListFail the digest list of 1.0.1 has no valid signature")]
    [InlineData("list", "error LoadFileListFail the file list of 1.0.1 does not match its signed digest")]
    [InlineData("missing", "error LoadFileListFail the signed digest list of 1.0.1 is missing: HTTP/1.1 404 Not Found")]
    public void A_version_whose_signed_list_does_not_check_out_downloads_nothing(string fault, string expected)
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"));
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"));
        var folder = Primary + "Hotfix/Android/LV1.0/1.0.1/";
        switch (fault)
        {
            // This case and the next alter only the primary's copy; the good one on the fallback
            // does not rescue the version.
            case "signature": _f.Web.Answer(folder + "FileList.sha256.sig", new byte[] { 0x30, 0x06, 0x02, 0x01, 0x01, 0x02, 0x01, 0x01 }); break;
            // The digest list stays as published, so the swapped file list is refused as a whole
            // and its path is not acted on.
            case "list": _f.Web.Answer(folder + "FileList.csv", FileList(("a", "../../evil.bnd", 1))); break;
            case "missing": _f.Web.Remove(folder + "FileList.sha256"); _f.Web.Remove(Fallback + "Hotfix/Android/LV1.0/1.0.1/FileList.sha256"); break;
        }
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));
        Assert.Equal(["NeedDown", expected, "DownOver"], _f.Events);
        Assert.DoesNotContain(_f.Web.RequestedUrls, u => u.Contains("/AssetBundle/", StringComparison.Ordinal));
        Assert.Equal("a_1.bnd", LocalList()["a"].BundleName);
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
    }

    /// <summary>
    /// The list is signed with the right key, so signature and digests hold, but that is not
    /// enough: a bundle name is checked before it is requested. One refused name keeps the whole
    /// step from being installed, which is why the version stays at 1.0.0.
    /// </summary>
    [Fact]
    public void A_signed_list_naming_a_path_outside_the_data_folder_fails_that_file_without_a_request()
    {
        _f.Installed("1.0.0", ("a", "a_1.bnd", "A1"));
        _f.ServeVersions(Primary, VersionTable(("1.0.0", "1.0.1", false)));
        _f.Publish("1.0.1", ("a", "a_2.bnd", "A2"), ("evil", "../evil.bnd", "x"));
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("DownOver"), string.Join(" | ", _f.Events));
        Assert.Equal(["NeedDown", "error DownloadFail evil:refused file name: \"../evil.bnd\"", "DownOver"], _f.Events);
        Assert.False(File.Exists(Path.Combine(_f.Data, "..", "evil.bnd")));
        Assert.DoesNotContain(_f.Web.RequestedUrls, u => u.Contains("evil", StringComparison.Ordinal));
        Assert.Equal("1.0.0", _f.Pref("hot_version"));
    }
}
