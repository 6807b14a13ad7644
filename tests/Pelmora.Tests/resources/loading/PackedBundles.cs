/*
 * Builds a small set of real bundles for the loader tests. The constructor writes source content
 * under a unique temp folder, runs the pack tool on it, and copies the packed Android files flat
 * into DataFolder. Tests then read, damage or replace the installed files, and Dispose removes the
 * whole tree.
 */
using System.Text;
using Pelmora.Pack;

namespace Pelmora.Tests.resources.loading;

/// <summary>Asset bundles made by the pack tool from a small content folder and installed in a temp data
/// folder, as a first run leaves them.</summary>
internal sealed class PackedBundles : IDisposable
{
    public PackedBundles()
    {
        Root = Path.Combine(Path.GetTempPath(), "pelmora-bundles-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content", "Bundles");
        Write(content, "External/Image/Star_01.png", Png1x1());
        Write(content, "External/Image/common_tex.png", Png1x1());
        // The material names common_tex and both templates name common_mat, which gives the
        // two-level dependency chain that the loading-order tests rely on.
        Write(content, "External/Mat/common_mat.mat", """{"shader":"lit","colors":{"color":[1,0,0]},"texture":{"bundle":"common_tex"}}""");
        Write(content, "External/Prefab/pre_a.template",
            """{"name":"A","components":[{"type":"meshView","material":{"bundle":"common_mat","asset":"common_mat"}}]}""");
        Write(content, "External/Prefab/pre_b.template",
            """{"name":"B","children":[{"name":"Child"}],"components":[{"type":"meshView","material":{"bundle":"common_mat"}}]}""");
        // The text begins with a byte order mark, so the packed table has to be read with one in
        // front.
        Write(content, "External/Csv/CsvElement.csv", "\uFEFFID,Level\nint,int\n,\n1,2\n");
        var output = Path.Combine(Root, "Packaged");
        // Packing must finish before the copy below; its console output is discarded.
        Program.Run(new PackContext(Path.Combine(Root, "content"), output, null, "1.0.0") { Out = TextWriter.Null });
        // The trailing '/' is required, because file names are appended by plain concatenation.
        DataFolder = Path.Combine(Root, "data") + "/";
        Directory.CreateDirectory(DataFolder);
        foreach (var file in Directory.GetFiles(Path.Combine(output, "Android")))
            File.Copy(file, DataFolder + Path.GetFileName(file));
    }

    public string Root { get; }

    /// <summary>The data folder, with a trailing '/'.</summary>
    public string DataFolder { get; }

    /// <summary>The installed file of a bundle name, from the file list.</summary>
    public string FileOf(string bundle) =>
        DataFolder + File.ReadAllLines(DataFolder + "FileList.csv").Select(l => l.Split(',')).First(c => c[0] == bundle)[1];

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use or protected leaves the folder behind but
        // does not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte order mark, so a file has one only if its text contains
    /// it.
    /// </summary>
    private static void Write(string root, string relative, string text) => Write(root, relative, Encoding.UTF8.GetBytes(text));

    private static void Write(string root, string relative, byte[] bytes)
    {
        var full = Path.Combine(root, relative);
        // Parent folders are created on demand, so a relative path may name any depth.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A 1x1 opaque white PNG.</summary>
    public static byte[] Png1x1() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");
}
