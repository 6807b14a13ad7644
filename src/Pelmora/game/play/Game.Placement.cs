using System.Numerics;
using Pelmora.Game.Tag;
using Platform.Physics;
using Platform.Scene;

namespace Pelmora.Game;

// Where a new element comes in. Its footprint (the x-z box around its colliders) must lie inside the play
// area, whose edges are the walls' inner faces, and clear of every other element's footprint: the wanted
// point when it is free, else the nearest free point on rings around it. Seen through the top-down camera
// an element that starts inside another, or right above one (a pile balanced on its centre never tips),
// looks like one knot; one that starts beyond an edge stands in the wall. A board without room left keeps
// the point, pulled inside the area, and lifts the element above the footprints it would overlap.
public partial class Game
{
    private const float PlacementGap = 0.05f;
    private const float PlacementRingStep = 0.25f;

    private readonly List<(Vector2 Min, Vector2 Max, float Top)> _footprints = [];

    /// <summary>The place for <paramref name="element"/>, whose object stands at <paramref name="wanted"/>
    /// with its final rotation and scale.</summary>
    internal Vector3 FreePlace(SceneObject element, Vector3 wanted)
    {
        if (_world is null || !TryFootprint(element, out var min, out var max, out _)) return wanted;
        var half = (max - min) * 0.5f;
        var offset = (min + max) * 0.5f - new Vector2(wanted.X, wanted.Z);
        var low = _mapMin + half + new Vector2(PlacementGap);
        var high = _mapMax - half - new Vector2(PlacementGap);
        if (low.X > high.X) low.X = high.X = (_mapMin.X + _mapMax.X) * 0.5f;
        if (low.Y > high.Y) low.Y = high.Y = (_mapMin.Y + _mapMax.Y) * 0.5f;

        _footprints.Clear();
        foreach (var entity in _world.Store.Query().All<Element>())
        {
            if (WorldUtils.GetGameObject(entity) is { } other && !ReferenceEquals(other, element)
                && TryFootprint(other, out var otherMin, out var otherMax, out var top))
                _footprints.Add((otherMin, otherMax, top));
        }

        var start = Vector2.Clamp(new Vector2(wanted.X, wanted.Z) + offset, low, high);
        if (IsClear(start, half)) return Place(start);
        var reach = Vector2.Distance(low, high) + PlacementRingStep;
        for (var radius = PlacementRingStep; radius <= reach; radius += PlacementRingStep)
        {
            var count = Math.Max(8, (int)(MathF.Tau * radius / PlacementRingStep));
            for (var i = 0; i < count; i++)
            {
                var angle = MathF.Tau * i / count;
                var c = start + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                if (c.X < low.X || c.X > high.X || c.Y < low.Y || c.Y > high.Y) continue;
                if (IsClear(c, half)) return Place(c);
            }
        }

        var lift = wanted.Y;
        foreach (var (otherMin, otherMax, top) in _footprints)
        {
            if (Overlaps(start, half, otherMin, otherMax)) lift = Math.Max(lift, top + (max.Y - min.Y) * 0.5f + PlacementGap);
        }
        return Place(start) with { Y = lift };

        Vector3 Place(Vector2 footprintCentre) => new(footprintCentre.X - offset.X, wanted.Y, footprintCentre.Y - offset.Y);
    }

    private bool IsClear(Vector2 centre, Vector2 half)
    {
        foreach (var (otherMin, otherMax, _) in _footprints)
        {
            if (Overlaps(centre, half, otherMin, otherMax)) return false;
        }
        return true;
    }

    private static bool Overlaps(Vector2 centre, Vector2 half, Vector2 otherMin, Vector2 otherMax) =>
        centre.X + half.X + PlacementGap > otherMin.X && centre.X - half.X - PlacementGap < otherMax.X
        && centre.Y + half.Y + PlacementGap > otherMin.Y && centre.Y - half.Y - PlacementGap < otherMax.Y;

    // The x-z box around the object's enabled colliders (min, max as x and z) and the top of its world box.
    private static bool TryFootprint(SceneObject obj, out Vector2 min, out Vector2 max, out float top)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        top = float.NegativeInfinity;
        var found = false;
        foreach (var collider in obj.GetComponents<Collider>())
        {
            if (!collider.IsActiveAndEnabled || !collider.TryGetBounds(out var low, out var high)) continue;
            min = Vector2.Min(min, new Vector2(low.X, low.Z));
            max = Vector2.Max(max, new Vector2(high.X, high.Z));
            top = Math.Max(top, high.Y);
            found = true;
        }
        return found;
    }
}
