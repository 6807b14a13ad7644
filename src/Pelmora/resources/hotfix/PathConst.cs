// Where the hot update and the bundle loader find things: the local folders, the file-list names, the
// platform folder and the resource-server roots with the current one.
//
// Server layout below a root (a.b = the app version in short form, x.y.z a resource version):
//   Hotfix/Android/LVa.b/Version.csv            the version table
//   Hotfix/Android/LVa.b/x.y.z/FileList.csv     the file list of resource version x.y.z
//   Hotfix/Android/LVa.b/AssetBundle/<name>     a bundle file named in a file list
// The folder values follow the app facts (AppInfo) each time they are read. The current root moves only
// through GetServerRootUrl(1) and keeps its place for the rest of the process. Main thread only.
using System.Globalization;
using Platform.Diagnostics;
using Platform.Storage;

namespace Tebrin.Resources;

public static class PathConst
{
    public const string FileListName = "FileList.csv";
    public const string CopyFileListName = "CopyFileList.csv";
    public const string PacksFileListName = "PackFileList.csv";
    public const string AssetBundleName = "AssetBundle/";
    public const string ManifestName = "Manifest";

    /// <summary>The platform folder on the server and in the packaged files (part of the server's layout).</summary>
    public const string OSDir = "Android";

    private static string[] _serverUrlArr = [""];
    private static int _serverIndex;
    private static string? _appVerText;
    private static HotfixVersion _appVer;

    /// <summary>The resource-server roots, each ending in a slash.</summary>
    public static IReadOnlyList<string> ServerUrlArr => _serverUrlArr;

    /// <summary>Where the first-run install copies from: the packaged files' location + "/Android/".</summary>
    public static string SourceOSUrl => new Uri(Path.GetFullPath(AppInfo.PackagedDataPath)).AbsoluteUri.TrimEnd('/') + "/" + OSDir + "/";

    /// <summary>The persistent data folder + "/": bundles, file lists and manifests live here.</summary>
    public static string DestPath => AppInfo.PersistentDataPath.TrimEnd('/') + "/";

    /// <summary>The app's version; its first two numbers select the server's build line.</summary>
    public static HotfixVersion AppVer
    {
        get
        {
            var text = AppInfo.Version;
            if (!ReferenceEquals(text, _appVerText))
            {
                if (!HotfixVersion.TryParse(text, out var version, out var error))
                    throw new InvalidOperationException("The app version must be two or three dot-separated numbers: " + error);
                _appVer = version;
                _appVerText = text;
            }
            return _appVer;
        }
    }

    /// <summary>Replaces the roots (each given a trailing slash when it has none); the current index is kept.
    /// An empty list, or a list holding an empty root, is refused with an error line and changes nothing.</summary>
    public static bool SetServerRootUrls(IReadOnlyList<string> urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        if (urls.Count == 0 || urls.Any(string.IsNullOrWhiteSpace))
        {
            Log.Error("SetServerRootUrls: every resource-server root must be a non-empty URL; the roots stay as they were");
            return false;
        }
        _serverUrlArr = urls.Select(CheckAndFixPathRoot).ToArray();
        return true;
    }

    public static string CheckAndFixPathRoot(string path)
    {
        if (path.Length > 0 && (path[^1] == '/' || path[^1] == '\\')) return path;
        return path + "/";
    }

    /// <summary>Moves the current root by <paramref name="offset"/> (wrapping) and returns it: 0 reads the
    /// current root, 1 fails over to the next one.</summary>
    public static string GetServerRootUrl(int offset)
    {
        var count = _serverUrlArr.Length;
        _serverIndex = ((_serverIndex + offset) % count + count) % count;
        return _serverUrlArr[_serverIndex];
    }

    public static string GetHotVersionPath(string root, HotfixVersion buildV) =>
        root + "Hotfix/" + OSDir + "/LV" + buildV.ToStringShort() + "/Version.csv";

    public static string GetHotfixOSVersionPath(string root, HotfixVersion hotV, HotfixVersion buildV) =>
        string.Format(CultureInfo.InvariantCulture, "{0}Hotfix/{1}/LV{2}/{3}/", root, OSDir, buildV.ToStringShort(), hotV.ToString());

    public static string GetHotfixOSBundlePath(string root, HotfixVersion buildV) =>
        root + "Hotfix/" + OSDir + "/LV" + buildV.ToStringShort() + "/" + AssetBundleName;

    public static string GetPackManifest(int index) =>
        index == 0 ? ManifestName : string.Format(CultureInfo.InvariantCulture, "{0}{1}", ManifestName, index);

    /// <summary>Back to one empty root at index 0 (tests).</summary>
    internal static void ResetServerRoots()
    {
        _serverUrlArr = [""];
        _serverIndex = 0;
    }

    internal static void ResetStatics()
    {
        ResetServerRoots();
        _appVerText = null;
        _appVer = default;
    }
}
