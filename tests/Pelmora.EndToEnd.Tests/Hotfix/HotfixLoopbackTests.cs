/*
 * Runs the launcher headless against two local resource servers that share one tree, and checks
 * what ends up in the data folder, in the preferences and on the panel. The constructor publishes
 * the versions before a test begins; a test then stops a server or damages the tree, and only
 * after that creates the launcher. Frames are run in real time until the launcher reports that its
 * asset manager is ready, which is expected after a failed download too.
 */
using System.Security.Cryptography;
using Pelmora.DevServer;
using Pelmora.Game;
using Platform.Assets;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Tebrin.AssetBuilder;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Hotfix;

/// <summary>The start-up against the dev server on loopback: the program's own packaged folder and
/// resource-server tree (as the build wrote them), plus versions 1.0.1 and 1.0.2 signed with a test key.</summary>
public sealed class HotfixLoopbackTests : IDisposable
{
    private readonly HotfixRig _rig = new();
    private readonly ResourceServer _primary;
    private readonly ResourceServer _fallback;

    public HotfixLoopbackTests()
    {
        // Both servers are started before the rig is installed, because Install needs their URLs.
        _primary = new ResourceServer(_rig.Tree).Start();
        _fallback = new ResourceServer(_rig.Tree).Start();
        _rig.Install(_primary.Url, _fallback.Url, "e2e-build");
        _rig.Publish("1.0.1", ("extra", "extra_1.bnd", "one"));
        _rig.Publish("1.0.2", ("extra", "extra_2.bnd", "two"), ("more", "more_1.bnd", "more"));
        // Each row leads from an installed version to the next: 1.0.0 goes to 1.0.1, that to
        // 1.0.2, and 1.0.2 names itself, which ends the walk.
        _rig.WriteVersionTable("\uFEFFID,HotVer,Size,ForceUpdate\nstring,string,float,bool\n,,,\n1.0.0,1.0.1,1.000,0\n1.0.1,1.0.2,1.000,0\n1.0.2,1.0.2,0.000,0\n");
    }

    public void Dispose()
    {
        _primary.Dispose();
        _fallback.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Creates the launcher and subscribes before the caller runs a frame. Ready is a closure
    /// because a plain bool would be copied while still false. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private (HeadlessHost Host, Launcher Launcher, Func<bool> Ready) Start()
    {
        var host = new HeadlessHost();
        var launcher = StartScene.Create();
        var ready = false;
        launcher.AssetManagerReady += () =>
        {
            ready = true;
            // The game start follows in the same callback and takes the panel down: read it now.
            _errorAtReady = UIHotfixPanel.Instance?.Txt_Error?.Value;
        };
        return (host, launcher, () => ready);
    }

    private string? _errorAtReady;

    private string Data(string name) => _rig.Data.File(name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the first root is down: everything comes from the second
    public void A_fresh_data_folder_installs_walks_both_versions_verifies_them_and_reaches_the_asset_manager(bool primaryDown)
    {
        if (primaryDown) _primary.Stop();
        var (host, _, ready) = Start();
        using (host)
        {
            host.MainThread.Install();
            Assert.True(RealTimeFrames.RunUntil(host, ready, 60), UIHotfixPanel.Instance?.Txt_Error?.Value);
            Assert.Equal("1.0.2", Preferences.GetString("hot_version", ""));
            Assert.Equal("e2e-build", Preferences.GetString("build_guid", ""));
            var list = CsvFileListUtil.LoadDicAtPath(Data("FileList.csv"));
            // Both versions publish a bundle under the id "extra", so finding extra_2.bnd here
            // shows that the later version's row replaced the earlier one.
            Assert.Equal("extra_2.bnd", list["extra"].BundleName);
            Assert.Equal("more_1.bnd", list["more"].BundleName);
            Assert.Equal("two", File.ReadAllText(Data("extra_2.bnd")));
            Assert.Equal("", _errorAtReady);
            var served = (primaryDown ? _fallback : _primary).Served;
            Assert.Contains("200 /Hotfix/Android/LV1.0/1.0.2/FileList.sha256.sig", served);
            Assert.Contains("200 /Hotfix/Android/LV1.0/AssetBundle/more_1.bnd", served);
            if (primaryDown) Assert.Empty(_primary.Served);
        }
    }

    [Theory]
    [InlineData("tampered", "Error:DownloadFail\nmore:digest mismatch")]
    [InlineData("signature", "Error:LoadFileListFail\nthe digest list of 1.0.1 has no valid signature")]
    [InlineData("traversal", "Error:DownloadFail\nevil:refused file name: \"../evil.bnd\"")]
    public void A_bad_download_shows_its_error_on_the_panel_replaces_nothing_and_the_start_goes_on(string fault, string error)
    {
        var line = _rig.LineFolder;
        switch (fault)
        {
            case "tampered": File.WriteAllText(Path.Combine(line, "AssetBundle", "more_1.bnd"), "evil"); break;
            case "signature":
                // Signs the genuine digest list with a freshly made key: the signature is well
                // formed but does not belong to the test key, so only a real verification can
                // reject it.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    File.WriteAllBytes(Path.Combine(line, "1.0.1", "FileList.sha256.sig"),
                        other.SignData(File.ReadAllBytes(Path.Combine(line, "1.0.1", "FileList.sha256")), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
                break;
            // Publishes 1.0.1 again, now with a bundle name that climbs out of its folder.
            case "traversal": _rig.Publish("1.0.1", ("extra", "extra_1.bnd", "one"), ("evil", "../evil.bnd", "x")); break;
        }
        var (host, _, ready) = Start();
        using (host)
        {
            host.MainThread.Install();
            Assert.True(RealTimeFrames.RunUntil(host, ready, 60));
            Assert.StartsWith(error + "\n\nPlease check your netwroking", _errorAtReady, StringComparison.Ordinal);
            // more_1.bnd belongs to 1.0.2, so in the tampered case the step to 1.0.1 has already
            // succeeded and stays. The other two faults break 1.0.1 itself and leave 1.0.0.
            Assert.Equal(fault == "tampered" ? "1.0.1" : "1.0.0", Preferences.GetString("hot_version", ""));
            // Passes when the file is absent or holds other content; only the tampered bytes fail
            // it.
            Assert.False(File.Exists(Data("more_1.bnd")) && File.ReadAllText(Data("more_1.bnd")) == "evil");
            Assert.False(File.Exists(Path.Combine(_rig.Data.Root, "evil.bnd")));
            // The digest list is refused as a whole, so not even the undamaged bundle of that
            // version may be installed.
            if (fault == "signature") Assert.False(File.Exists(Data("extra_1.bnd")));
        }
    }
}
