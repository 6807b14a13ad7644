/*
 * Drives the ElementEdit tool on a headless host, with its table and templates served from a fake
 * asset store. Each test may first alter the store or add a camera, then calls StartTool, steps
 * with GoNext and reads the tool's fields and its three shown copies. The constructor fills static
 * loaders that the tool reads, so Dispose resets them for the next test.
 */
using System.Numerics;
using System.Text;
using Pelmora.Tests.resources.loading;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Scene.Templates;
using Tebrin.Csv;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.app.devtools;

/// <summary>The element-shape tool over a fake asset store: the element table, templates for some of its
/// rows, and a camera placed by the test.</summary>
public sealed class ElementEditTests : IDisposable
{
    /// <summary>
    /// Column names, column types and a note line come before the rows. Row 2 names a prefab that
    /// the store lacks, and every row has its own shape numbers, so a mix-up of rows shows in the
    /// asserts.
    /// </summary>
    private const string ElementTable =
        "ID,Prefabs,Scale,Bounds,Color,Level,ShapeX,ShapeY,ShapeZ,Shape,Rotation\n" +
        "int,string,float,float,intArr,int,int,int,int,float,floatArr\n" +
        "note\n" +
        "1,e/a,1,0.5,,1,1,2,3,1,\n" +
        "2,e/missing,1,0.5,,1,4,5,6,1,\n" +
        "3,e/c,1,0.5,,1,7,8,9,1,\n";

    private readonly HeadlessHost _host = new();
    private readonly FakeLoaderBridge _assets = new();

