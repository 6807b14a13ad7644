using System.Security.Cryptography;
using System.Text;
using Pelmora.DevServer;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Platform.Web;
using Tebrin.AssetBuilder;
using Tebrin.Resources;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.Hotfix;

/// <summary>The start-up against the dev server on loopback: the program's own packaged folder and
/// resource-server tree (as the build wrote them), plus versions 1.0.1 and 1.0.2 signed with a test key.</summary>
public sealed class HotfixLoopbackTests : IDisposable
{
    private readonly DataFolder _data = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ResourceServer _primary;
    private readonly ResourceServer _fallback;
    private readonly string _tree;
    private readonly string _packaged;

    public HotfixLoopbackTests()
    {
        _packaged = _data.Sibling("Packaged");
        _tree = _data.Sibling("ResourceServer");
        Repository.CopyFolder(Repository.Packaged, _packaged);
        Repository.CopyFolder(Repository.ResourceServer, _tree);
        _primary = new ResourceServer(_tree).Start();
        _fallback = new ResourceServer(_tree).Start();
        File.WriteAllText(Path.Combine(_packaged, "Resources", "Config", "GlobalConfig.txt"),
            "{\"HotfixRoots\":[\"" + _primary.Url + "\",\"" + _fallback.Url + "\"],\"StoreUrl\":\"https://store.test/\",\"HotfixPublicKey\":\"" +
            Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()) + "\"}");
        Publish("1.0.1", ("extra", "extra_1.bnd", "one"));
        Publish("1.0.2", ("extra", "extra_2.bnd", "two"), ("more", "more_1.bnd", "more"));
        var line = Path.Combine(_tree, "Hotfix", "Android", "LV1.0");
        var table = Encoding.UTF8.GetBytes("\uFEFFID,HotVer,Size,ForceUpdate\nstring,string,float,bool\n,,,\n1.0.0,1.0.1,1.000,0\n1.0.1,1.0.2,1.000,0\n1.0.2,1.0.2,0.000,0\n");
        File.WriteAllBytes(Path.Combine(line, "Version.csv"), table);
        File.WriteAllBytes(Path.Combine(line, "Version.csv.sig"), _key.SignData(table, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

        AppInfo.PackagedDataPath = _packaged;
        AppInfo.Version = "1.0.0";
        AppInfo.BuildId = "e2e-build";
        PackagedResources.Root = Path.Combine(_packaged, "Resources");
        PathConst.ResetServerRoots();
        WebRequest.Transport = new HttpWebTransport();
    }

    public void Dispose()
    {
        _primary.Dispose();
        _fallback.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
        _key.Dispose();
    }

    /// <summary>Version <paramref name="version"/>: the build's own list plus <paramref name="extra"/> files,
    /// with the digest list signed by the test key.</summary>
    private void Publish(string version, params (string Id, string Name, string Body)[] extra)
    {
        var line = Path.Combine(_tree, "Hotfix", "Android", "LV1.0");
        var bundles = Path.Combine(line, "AssetBundle");
        var baseList = File.ReadAllText(Path.Combine(line, "1.0.0", "FileList.csv"));
        var list = new StringBuilder(baseList);
        foreach (var (id, name, body) in extra)
        {
            if (!name.Contains("..", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(bundles, name), body);
            list.Append(id).Append(',').Append(name).Append(',').Append(body.Length).Append(".000\n");
        }
        var folder = Path.Combine(line, version);
        Directory.CreateDirectory(folder);
        var listBytes = Encoding.UTF8.GetBytes(list.ToString());
        File.WriteAllBytes(Path.Combine(folder, "FileList.csv"), listBytes);
        var files = new List<(string, byte[])> { ("FileList.csv", listBytes) };
        foreach (var row in CsvFileListUtil.LoadByContent(list.ToString()))
        {
            var path = Path.Combine(bundles, row.BundleName!);
            files.Add((row.BundleName!, File.Exists(path) ? File.ReadAllBytes(path) : Encoding.UTF8.GetBytes("x")));
        }
        var digests = HotfixSignature.RenderDigestList(files);
        File.WriteAllBytes(Path.Combine(folder, "FileList.sha256"), digests);
        File.WriteAllBytes(Path.Combine(folder, "FileList.sha256.sig"), _key.SignData(digests, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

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

    private string Data(string name) => _data.File(name);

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
        var line = Path.Combine(_tree, "Hotfix", "Android", "LV1.0");
        switch (fault)
        {
            case "tampered": File.WriteAllText(Path.Combine(line, "AssetBundle", "more_1.bnd"), "evil"); break;
            case "signature":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    File.WriteAllBytes(Path.Combine(line, "1.0.1", "FileList.sha256.sig"),
                        other.SignData(File.ReadAllBytes(Path.Combine(line, "1.0.1", "FileList.sha256")), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
                break;
            case "traversal": Publish("1.0.1", ("extra", "extra_1.bnd", "one"), ("evil", "../evil.bnd", "x")); break;
        }
        var (host, _, ready) = Start();
        using (host)
        {
            host.MainThread.Install();
            Assert.True(RealTimeFrames.RunUntil(host, ready, 60));
            Assert.StartsWith(error + "\n\nPlease check your netwroking", _errorAtReady, StringComparison.Ordinal);
            Assert.Equal(fault == "tampered" ? "1.0.1" : "1.0.0", Preferences.GetString("hot_version", ""));
            Assert.False(File.Exists(Data("more_1.bnd")) && File.ReadAllText(Data("more_1.bnd")) == "evil");
            Assert.False(File.Exists(Path.Combine(_data.Root, "evil.bnd")));
            if (fault == "signature") Assert.False(File.Exists(Data("extra_1.bnd")));
        }
    }
}
