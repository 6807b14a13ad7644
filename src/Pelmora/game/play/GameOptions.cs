using Pelmora.Game.System;

namespace Pelmora.Game;

/// <summary>The drag feel the scripts hand to Game.SetOptions.</summary>
public struct GameOptions
{
    public TryMergeOperation MergeOperation;

    /// <summary>Becomes Game.BaseSize.</summary>
    public float ElementSize;

    /// <summary>Becomes Game.DragSizeRatio.</summary>
    public float DragElementSize;

    /// <summary>Becomes Game.DragHeight.</summary>
    public float DragElementHeight;
}
