// File-backed packaged text: a resource path (no extension) names a file under AppInfo.PackagedDataPath
// with the extension ".csv", ".txt" or ".bytes" (tried in that order). The bytes are decoded as UTF-8
// keeping a leading U+FEFF, because the separator test of the table loader counts it.
using System.Text;
using Platform.Storage;

namespace Tebrin.Csv;

internal static class PackagedTableFiles
{
    private static readonly string[] Extensions = [".csv", ".txt", ".bytes"];

    public static string? ReadText(string resourcePath) => ReadText(AppInfo.PackagedDataPath, resourcePath);

    public static string? ReadText(string root, string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || Path.IsPathRooted(resourcePath)) return null;
        var fullRoot = Path.GetFullPath(root);
        var rootWithSeparator = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        foreach (var extension in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(fullRoot, resourcePath + extension));
            // A resource path never leaves the packaged folder.
            if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return Encoding.UTF8.GetString(File.ReadAllBytes(full));
        }
        return null;
    }
}
