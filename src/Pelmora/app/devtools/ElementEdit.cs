// The element-shape editing tool: when it starts it lists the elements whose templates load; each GoNext
// shows the next one as three copies side by side 10 units in front of the main camera (as the camera
// sees it, turned a quarter about the vertical, and turned a quarter about the x axis), and takes the
// row's shape columns into ShapeX, ShapeY, ShapeZ; OnValidate writes edited values back into the row.
// The edits live in the cached element table, which GoNext re-renders first. Main thread.
using System.Globalization;
using System.Numerics;
using Pelmora.Common;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scene;
using Tebrin.Csv;

public class ElementEdit : Component
{
    /// <summary>Distance of the shown copies in front of the camera.</summary>
    private const float Distance = 10f;

    /// <summary>Space between two neighbouring copies.</summary>
    private const float Gap = 2f;

    public int currentIndex;

    public List<int> elements = [];

    private SceneObject? _object1;
    private SceneObject? _object2;
    private SceneObject? _object3;

    public int ShapeX;
    public int ShapeY;
    public int ShapeZ;

    private CsvElement? _currentCsv;

    /// <summary>The three copies shown (null before the first GoNext).</summary>
    internal (SceneObject? First, SceneObject? Second, SceneObject? Third) Shown => (_object1, _object2, _object3);

    protected override void OnFirstFrame()
    {
        elements = [];
        CalculateBounds();
        currentIndex = -1;
    }

    /// <summary>The editor's validation after an inspector change: the shape values go into the row.</summary>
    public void OnValidate()
    {
        if (_currentCsv is null) return;
        _currentCsv.ShapeX = ShapeX;
        _currentCsv.ShapeY = ShapeY;
        _currentCsv.ShapeZ = ShapeZ;
    }

    public void CalculateBounds()
    {
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        var table = CsvLoader<int>.Import<CsvElement>(null, true);
        if (table is not null)
        {
            foreach (var row in table.Values)
            {
                if (row is CsvElement element && element.Prefabs is { } path && ResourceLoader.LoadPrefab(path) is not null) elements.Add(element.ID);
            }
        }
        CsvLoader<int>.SaveCsv<CsvElement>();
    }

    public void GoNext()
    {
        CsvLoader<int>.SaveCsv<CsvElement>();
        if (elements.Count == 0)
        {
            // Nothing to step through (no template loaded when the tool started).
            Log.Warning("ElementEdit: no element to show");
            return;
        }
        currentIndex = (currentIndex + 1) % elements.Count;
        var id = elements[currentIndex];
        Log.Info("currentIndex:" + currentIndex.ToString(CultureInfo.InvariantCulture));
        Log.Info("elements[currentIndex]:" + id.ToString(CultureInfo.InvariantCulture));
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<int>.Import<CsvElement>(null, true);
        var row = CsvLoader<int>.GetCsvData<CsvElement>(id);
        if (row is null) return; // the lookup logged the missing row

        _currentCsv = row;
        ShapeX = row.ShapeX;
        ShapeY = row.ShapeY;
        ShapeZ = row.ShapeZ;

        if (_object1 is not null)
        {
            SceneObject.DestroyImmediate(_object1);
            SceneObject.DestroyImmediate(_object2);
            SceneObject.DestroyImmediate(_object3);
        }
        var path = row.Prefabs ?? "";
        _object1 = ResourceLoader.LoadGameObject(path);
        _object2 = ResourceLoader.LoadGameObject(path);
        _object3 = ResourceLoader.LoadGameObject(path);

        var camera = CameraView.Main?.Transform;
        if (camera is null)
        {
            Log.Warning("ElementEdit: no main camera to show the element in front of");
            return;
        }
        var facing = Quaternion.Inverse(camera.Rotation);
        var centre = camera.Position + Distance * camera.Forward;
        Place(_object1, centre - Gap * camera.Right, facing);
        Place(_object2, centre, facing * Rotations.FromEulerDegrees(0, 90, 0));
        Place(_object3, centre + Gap * camera.Right, facing * Rotations.FromEulerDegrees(90, 0, 0));
    }

    private static void Place(SceneObject copy, Vector3 position, Quaternion rotation)
    {
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
    }
}
