namespace Pelmora.Game.System;

/// <summary>When a dragged element tries to merge.</summary>
public enum TryMergeOperation : byte
{
    /// <summary>While the pointer is held, once the element has been held for more than 10 steps.</summary>
    StayOver = 0,

    /// <summary>When the pointer is released.</summary>
    ReleaseMouse = 1,
}
