using System.Numerics;

namespace Tebrin.Game.Common;

/// <summary>What one mouse button did since the last logic step, and where the pointer is.</summary>
public class MouseData
{
    /// <summary>True until the first sampled frame.</summary>
    public bool First = true;

    public int Down;

    public int Up;

    public bool Hold;

    public bool FinalHold;

    /// <summary>Screen pixels of the pointer at the latest frame (origin bottom left).</summary>
    public Vector3 Position;

    /// <summary>The pointer's movement during the latest frame only.</summary>
    public Vector3 DeltaPosition;

    public void Reset()
    {
        Down = 0;
        Up = 0;
        Hold = false;
    }
}
