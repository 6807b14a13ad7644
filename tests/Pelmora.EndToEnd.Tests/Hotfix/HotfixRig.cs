using System.Security.Cryptography;
using System.Text;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Storage;
using Platform.Testing;
using Platform.Web;
using Tebrin.AssetBuilder;
using Tebrin.Resources;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.Hotfix;

/// <summary>An install of the program for the hot-update tests: a fresh data folder, copies of the build's
/// packaged folder and resource-server tree, and a test key that signs the versions a test publishes on
/// the tree. <see cref="Install"/> points the packaged config at the test's servers and the program at the
/// copies.</summary>
internal sealed class HotfixRig : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public HotfixRig()
    {
        Packaged = Data.Sibling("Packaged");
        Tree = Data.Sibling("ResourceServer");
        Repository.CopyFolder(Repository.Packaged, Packaged);
        Repository.CopyFolder(Repository.ResourceServer, Tree);
    }

    public DataFolder Data { get; } = new();

    /// <summary>The copy of the packaged folder.</summary>
    public string Packaged { get; }

    /// <summary>The copy of the resource-server tree the test's servers serve.</summary>
    public string Tree { get; }

    /// <summary>The version line's folder of the tree.</summary>
    public string LineFolder => Path.Combine(Tree, "Hotfix", "Android", "LV1.0");

    /// <summary>Writes the packaged config (the two roots, a store link, the test key, and
    /// <paramref name="moreConfig"/>: further members, each preceded by a comma) and points the program at
    /// the copies as version 1.0.0 of build <paramref name="buildId"/>.</summary>
    public void Install(string primaryUrl, string fallbackUrl, string buildId, string moreConfig = "")
    {
        File.WriteAllText(Path.Combine(Packaged, "Resources", "Config", "GlobalConfig.txt"),
            "{\"HotfixRoots\":[\"" + primaryUrl + "\",\"" + fallbackUrl + "\"],\"StoreUrl\":\"https://store.test/\"" + moreConfig +
            ",\"HotfixPublicKey\":\"" + Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()) + "\"}");
        AppInfo.PackagedDataPath = Packaged;
        AppInfo.Version = "1.0.0";
        AppInfo.BuildId = buildId;
        PackagedResources.Root = Path.Combine(Packaged, "Resources");
        PathConst.ResetServerRoots();
        WebRequest.Transport = new HttpWebTransport();
    }

    /// <summary>Version <paramref name="version"/>: the build's own list plus <paramref name="extra"/> files,
    /// with the digest list signed by the test key. A name that climbs out of the folder is listed but not
    /// written (its digest is that of "x").</summary>
    public void Publish(string version, params (string Id, string Name, string Body)[] extra)
    {
        var bundles = Path.Combine(LineFolder, "AssetBundle");
        var list = new StringBuilder(File.ReadAllText(Path.Combine(LineFolder, "1.0.0", "FileList.csv")));
        foreach (var (id, name, body) in extra)
        {
            if (!name.Contains("..", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(bundles, name), body);
            list.Append(id).Append(',').Append(name).Append(',').Append(body.Length).Append(".000\n");
        }
        var folder = Directory.CreateDirectory(Path.Combine(LineFolder, version)).FullName;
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
        File.WriteAllBytes(Path.Combine(folder, "FileList.sha256.sig"), Sign(digests));
    }

    /// <summary>The line's version table, signed by the test key.</summary>
    public void WriteVersionTable(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(Path.Combine(LineFolder, "Version.csv"), bytes);
        File.WriteAllBytes(Path.Combine(LineFolder, "Version.csv.sig"), Sign(bytes));
    }

    public byte[] Sign(byte[] data) => _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    public void Dispose()
    {
        Data.Dispose();
        _key.Dispose();
        SystemStatics.Reset();
    }
}