    public ElementEditTests()
    {
        // The tables are static, so rows cached by an earlier test must go before the fake store
        // is put in place.
        CsvLoader<int>.Clear();
        ResourceLoaderManager.AssetLoader = new ResourcesManager(_assets);
        _assets.Assets["Assets/External/Csv/CsvElement"] = new TextAsset("CsvElement", ElementTable);
        _assets.Assets["e/a"] = Template("a");
        _assets.Assets["e/c"] = Template("c");
    }

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
    }

    private static ObjectTemplate Template(string name) =>
        ObjectTemplate.FromJson(name, Encoding.UTF8.GetBytes("{\"name\":\"" + name + "\",\"components\":[]}"));

    /// <summary>
    /// Runs one frame before handing the tool over, so assets and camera have to be set up before
    /// this call.
    /// </summary>
    private ElementEdit StartTool()
    {
        var tool = new SceneObject("ElementEdit").AddComponent<ElementEdit>();
        _host.RunFrame();
        return tool;
    }

    [Fact]
    public void It_lists_the_elements_whose_templates_load_and_GoNext_wraps_after_the_last()
    {
        using var log = new LogCapture();
        var tool = StartTool();
        // The list holds row IDs, not positions: 2 is left out because its template does not load.
        // The index stays at -1 until the first GoNext.
        Assert.Equal([1, 3], tool.elements);
        Assert.Equal(-1, tool.currentIndex);

        var shown = new List<(int Index, int X, int Y, int Z, string Name)>();
        // Three steps over two elements: positions 0, 1 and then 0 again.
        for (var i = 0; i < 3; i++)
        {
            tool.GoNext();
            shown.Add((tool.currentIndex, tool.ShapeX, tool.ShapeY, tool.ShapeZ, tool.Shown.First!.Name));
        }
        Assert.Equal([(0, 1, 2, 3, "a(Clone)"), (1, 7, 8, 9, "c(Clone)"), (0, 1, 2, 3, "a(Clone)")], shown);
        // Each step logs a position and then the ID found there, so position 1 goes with ID 3.
        // Other Info lines are filtered out.
        Assert.Equal(
            ["currentIndex:0", "elements[currentIndex]:1", "currentIndex:1", "elements[currentIndex]:3", "currentIndex:0", "elements[currentIndex]:1"],
            log.LinesAt(LogLevel.Info).Where(l => l.StartsWith("currentIndex:", StringComparison.Ordinal) || l.StartsWith("elements[", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_GoNext_replaces_the_three_copies_at_once()
    {
        var tool = StartTool();
        tool.GoNext();
        // Holds on to the old copies, since Shown gives the new ones after the next step.
        var (first, second, third) = tool.Shown;
        tool.GoNext();
        // No frame runs between the step and these checks, so the old copies must be gone within
        // GoNext itself.
        Assert.False(first!.IsAlive);
        Assert.False(second!.IsAlive);
        Assert.False(third!.IsAlive);
        Assert.Equal(3, _host.Scene.Objects.Count(o => o.Name == "c(Clone)"));
        Assert.DoesNotContain(_host.Scene.Objects, o => o.Name == "a(Clone)");
    }

    [Fact]
    public void The_copies_stand_ten_units_before_the_camera_two_apart_seen_from_three_sides()
    {
        // The camera is turned about two axes and moved off the origin, so that a mistake in an
        // axis or a forgotten offset cannot cancel out.
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<CameraView>();
        camera.Transform.Position = new Vector3(1, 12, -3);
        camera.Transform.Rotation = Rotations.FromEulerDegrees(60, 30, 0);
        var tool = StartTool();
        tool.GoNext();

        var t = camera.Transform;
        // Rebuilds the expected places from the camera's own axes: the middle copy 10 along its
        // forward, the others 2 to either side along its right.
        var centre = t.Position + 10 * t.Forward;
        var facing = Quaternion.Inverse(t.Rotation);
        var (first, second, third) = tool.Shown;
        AssertNear(centre - 2 * t.Right, first!.Transform.Position);
        AssertNear(centre, second!.Transform.Position);
        AssertNear(centre + 2 * t.Right, third!.Transform.Position);
        AssertTurn(facing, first.Transform.Rotation);
        // The second is turned a quarter about the vertical before the camera's inverse, the third a
        // quarter about x: the copies' own up and forward axes show it.
        var up = new Vector3(0, 1, 0);
        AssertNear(Vector3.Transform(Vector3.UnitX, facing), Vector3.Transform(Vector3.UnitZ, second.Transform.Rotation));
        AssertNear(Vector3.Transform(up, facing), Vector3.Transform(up, second.Transform.Rotation));
        AssertNear(Vector3.Transform(Vector3.UnitZ, facing), Vector3.Transform(up, third.Transform.Rotation));
        AssertNear(Vector3.Transform(Vector3.UnitX, facing), Vector3.Transform(Vector3.UnitX, third.Transform.Rotation));
    }

    [Fact]
    public void An_inspector_change_goes_into_the_row_and_survives_the_next_step_through_the_table()
    {
        var tool = StartTool();
        tool.GoNext();
        tool.ShapeX = 40;
        tool.ShapeZ = 41;
        // Called by hand, as no inspector is there to report the changed fields.
        tool.OnValidate();
        // With two elements, one step leaves row 1 and the second wraps back to it, so the values
        // below are read again from the row and not left over in the fields. ShapeY was not edited
        // and keeps its 2.
        tool.GoNext();
        tool.GoNext();
        Assert.Equal((40, 2, 41), (tool.ShapeX, tool.ShapeY, tool.ShapeZ));
        Assert.True(CsvLoader<int>.GetCsvData<CsvElement>(1)!.Saved);
    }

    [Fact]
    public void Without_an_element_that_loads_GoNext_shows_nothing()
    {
        // Removed before the tool starts, so that none of the three rows has a template when the
        // list is built.
        _assets.Assets.Remove("e/a");
        _assets.Assets.Remove("e/c");
        using var log = new LogCapture();
        var tool = StartTool();
        tool.GoNext();
        Assert.Equal(-1, tool.currentIndex);
        Assert.Null(tool.Shown.First);
        Assert.Contains("ElementEdit: no element to show", log.LinesAt(LogLevel.Warning));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.99999 allows a turn of about half a degree.
    /// </summary>
    private static void AssertTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
