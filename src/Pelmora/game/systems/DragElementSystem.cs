using System.Numerics;
using Platform.Ecs;

namespace Pelmora.Game.System;

/// <summary>Picks, drags, throws and merges elements; runs first in each world update. Here: the play-area
/// bounds and the merge option; the pointer steps, the hint and the magnet come with the drag feature.</summary>
public class DragElementSystem : EcsSystem
{
    public const int WallLayer = 256;
    public const int ElementLayer = 512;

    public static TryMergeOperation TryMergeOperation = TryMergeOperation.ReleaseMouse;

    private Vector2 _mapMin;
    private Vector2 _mapMax;

    internal Vector2 MapMin => _mapMin;

    internal Vector2 MapMax => _mapMax;

    public void SetMapSize(Vector2 mapMin, Vector2 mapMax)
    {
        _mapMin = mapMin;
        _mapMax = mapMax;
    }

    /// <summary>One automatic merge; false when no pair is left.</summary>
    public virtual bool TryHint(float animTime, PropEnum propType) => false;

    /// <summary>Starts a run of automatic merges, one every <paramref name="dt"/> seconds.</summary>
    public virtual void TryMagnet(int pair, float dt)
    {
    }

    protected override void OnTick()
    {
    }
}
