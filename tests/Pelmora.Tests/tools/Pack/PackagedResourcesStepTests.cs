/*
 * Checks which loose resource files PackagedResourcesStep puts in the output for release and
 * developer builds. Source writes files under the content folder; Pack runs the step, clears stale
 * output and lists what is left. Repeated packs share one output folder, so a test can see what a
 * later pack removes.
 */
using Pelmora.Pack;
using Pelmora.Pack.Steps;
using Xunit;

namespace Pelmora.Tests.tools.Pack;

public sealed class PackagedResourcesStepTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelmora-pack-resources-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Source(string relative, string text)
    {
        var path = Path.Combine(_root, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string[] Pack(bool developer)
    {
        var context = new PackContext(Path.Combine(_root, "content"), Path.Combine(_root, "out"), null, "1.0.0") { Out = TextWriter.Null, Developer = developer };
        new PackagedResourcesStep().Run(context);
        // Has to follow the step: files an earlier pack left and this one did not produce are
        // deleted only here.
        context.RemoveStale(context.ResourcesRoot);
        // Forward slashes and ordinal order make the list the same on every platform.
        return Directory.EnumerateFiles(context.ResourcesRoot, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(context.ResourcesRoot, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void The_developers_resources_are_packed_only_for_a_developer_build_and_a_release_pack_removes_them()
    {
        Source("Resources/Internal/Prefab/UIHotfixPanel.template", "{}");
        Source("Developer/Resources/Internal/Prefab/UIChooseServerPanel.template", "{}");

        Assert.Equal(["Internal/Prefab/UIHotfixPanel.template"], Pack(developer: false));
        Assert.Equal(["Internal/Prefab/UIChooseServerPanel.template", "Internal/Prefab/UIHotfixPanel.template"], Pack(developer: true));
        // The output still holds the developer panel from the pack before, so this proves removal
        // and not just omission.
        Assert.Equal(["Internal/Prefab/UIHotfixPanel.template"], Pack(developer: false));
    }

    [Fact]
    public void A_developers_resource_of_a_path_the_game_has_already_stops_the_pack()
    {
        Source("Resources/Internal/Prefab/UIHotfixPanel.template", "{}");
        // Both files map to the same path below Resources, and the pack must stop instead of
        // letting one replace the other.
        Source("Developer/Resources/Internal/Prefab/UIHotfixPanel.template", "{}");

        var error = Assert.Throws<PackException>(() => Pack(developer: true));
        Assert.Contains("UIHotfixPanel", error.Message, StringComparison.Ordinal);
    }
}
