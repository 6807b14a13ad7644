/*
 * Packs small source trees with AssetBundlesStep and checks the bundles, their names and the
 * manifest that ties them together. Source writes files under the content folder, Pack runs the
 * step over it, and Manifest reads the result back from the install folder through the runtime's
 * Bundle loader. Both folders last for the whole test, so a second Pack runs on top of the first
 * one's output.
 */
using System.Text;
using Pelmora.Pack;
using Pelmora.Pack.Steps;
using Platform.Assets;
using Xunit;

namespace Pelmora.Tests.tools.Pack;

public sealed class AssetBundlesStepTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; the folder comes into being with the first Source call.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelmora-pack-bundles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Source(string relative, string text)
    {
        var path = Path.Combine(_root, "content", "Bundles", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Makes a new context each time, so InstallFiles describes this run alone, while the folders
    /// on disk are shared between runs.
    /// </summary>
    private PackContext Pack()
    {
        var context = new PackContext(Path.Combine(_root, "content"), Path.Combine(_root, "out"), null, "1.0.0") { Out = TextWriter.Null };
        new AssetBundlesStep().Run(context);
        return context;
    }

    private BundleManifest Manifest(PackContext context)
    {
        var bundle = Bundle.LoadFromFile(Path.Combine(context.InstallRoot, "Manifest"))!;
        // Unload(false) closes the bundle but leaves the loaded manifest usable, which callers
        // rely on after this returns.
        try { return bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!; }
        finally { bundle.Unload(false); }
    }

    [Fact]
    public void Each_source_becomes_a_bundle_of_its_lower_cased_stem_with_references_and_digests_in_the_manifest()
    {
        // Builds a chain: Star_01 refers to Gold_Mat, which refers to gold_tex. The mixed-case
        // reference "Gold_Mat" must resolve to the bundle gold_mat.
        Source("External/Prefab/Star_01.template", """{"name":"Star","components":[{"type":"meshView","material":{"bundle":"Gold_Mat"}}]}""");
        Source("External/Mat/Gold_Mat.mat", """{"shader":"lit","texture":{"bundle":"gold_tex"}}""");
        Source("External/Text/gold_tex.txt", "not really a texture");
        var context = Pack();

        Assert.Equal(["gold_mat", "gold_tex", "star_01", "Manifest"], context.InstallFiles.Select(f => f.Id));
        var star = context.InstallFiles.Single(f => f.Id == "star_01");
        Assert.Matches("^star_01_[0-9a-f]{8}\\.bnd$", star.FileName);
        var manifest = Manifest(context);
        // The manifest gives direct and indirect dependencies, the deepest first, so loading in
        // this order meets each need in time. The bundle's own References, checked below, hold
        // only the direct one.
        Assert.Equal(["gold_tex", "gold_mat"], manifest.GetAllDependencies("star_01"));
        Assert.Equal(PackContext.Sha256Hex(star.Bytes), manifest.GetEntry("star_01")!.Sha256);
        Assert.Equal(star.Bytes.LongLength, manifest.GetEntry("star_01")!.Size);
        Assert.Equal(star.FileName, manifest.GetEntry("star_01")!.File);

        var bundle = Bundle.LoadFromFile(Path.Combine(context.InstallRoot, star.FileName))!;
        Assert.Equal(["assets/external/prefab/star_01.template"], bundle.GetAllAssetNames());
        Assert.Equal(["gold_mat"], bundle.References);
        bundle.Unload(true);
    }

    [Fact]
    public void Packing_again_keeps_unchanged_files_and_a_changed_source_gets_a_new_file_name()
    {
        Source("a.txt", "one");
        Source("b.txt", "two");
        var first = Pack();
        var bFile = Path.Combine(first.InstallRoot, first.InstallFiles.Single(f => f.Id == "b").FileName);
        var bTime = File.GetLastWriteTimeUtc(bFile);
        // Lets the clock move on, so that rewriting b's file would show as a different write time.
        Thread.Sleep(20);
        Source("a.txt", "one, changed");
        var second = Pack();
        Assert.Equal(bTime, File.GetLastWriteTimeUtc(bFile));
        // The file name carries a part that depends on the content, so changing a.txt renames a's
        // bundle while b's name stays.
        Assert.NotEqual(first.InstallFiles.Single(f => f.Id == "a").FileName, second.InstallFiles.Single(f => f.Id == "a").FileName);
        Assert.Equal(first.InstallFiles.Single(f => f.Id == "b").FileName, second.InstallFiles.Single(f => f.Id == "b").FileName);
    }

    [Theory]
    [InlineData("collision", "both make the bundle \"star\"")]
    [InlineData("dangling", "refers to the bundle \"ghost\", which does not exist")]
    [InlineData("cycle", "bundle dependency cycle: a -> b -> a")]
    [InlineData("unknown type", "unknown asset type \".xyz\"")]
    public void Ambiguous_or_broken_sources_stop_the_pack_naming_the_fault(string fault, string message)
    {
        switch (fault)
        {
            // The two files differ in folder, case and extension, yet both stems lower to "star".
            case "collision": Source("One/Star.txt", "1"); Source("Two/star.mat", "{}"); break;
            case "dangling": Source("p.template", """{"components":[{"type":"x","m":{"bundle":"ghost"}}]}"""); break;
            case "cycle": Source("a.mat", """{"t":{"bundle":"b"}}"""); Source("b.mat", """{"t":{"bundle":"a"}}"""); break;
            default: Source("thing.xyz", "?"); break;
        }
        // Assert.Throws accepts exactly PackException, so a crash of another type inside the step
        // fails the test.
        var e = Assert.Throws<PackException>(Pack);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
