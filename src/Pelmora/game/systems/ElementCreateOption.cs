using System.Numerics;

namespace Pelmora.Game.State;

/// <summary>A spawn waiting for its logic step (an item of the machine's pending-spawn buffer).</summary>
public struct ElementCreateOption
{
    public Vector3 Position;

    /// <summary>The logic step from which it is due.</summary>
    public float DoFrame;
}
