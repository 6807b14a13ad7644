using System.Numerics;
using Platform.Ecs;

namespace Pelmora.Game.System;

/// <summary>Once few elements are left, sets the velocity of every element outside the free box towards
/// the centre (no vertical speed), proportional to its distance.</summary>
public class ElementMoveToCenterSystem : EcsSystem
{
    public float MoveSpeed = 0.02f;
    public Vector3 Center = Vector3.Zero;
    public Vector2 MapMin;
    public Vector2 MapMax;

    protected override void OnTick()
    {
        var entities = WorldUtils.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var body = WorldUtils.GetRigidbody(entities[i]);
            var obj = WorldUtils.GetGameObject(entities[i]);
            if (body is null || obj is null) continue;
            var p = obj.Transform.Position;
            var x = p.X - Center.X;
            var z = p.Z - Center.Z;
            if (MapMin.X < x && x < MapMax.X && MapMin.Y < z && z < MapMax.Y) continue;
            body.Velocity = new Vector3(-MoveSpeed * x, 0, -MoveSpeed * z);
        }
    }
}
