using System.Drawing;
using System.Globalization;
using System.Numerics;

namespace Pelmora.Game.LevelData;

/// <summary>A saved element: its kind, world position and rotation (the rectangle's x, y, width and
/// height hold the quaternion's x, y, z and w).</summary>
public class ElementData
{
    public int Id { get; set; }

    public Vector3 Position { get; set; }

    public RectangleF Rotation { get; set; }

    public static ElementData New() => new();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{Id:{0} Position:{1} Rotation:{2}}}", Id, Position, Rotation);
}
