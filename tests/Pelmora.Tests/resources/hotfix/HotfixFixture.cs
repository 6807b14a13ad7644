/*
 * Sets up what the hot update touches for one test and puts the shared state back afterwards. The
 * constructor points the static app info, the web transport, the server roots and the single
 * manager instance at this fixture's folders, scripted server and key. Tests then use Package,
 * Installed, ServeVersions and Publish to lay out the files and answers that the update will read.
 * RunUntil drives the headless host while OnState and RecordError gather the outcome in Events.
 * Dispose must run before another fixture is built, since both change the same statics.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Platform.Web;
using Tebrin.Resources;

namespace Pelmora.Tests.resources.hotfix;

/// <summary>A data folder, a packaged folder, a scripted resource server with two roots, a release key and a
/// headless host, for the hot update's tests.</summary>
internal sealed class HotfixFixture : IDisposable
{
    /// <summary>
    /// Both roots end in a slash because paths are appended to them directly.
    /// </summary>
    public const string Primary = "https://primary.test/";
    public const string Fallback = "https://fallback.test/";
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly DataFolder _data = new();

    public HotfixFixture()
    {
        Packaged = _data.Sibling("packaged");
        Directory.CreateDirectory(Path.Combine(Packaged, "Android"));
        AppInfo.PackagedDataPath = Packaged;
        AppInfo.Version = "1.0.0";
        AppInfo.BuildId = "build-1";
        // Fallback here is the transport for URLs without a scripted answer, not the second server
        // root of the same name.
        Web.Fallback = new PackagedFilesOnly();
        WebRequest.Transport = Web;
        // The root order is static and can change during a test, as when the primary fails, so it
        // is reset before the two roots are set.
        PathConst.ResetServerRoots();
        PathConst.SetServerRootUrls([Primary, Fallback]);
        Manager.SigningPublicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        Manager.OnError += RecordError;
    }

    public HeadlessHost Host { get; } = new(frameTime: 0.1);

    public ScriptedWebTransport Web { get; } = new();

    public string Data => _data.Path;

    public string Packaged { get; }

    public HotFixManager Manager => HotFixManager.Instance;

    /// <summary>
    /// States and errors share one list so that tests can assert their order relative to each
    /// other.
    /// </summary>
    public List<string> Events { get; } = [];

    public void OnState(HotfixState state) => Events.Add(state.ToString());

    private void RecordError(HotfixErrorCode code, string message) => Events.Add("error " + code + " " + message);

    public bool RunUntil(Func<bool> condition) => Host.RunUntil(condition, 3000);

    /// <summary>
    /// Searches the whole list, so an event from before the call also ends the wait; clear Events
    /// before waiting on a second run.
    /// </summary>
    public bool RunUntilEvent(string prefix) => RunUntil(() => Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal)));

    /// <summary>
    /// Three header lines come first: names, types and a blank row. The row (a, a_1.bnd, 2) becomes
    /// a,a_1.bnd,2.000. Values are not quoted, so they must not contain commas.
    /// </summary>
    public static string FileList(params (string Id, string Name, float Size)[] rows)
    {
        var text = new StringBuilder("\uFEFFID,BundleName,Size\nstring,string,float\n,,\n");
        foreach (var (id, name, size) in rows) text.Append(id).Append(',').Append(name).Append(',').Append(size.ToString("F3", CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The row (1.0.0, 1.0.1, false) becomes 1.0.0,1.0.1,1.000,0. Without rows only the header
    /// lines remain, which gives a table that is readable but empty.
    /// </summary>
    public static string VersionTable(params (string Id, string HotVer, bool Force)[] rows)
    {
        var text = new StringBuilder("\uFEFFID,HotVer,Size,ForceUpdate\nstring,string,float,bool\n,,,\n");
        foreach (var (id, hot, force) in rows) text.Append(id).Append(',').Append(hot).Append(",1.000,").Append(force ? '1' : '0').Append('\n');
        return text.ToString();
    }

    /// <summary>Puts a packaged install: its files, "FileList.csv" and "CopyFileList.csv".</summary>
    public void Package(params (string Id, string Name, string Body)[] files)
    {
        var android = Path.Combine(Packaged, "Android");
        foreach (var (_, name, body) in files) File.WriteAllText(Path.Combine(android, name), body);
        // Sizes count characters, which equals the bytes on disk for ASCII bodies.
        var rows = files.Select(f => (f.Id, f.Name, (float)f.Body.Length)).ToList();
        File.WriteAllText(Path.Combine(android, "FileList.csv"), FileList([.. rows]));
        // Added after FileList.csv is written, so only the copy list names the file list.
        rows.Add(("FileList.csv", "FileList.csv", 1f));
        File.WriteAllText(Path.Combine(android, "CopyFileList.csv"), FileList([.. rows]));
    }

    /// <summary>A data folder as a finished install of this build leaves it.</summary>
    public void Installed(string hotVersion, params (string Id, string Name, string Body)[] files)
    {
        Directory.CreateDirectory(Data);
        foreach (var (_, name, body) in files) File.WriteAllText(Path.Combine(Data, name), body);
        File.WriteAllText(Path.Combine(Data, "FileList.csv"), FileList(files.Select(f => (f.Id, f.Name, (float)f.Body.Length)).ToArray()));
        // Takes the build ID as it is now; a test for a new build must change AppInfo.BuildId
        // after this call.
        Preferences.SetString("build_guid", AppInfo.BuildId);
        Preferences.SetString("hot_version", hotVersion);
        Preferences.Save();
    }

    /// <summary>Serves <paramref name="table"/> as the version table of <paramref name="root"/>, signed by the
    /// release key.</summary>
    public void ServeVersions(string root, string table)
    {
        // The same bytes are signed and served, byte order mark included, so the signature fits
        // exactly.
        var bytes = Encoding.UTF8.GetBytes(table);
        Web.Answer(root + VersionPath, bytes);
        Web.Answer(root + VersionPath + ".sig", Sign(bytes));
    }

    public const string VersionPath = "Hotfix/Android/LV1.0/Version.csv";

    public byte[] Sign(byte[] bytes) => _key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>Publishes resource version <paramref name="version"/> on both roots: its file list, the
    /// signed digest list and the bundle files.</summary>
    public void Publish(string version, params (string Id, string Name, string Body)[] files)
    {
        var list = Encoding.UTF8.GetBytes(FileList(files.Select(f => (f.Id, f.Name, (float)f.Body.Length)).ToArray()));
        // The digest list covers the file list and each bundle under its bundle name, so one
        // signature vouches for the whole version.
        var digests = HotfixSignature.RenderDigestList(
            new[] { ("FileList.csv", list) }.Concat(files.Select(f => (f.Name, Encoding.UTF8.GetBytes(f.Body)))));
        var signature = Sign(digests);
        foreach (var root in new[] { Primary, Fallback })
        {
            var folder = root + "Hotfix/Android/LV1.0/" + version + "/";
            Web.Answer(folder + "FileList.csv", list);
            Web.Answer(folder + "FileList.sha256", digests);
            Web.Answer(folder + "FileList.sha256.sig", signature);
            // Bundles of all versions share one folder, so publishing a name again replaces the
            // earlier body.
            foreach (var (_, name, body) in files) Web.Answer(root + "Hotfix/Android/LV1.0/AssetBundle/" + name, body);
        }
    }

    /// <summary>
    /// The marker lets a test tell a preference that was not stored from one that holds a value.
    /// </summary>
    public string Pref(string key) => Preferences.GetString(key, "<none>");

    /// <summary>Real reads of file URLs (the packaged folder); everything else unscripted answers 404.</summary>
    private sealed class PackagedFilesOnly : IWebTransport
    {
        private readonly HttpWebTransport _files = new();

        public Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel) =>
            message.Url.IsFile ? _files.SendAsync(message, cancel) : Task.FromResult(new WebResponse(404, [], null, "Not Found"));
    }

    public void Dispose()
    {
        // The manager is a shared instance that outlives the fixture, so its handler must come off
        // and its settings go back, or later tests would inherit this key and limit.
        Manager.OnError -= RecordError;
        Manager.SigningPublicKey = null;
        Manager.MaxListBytes = HotFixManager.DefaultMaxListBytes;
        Manager.CommitStep = null;
        Host.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
        _key.Dispose();
    }
}
