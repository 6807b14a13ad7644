/*
 * Accumulates one finger's touches between logic steps; InputData resets a slot before giving it
 * to a new finger.
 */
using System.Numerics;
using Platform.Input;

namespace Tebrin.Game.Common;

/// <summary>One finger's entry in the touch record.</summary>
public struct FingerData
{
    /// <summary>The platform's finger id; -1 = free.</summary>
    public int Id;

    public int Down;

    public int Up;

    public bool Hold;

    public bool FinalHold;

    public Vector2 DeltaPosition;

    public Vector2 Position;

    public int TapCount;

    public void SetFingerDataWithTouch(TouchPoint touch)
    {
        Id = touch.FingerId;
        // Edges are counted, so a tap that begins and ends between two steps leaves Down 1 and Up
        // 1.
        if (touch.Phase == FingerPhase.Began) Down += 1;
        if (touch.Phase is FingerPhase.Ended or FingerPhase.Cancelled) Up += 1;
        Hold = true;
        FinalHold = true;
        TapCount = touch.TapCount;
        Position = touch.Position;
        DeltaPosition = touch.DeltaPosition;
    }

    /// <summary>
    /// Position, DeltaPosition and TapCount keep their old values until the next touch overwrites
    /// them.
    /// </summary>
    public void Reset()
    {
        Id = -1;
        Down = 0;
        Up = 0;
        Hold = false;
    }
}
