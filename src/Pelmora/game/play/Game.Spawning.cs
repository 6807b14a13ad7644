/*
 * Spawns elements from the level's sequence, with ElementCreator.CurrentIndex as the cursor.
 * CreateElements lays the opening elements on a grid and calls CreateNewElement for each, which
 * picks the id and rotation for the current slot. InstantiateElement then builds the object, finds
 * it a free place and binds it to a new entity.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Game.State;
using Pelmora.Game.Tag;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;

namespace Pelmora.Game;

// Initial elements on a grid, and the next element of the sequence.
public partial class Game
{
    public void CreateElements()
    {
        var level = LeveData!;
        var w = level.Width;
        for (var i = 0; i < level.InitialNumber; i++)
        {
            var cell = level.InitPos![i];
            var column = cell % w;
            var row = cell / w;
            // Maps columns 0 .. w − 1 to −0.5 .. 0.5, so w must be at least 2. With w = 5, cell 7
            // is column 2, row 1: u = 0, v = −0.25, position z = −1.25. The negated signs below
            // point the start velocity at the centre.
            var u = (float)column / (w - 1) - 0.5f;
            var v = (float)row / (w - 1) - 0.5f;
            var position = new Vector3(u * 5, GameRandom.Range(1f, 4f), v * 5);
            var velocity = new Vector3(-u * InitialVelocity.X, 0.1f, -v * InitialVelocity.Y);
            CreateNewElement(position, velocity, true);
            GameElementsDataHelper.FakeAddElement();
        }
    }

    public void CreateNewElement(Vector3 position, Vector3 initialV, bool randomRotation)
    {
        var fsm = _fsm!;
        var level = LeveData!;
        var k = fsm.GetState<ElementCreator>().CurrentIndex;
        var elements = level.Elements ?? [];
        // In HasNewElement the final slot spawns LastElementId, whatever id the sequence holds
        // there.
        var last = GameType == GameType.HasNewElement && k == elements.Length - 1;
        if (!last && (k < 0 || k >= elements.Length))
        {
            Log.Warning("sequence ended at slot " + k.ToString(CultureInfo.InvariantCulture) + ", nothing to spawn");
            return;
        }
        var id = last ? LastElementId : elements[k];
        var row = Row(id);
        if (row is null)
        {
            Log.Error("no element row " + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var tableRotation = row.Rotation is { Length: >= 3 } r ? Rotations.FromEulerDegrees(r[0], r[1], r[2]) : Quaternion.Identity;
        Quaternion q;
        // The product applies the table rotation first, then the normal one; the third case adds a
        // random turn about y last.
        if (last || level.IsInitialVZero) q = _normalQuaternion * tableRotation;
        else if (randomRotation) q = RandomRotation();
        else q = Rotations.FromEulerDegrees(0, GameRandom.Range(0, 360), 0) * _normalQuaternion * tableRotation;
        var velocity = level.IsInitialVZero ? Vector3.Zero : initialV;
        InstantiateElement(row.Prefabs ?? "", id, position, q, velocity, row.Scale * BaseSize);
        // The cursor moves only after a spawn; both early returns leave it on the same slot.
        fsm.SetState(new ElementCreator { CurrentIndex = k + 1 });
    }

    public void InstantiateElement(string path, int id, Vector3 position, Quaternion rotation, Vector3 initialV, float scale)
    {
        var world = _world!;
        var entity = world.Store.Create();
        var obj = ResourceLoader.LoadElement(world, path);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.Transform.LocalScale = new Vector3(scale);
        var body = obj.GetComponent<RigidBody>();
        if (body is not null) body.Velocity = initialV;
        // FreePlace measures the colliders, so position, rotation and scale must be set before it.
        var place = FreePlace(obj, position);
        if (place != position) obj.Transform.Position = place;
        world.Store.Set(entity, new Element { Id = id });
        WorldUtils.BindGameObject(world, entity, obj, body);
    }

    // Uniform over all rotations (a normalised 4D Gaussian would do as well; this keeps to the game's generator).
    private static Quaternion RandomRotation()
    {
        // u1 splits the unit length between two circles, whose angles come from u2 and u3: u1 =
        // 0.25 gives a² + b² = 0.75 + 0.25 = 1.
        float u1 = GameRandom.Value, u2 = GameRandom.Value, u3 = GameRandom.Value;
        var a = MathF.Sqrt(1 - u1);
        var b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(
            a * MathF.Sin(2 * MathF.PI * u2), a * MathF.Cos(2 * MathF.PI * u2),
            b * MathF.Sin(2 * MathF.PI * u3), b * MathF.Cos(2 * MathF.PI * u3)));
    }
}
