// A mesh: triangle lists of positions (and normals and texture coordinates when the file has them) with
// bounds. Read from Wavefront OBJ text (v, vt, vn and f lines; polygons become triangle fans).
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.Assets;

public sealed class Mesh : AssetObject
{
    /// <summary>
    /// Caps distinct corners at 4,194,304; repeated corners reuse an index and do not count.
    /// </summary>
    private const int MaxVertices = 1 << 22;

    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
        : base(name)
    {
        Vertices = vertices;
        Indices = indices;
        Normals = normals;
        Uvs = uvs;
        // Computed once from the array, which is kept without copying, so later writes to its
        // elements leave the box as it was.
        Bounds = MeshBounds.Of(vertices);
    }

    public Vector3[] Vertices { get; }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>
    /// When present from FromObj, runs parallel to Vertices; a corner that named no normal holds
    /// zero.
    /// </summary>
    public Vector3[]? Normals { get; }

    public Vector2[]? Uvs { get; }

    public MeshBounds Bounds { get; }

    /// <summary>Parses OBJ text; throws <see cref="FormatException"/> on a malformed line.</summary>
    public static Mesh FromObj(string name, ReadOnlySpan<byte> bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var positions = new List<Vector3>();
        var texCoords = new List<Vector2>();
        var normalsIn = new List<Vector3>();
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Maps each position/texture/normal triple to its output vertex. One index serves all
        // three arrays, so "1/1" and "1/2" become two vertices sharing a position.
        var seen = new Dictionary<(int, int, int), int>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trimming also drops the '\r' of CRLF files.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Keywords without a case here are skipped without an error.
            switch (parts[0])
            {
                case "v": positions.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), F(parts, 3, lineNo))); break;
                case "vt": texCoords.Add(new Vector2(F(parts, 1, lineNo), F(parts, 2, lineNo))); break;
                case "vn": normalsIn.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), F(parts, 3, lineNo))); break;
                case "f":
                    if (parts.Length < 4) throw new FormatException($"line {lineNo}: a face needs three corners");
                    var corner = new int[parts.Length - 1];
                    for (var i = 1; i < parts.Length; i++)
                    {
                        // The counts are those read so far, so a face can only refer to lines
                        // above it, and negative references count back from this point.
                        var key = Corner(parts[i], positions.Count, texCoords.Count, normalsIn.Count, lineNo);
                        if (!seen.TryGetValue(key, out var index))
                        {
                            index = vertices.Count;
                            if (index >= MaxVertices) throw new FormatException("too many vertices");
                            seen[key] = index;
                            vertices.Add(positions[key.Item1]);
                            // The zero filler keeps uvs and normals as long as vertices, so one
                            // index fits all three.
                            uvs.Add(key.Item2 >= 0 ? texCoords[key.Item2] : Vector2.Zero);
                            normals.Add(key.Item3 >= 0 ? normalsIn[key.Item3] : Vector3.Zero);
                        }
                        corner[i - 1] = index;
                    }
                    // Fans around the first corner: a quad 0, 1, 2, 3 gives (0, 1, 2) and (0, 2,
                    // 3).
                    for (var i = 1; i + 1 < corner.Length; i++) indices.AddRange([corner[0], corner[i], corner[i + 1]]);
                    break;
            }
        }
        // An array is passed on if the file had any vt or vn line, even when some corners lack a
        // reference.
        return new Mesh(name, [.. vertices], [.. indices], normalsIn.Count > 0 ? [.. normals] : null, texCoords.Count > 0 ? [.. uvs] : null);
    }

    private static float F(string[] parts, int i, int lineNo)
    {
        // The invariant culture keeps '.' as the decimal point whatever the machine's locale.
        if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"line {lineNo}: expected a number");
        return v;
    }

    /// <summary>
    /// Splits "v/vt/vn" into zero-based indices, with -1 for an absent part: "3//2" gives (2, -1,
    /// 1).
    /// </summary>
    private static (int, int, int) Corner(string s, int nv, int nt, int nn, int lineNo)
    {
        var bits = s.Split('/');
        return (Ref(bits[0], nv, lineNo), bits.Length > 1 && bits[1].Length > 0 ? Ref(bits[1], nt, lineNo) : -1,
            bits.Length > 2 && bits[2].Length > 0 ? Ref(bits[2], nn, lineNo) : -1);
    }

    private static int Ref(string s, int count, int lineNo)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new FormatException($"line {lineNo}: bad index \"{s}\"");
        // OBJ counts from 1, and negatives from the end: with 5 entries, 2 becomes 1 and -1
        // becomes 4.
        var index = i > 0 ? i - 1 : count + i;
        if (index < 0 || index >= count) throw new FormatException($"line {lineNo}: index {i} out of range");
        return index;
    }
}
