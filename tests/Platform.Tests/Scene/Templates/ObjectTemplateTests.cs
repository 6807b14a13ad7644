/*
 * Checks how JSON templates are parsed and turned into scene objects. Parsing checks the shape of
 * the nodes and refuses malformed ones; Instantiate then builds the tree and hands each
 * component's settings to the reader registered for its type. Problems met at that second stage
 * are logged, and building goes on. Several tests register a reader under the name "probe", which
 * Dispose takes out again after each test.
 */
using Platform.Hosting;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Tests.Assets;
using Xunit;

namespace Platform.Tests.Scene.Templates;

public sealed class ObjectTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // This also runs after tests that registered nothing, so removing a name that is not
        // registered must be harmless.
        TemplateComponentReaders.Unregister("probe");
        _host.Dispose();
    }

    private static ObjectTemplate Parse(string json) => ObjectTemplate.FromJson("t", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Records whether its owner was active when the component was created, which cannot be learned
    /// afterwards from the finished tree.
    /// </summary>
    private sealed class Probe : Component
    {
        public string Setting = "";
        public bool WasActiveAtCreate;

        protected override void OnCreate() => WasActiveAtCreate = Owner.ActiveInHierarchy;
    }

    [Fact]
    public void Instantiate_builds_the_tree_with_a_clone_name_local_placement_and_inactive_nodes()
    {
        var template = Parse("""
            {"name":"Star","layer":8,"tag":"Merge","transform":{"position":[1,2,3],"rotation":[0,90,0],"scale":[2,2,2]},
             "children":[{"name":"Glow","active":false,"transform":{"position":[0,1,0]},
                          "children":[{"name":"Spark"}]},
                         {"name":"Shadow"}]}
            """);
        var parent = new SceneObject("Board");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var star = template.Instantiate(parent.Transform);
        Assert.Equal("Star(Clone)", star.Name);
        Assert.Same(parent, star.Parent);
        Assert.Equal(new Vector3(1, 2, 3), star.Transform.LocalPosition);
        // The parent stands at x = 10 and the template places the star at x = 1, so the star ends
        // up at 11 in the world.
        Assert.Equal(new Vector3(11, 2, 3), star.Transform.Position);
        Assert.Equal(90f, star.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), star.Transform.LocalScale);
        Assert.Equal((8, "Merge"), (star.Layer, star.Tag));
        Assert.Equal(["Glow", "Shadow"], star.Children.Select(c => c.Name));
        var glow = star.Transform.Find("Glow")!.Owner;
        Assert.False(glow.ActiveSelf);
        // Spark is not switched off itself; it is inactive in the hierarchy because Glow above it
        // is.
        Assert.False(star.Transform.Find("Glow/Spark")!.Owner.ActiveInHierarchy);

        // The position passed in replaces the template's own (1, 2, 3) and is not added to it.
        var placed = template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Null(placed.Parent);
        Assert.Equal(new Vector3(5, 0, 0), placed.Transform.Position);
        Assert.Equal("Star(Clone)", placed.Name);
        // Building instances leaves the template's own nodes as parsed: Shadow, the second child,
        // still has no children.
        Assert.Empty(template.Root.Children[1].Children);
    }

    [Fact]
    public void Components_are_made_by_the_reader_registered_for_their_type()
    {
        var seen = new List<string>();
        TemplateComponentReaders.Register("probe", (target, settings, context) =>
        {
            target.AddComponent<Probe>().Setting = settings.GetProperty("value").GetString()!;
            seen.Add(target.Name);
            // Deferred work waits until the whole tree is built and receives the root, not the
            // node that asked for it. So both deferred entries come after "Hidden", and both name
            // the root.
            context.Defer(root => seen.Add("deferred " + root.Name));
        });
        var template = Parse("""
            {"name":"Root","components":[{"type":"probe","value":"a"},{"type":"unknownThing"},{"type":"unknownThing"}],
             "children":[{"name":"Hidden","active":false,"components":[{"type":"probe","value":"b"}]}]}
            """);
        using var capture = new LogCapture();
        var root = template.Instantiate();
        Assert.Equal("a", root.GetComponent<Probe>()!.Setting);
        var hidden = root.Transform.GetChild(0).Owner.GetComponent<Probe>()!;
        Assert.Equal("b", hidden.Setting);
        // A node's inactive state takes effect before its components are added, so OnCreate
        // already sees the owner as inactive.
        Assert.False(hidden.WasActiveAtCreate);
        Assert.Equal(["Root(Clone)", "Hidden", "deferred Root(Clone)", "deferred Root(Clone)"], seen);
        // The unknown type appears twice in the template but is warned about once.
        Assert.Equal(["template t: no reader for component type \"unknownThing\""], capture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_reader_that_fails_is_logged_and_the_rest_of_the_tree_is_still_built()
    {
        TemplateComponentReaders.Register("probe", (target, settings, ctx) =>
        {
            if (settings.TryGetProperty("bad", out var unused)) throw new FormatException("bad size");
            target.AddComponent<Probe>();
        });
        using var capture = new LogCapture();
        // The root's reader throws and the child's does not, so the child's probe shows that a
        // failure stays with its own component.
        var root = Parse("""{"name":"R","components":[{"type":"probe","bad":1}],"children":[{"name":"C","components":[{"type":"probe"}]}]}""").Instantiate();
        Assert.Null(root.GetComponent<Probe>());
        Assert.NotNull(root.Transform.GetChild(0).Owner.GetComponent<Probe>());
        // The message names the template, the component type, the node under its clone name and
        // the reader's reason, which is enough to find the faulty entry.
        Assert.Equal(["template t: component \"probe\" on \"R(Clone)\": bad size"], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Asset_references_resolve_against_the_open_bundles()
    {
        using var temp = new TempFolder();
        var file = temp.File("pack.bnd");
        AssetFixtures.SampleBundle().Write(file);
        Material? resolved = null;
        TemplateComponentReaders.Register("probe", (_, settings, context) => resolved = context.ResolveAsset<Material>(settings.GetProperty("material")));
        var template = Parse("""{"components":[{"type":"probe","material":{"bundle":"pack","asset":"tint"}}]}""");

        // The bundle is on disk but not open yet. The reference resolves to null with a warning,
        // and Instantiate does not throw.
        using (var capture = new LogCapture())
        {
            template.Instantiate();
            Assert.Null(resolved);
            Assert.Equal(["template t: asset pack/tint (Material) not found"], capture.LinesAt(LogLevel.Warning));
        }
        var bundle = Bundle.LoadFromFile(file)!;
        try
        {
            // The same parsed template now finds the material, so references are looked up at each
            // Instantiate and not fixed at parsing.
            template.Instantiate();
            Assert.Same(bundle.LoadAsset<Material>("tint"), resolved);
        }
        finally
        {
            // Runs even when the assertion fails, and before the temporary folder is disposed, so
            // the bundle does not stay open past this test.
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("""[1,2]""", "a template node must be an object")]
    [InlineData("""{"layer":32}""", "layer 32 is outside 0-31")]
    [InlineData("""{"components":[{"value":1}]}""", "a component needs a \"type\"")]
    [InlineData("""{"transform":{"position":[1,2]}}""", "Expected 3 to 3 numbers, found 2.")]
    public void Malformed_templates_are_refused_with_the_reason(string json, string reason)
    {
        // These faults surface while parsing, before anything is built, so a refused template
        // leaves no half-made objects behind.
        var e = Assert.Throws<FormatException>(() => Parse(json));
        Assert.Equal(reason, e.Message);
        // Text that is cut off is not valid JSON at all, so the parser's own exception comes
        // through. ThrowsAny is needed because the parser may throw a type derived from
        // JsonException.
        Assert.ThrowsAny<JsonException>(() => Parse("{\"name\":"));
    }
}
