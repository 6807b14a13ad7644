/*
 * Tests how the full dependency list of each bundle is worked out from the direct ones, and how a
 * manifest survives being written as JSON and read back. The order of a list matters, since a
 * bundle's dependencies have to be loaded before it.
 */
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public class BundleManifestTests
{
    /// <summary>
    /// Names are compared by exact case, and a name given twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<string>> Graph(params (string Name, string[] Deps)[] nodes) =>
        nodes.ToDictionary(n => n.Name, n => (IReadOnlyList<string>)n.Deps, StringComparer.Ordinal);

    [Fact]
    public void All_dependencies_come_in_load_order_with_shared_ones_once()
    {
        // "star" names mat_b first, yet mat_a is visited first by name: tex, mat_a, then shader
        // and mat_b, with tex not repeated. "star" itself is not in its own list.
        var all = BundleManifest.ComputeAllDependencies(Graph(
            ("star", ["mat_b", "mat_a"]),
            ("mat_a", ["tex"]),
            ("mat_b", ["tex", "shader"]),
            ("tex", []),
            ("shader", [])));
        // Siblings in name order, each dependency before what needs it, shared "tex" once.
        Assert.Equal(["tex", "mat_a", "shader", "mat_b"], all["star"]);
        Assert.Equal(["tex"], all["mat_a"]);
        // A bundle that needs nothing still has an entry, with an empty list.
        Assert.Empty(all["tex"]);
    }

    [Theory]
    [InlineData("cycle")]
    [InlineData("unknown")]
    public void A_cycle_or_a_dependency_that_is_not_a_bundle_is_refused(string fault)
    {
        var graph = fault == "cycle"
            ? Graph(("a", ["b"]), ("b", ["c"]), ("c", ["a"]))
            : Graph(("a", ["ghost"]));
        var e = Assert.Throws<InvalidOperationException>(() => BundleManifest.ComputeAllDependencies(graph));
        // The message has to name the culprit: the whole loop back to its starting bundle, or the
        // name that has no node in the graph.
        Assert.Contains(fault == "cycle" ? "a -> b -> c -> a" : "\"ghost\"", e.Message);
    }

    [Fact]
    public void The_json_form_round_trips_and_unknown_names_have_no_dependencies()
    {
        // In each entry the first list holds the direct dependencies and the second the full list
        // in load order, so "star" has "mat" in one and "tex", "mat" in the other.
        var manifest = new BundleManifest(new Dictionary<string, ManifestEntry>
        {
            ["star"] = new(["mat"], ["tex", "mat"], "star_0a1b2c3d.bnd", "ab12", 1234),
            ["mat"] = new(["tex"], ["tex"], "mat_00000000.bnd", "cd34", 56),
            ["tex"] = new([], [], "tex_11111111.bnd", "ef56", 78),
        });
        var back = BundleManifest.FromJson(BundleManifest.AssetName, manifest.ToJson());
        Assert.Equal(["tex", "mat"], back.GetAllDependencies("star"));
        Assert.Equal(["mat"], back.GetDirectDependencies("star"));
        // The names come back sorted, although "star" was put in first.
        Assert.Equal(["mat", "star", "tex"], back.GetAllBundles());
        Assert.Equal(1234, back.GetEntry("star")!.Size);
        Assert.Empty(back.GetAllDependencies("nothing"));
        // A caller changing the array it got does not change the manifest.
        back.GetAllDependencies("star")[0] = "x";
        Assert.Equal("tex", back.GetAllDependencies("star")[0]);
    }
}
