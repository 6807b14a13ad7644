using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Pelmora.Testing;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Desktop;

/// <summary>The program as the default build makes it (the test run's build): a release build, without the
/// developer tools.</summary>
public class ReleaseBuildTests
{
    [Fact]
    public void A_release_build_of_the_program_ships_no_developer_tools()
    {
        var folder = Repository.DesktopBuild;
        Assert.True(File.Exists(Path.Combine(folder, "Pelmora.Desktop.dll")), "no program in " + folder);
        Assert.False(File.Exists(Path.Combine(folder, "Pelmora.DevTools.dll")), "the developer tools are in the program's folder");
        Assert.DoesNotContain("Pelmora.DevTools", File.ReadAllText(Path.Combine(folder, "Pelmora.Desktop.deps.json")), StringComparison.Ordinal);
        Assert.DoesNotContain("Pelmora.DevTools", AssemblyReferences(Path.Combine(folder, "Pelmora.Desktop.dll")));
        // No assembly of the program holds the GM window (its delete-save action), the server choice or the placement.
        foreach (var dll in Directory.GetFiles(folder, "*.dll").Where(f => Path.GetFileName(f).StartsWith("Pelmora", StringComparison.Ordinal)))
        {
            var types = TypeNames(dll);
            Assert.DoesNotContain("GMUI", types);
            Assert.DoesNotContain("Pelmora.Game.UIChooseServerPanel", types);
            Assert.DoesNotContain("Pelmora.DeveloperTools", types);
        }
        // Nor does its packaged folder hold the server choice's template (the built-in panels' are there).
        var prefabs = Path.Combine(Repository.Packaged, "Resources", "Internal", "Prefab");
        Assert.True(File.Exists(Path.Combine(prefabs, "UIATTGuidePanel.template")), "no built-in panels in " + prefabs);
        Assert.False(File.Exists(Path.Combine(prefabs, "UIChooseServerPanel.template")), "the server choice is in " + prefabs);
    }

    private static List<string> AssemblyReferences(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
    }

    private static List<string> TypeNames(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return md.TypeDefinitions.Select(h =>
        {
            var t = md.GetTypeDefinition(h);
            var ns = md.GetString(t.Namespace);
            return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
        }).ToList();
    }
}
