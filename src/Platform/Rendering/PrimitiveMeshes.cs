// CPU meshes of the mesh-view primitives, with normals and texture coordinates, in the shapes the
// renderer draws: a box of 1 × 1 × 1, a sphere of diameter 1, a cylinder of diameter 1 and height 1, a
// capsule of diameter 1 and height 2 (both along y), a plane of 1 × 1 in x-z; all centred on the origin.
// Every primitive's texture coordinates span the whole square 0..1: each face of the box, the plane and
// the sides of the round shapes are unwrapped onto it, the caps are discs inside it. Made once, shared,
// not to be changed by callers. Thread-safe.
using System.Numerics;
using Platform.Assets;

namespace Platform.Rendering;

public static class PrimitiveMeshes
{
    private const int Rings = 16;
    private const int Slices = 24;

    private static readonly Vector3 Up = new(0, 1, 0);

    private static readonly Lazy<Mesh>[] Meshes =
    [
        new(() => Box()),
        new(() => Build("sphere", b => b.Sphere(Vector3.Zero))),
        new(() => Build("cylinder", b => b.Cylinder())),
        new(() => Build("capsule", b =>
        {
            b.Cylinder();
            b.Sphere(new Vector3(0, 0.5f, 0));
            b.Sphere(new Vector3(0, -0.5f, 0));
        })),
        new(() => Build("plane", b => b.Quad(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitX, -Vector3.UnitZ, Up))),
    ];

    public static Mesh Get(MeshPrimitive primitive) =>
        (uint)primitive < (uint)Meshes.Length ? Meshes[(int)primitive].Value : throw new ArgumentOutOfRangeException(nameof(primitive));

    private static Mesh Box() => Build("box", b =>
    {
        // Each face: a corner, then its u and v edges (unit length), seen from outside.
        b.Quad(new Vector3(0.5f, -0.5f, 0.5f), -Vector3.UnitZ, Up, Vector3.UnitX);
        b.Quad(new Vector3(-0.5f, -0.5f, -0.5f), Vector3.UnitZ, Up, -Vector3.UnitX);
        b.Quad(new Vector3(-0.5f, 0.5f, 0.5f), Vector3.UnitX, -Vector3.UnitZ, Up);
        b.Quad(new Vector3(-0.5f, -0.5f, -0.5f), Vector3.UnitX, Vector3.UnitZ, -Up);
        b.Quad(new Vector3(-0.5f, -0.5f, 0.5f), Vector3.UnitX, Up, Vector3.UnitZ);
        b.Quad(new Vector3(0.5f, -0.5f, -0.5f), -Vector3.UnitX, Up, -Vector3.UnitZ);
    });

    private static Mesh Build(string name, Action<Builder> shape)
    {
        var b = new Builder();
        shape(b);
        return new Mesh(name, [.. b.Positions], [.. b.Indices], [.. b.Normals], [.. b.Uvs]);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> Indices = [];

        public void Quad(Vector3 corner, Vector3 u, Vector3 v, Vector3 normal)
        {
            var first = Positions.Count;
            Add(corner, normal, new Vector2(0, 0));
            Add(corner + u, normal, new Vector2(1, 0));
            Add(corner + u + v, normal, new Vector2(1, 1));
            Add(corner + v, normal, new Vector2(0, 1));
            Indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        /// <summary>A sphere of radius 0.5: u runs around y, v from the bottom pole to the top.</summary>
        public void Sphere(Vector3 centre)
        {
            var first = Positions.Count;
            for (var r = 0; r <= Rings; r++)
            {
                var polar = MathF.PI * r / Rings;
                for (var s = 0; s <= Slices; s++)
                {
                    var azimuth = 2 * MathF.PI * s / Slices;
                    var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), -MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                    Add(centre + n * 0.5f, n, new Vector2((float)s / Slices, (float)r / Rings));
                }
            }
            Grid(first, Rings, Slices);
        }

        /// <summary>A cylinder of radius 0.5 from y −0.5 to 0.5 with its two caps.</summary>
        public void Cylinder()
        {
            var first = Positions.Count;
            for (var row = 0; row <= 1; row++)
            {
                for (var s = 0; s <= Slices; s++)
                {
                    var azimuth = 2 * MathF.PI * s / Slices;
                    var n = new Vector3(MathF.Cos(azimuth), 0, MathF.Sin(azimuth));
                    Add(n * 0.5f + new Vector3(0, row - 0.5f, 0), n, new Vector2((float)s / Slices, row));
                }
            }
            Grid(first, 1, Slices);
            Cap(-0.5f, -Up);
            Cap(0.5f, Up);
        }

        private void Cap(float y, Vector3 normal)
        {
            var centre = Positions.Count;
            Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (var s = 0; s < Slices; s++)
            {
                var azimuth = 2 * MathF.PI * s / Slices;
                var (sin, cos) = MathF.SinCos(azimuth);
                Add(new Vector3(cos * 0.5f, y, sin * 0.5f), normal, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
            }
            for (var s = 0; s < Slices; s++)
            {
                var a = centre + 1 + s;
                var b = centre + 1 + (s + 1) % Slices;
                if (normal.Y > 0) Indices.AddRange([centre, b, a]);
                else Indices.AddRange([centre, a, b]);
            }
        }

        private void Grid(int first, int rows, int columns)
        {
            var stride = columns + 1;
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    var a = first + r * stride + c;
                    var b = a + stride;
                    Indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
                }
            }
        }

        private void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Positions.Add(position);
            Normals.Add(normal);
            Uvs.Add(uv);
        }
    }
}
