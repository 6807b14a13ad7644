using System.Numerics;

namespace Platform.Input;

/// <summary>
/// One finger on the screen in one frame. <see cref="FingerId"/> stays the same while the finger stays
/// down; <see cref="Position"/> is in screen pixels with the origin at the bottom left;
/// <see cref="DeltaPosition"/> is the movement since the previous frame.
/// </summary>
public readonly record struct TouchPoint(int FingerId, FingerPhase Phase, Vector2 Position, Vector2 DeltaPosition, int TapCount);
