using System.Globalization;
using System.Numerics;

namespace Pelmora.Game.LevelData;

/// <summary>A saved spawn that was still waiting: where it comes (16 bytes in the save file: the
/// position's x, y, z and the step).</summary>
public class ElementPendingCreate
{
    public Vector3 Position { get; set; }

    /// <summary>The logic step it was due at when saved (a restore queues it anew).</summary>
    public float DoFrame { get; set; }

    public static ElementPendingCreate New() => new();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{Position:{0} DoFrame:{1}}}", Position, DoFrame);
}
