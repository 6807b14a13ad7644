// The colour tools: the dominant colours of an element's template (the colour pass writes them to the
// element table's Color column), and colour levels whose elements are picked by how alike their colours
// are (rows of the colour-level table).
//
// Contract:
// - Init installs the game's table file loader and imports the element table from the game's table
//   folder and the colour-level table from the tooling's folder ColorLevelFolder; the loader's folder is
//   put back afterwards, so later imports through it read the game's tables as before. SaveColorLevel
//   renders the colour-level table from the tooling's folder the same way.
// - The colour levels read the cached tables and fail (InvalidOperationException) before Init has
//   loaded them. The table renderer only changes the rows' Saved flags; writing the text out is the
//   level tool's business.
// - Colour levels search the whole colour grid of 6 × 6 × 6 points for the nearest point of a colour.
// - GetColors samples every other pixel inside the texture area the mesh's texture coordinates cover
//   (pixel rows counted from the bottom, coordinates on the edge clamped to the last pixel) and clusters
//   the opaque samples; sets of more than 9 samples count, the three largest give the result.
using System.Globalization;
using System.Numerics;
using Pelmora.Common;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scene.Templates;
using Tebrin.Csv;

namespace Pelmora.Game;

public static partial class LevelGenerator
{
    /// <summary>The folder of the colour-level table.</summary>
    public const string ColorLevelFolder = "Assets/Except/Csv/";

    private const float ClusterDistance = 0.05f;
    private const int MinClusterSamples = 10;
    private const int MaxColors = 3;

    /// <summary>The colour grid: (a, b, c) / 10 for a, b, c in 0, 2, .. 10, a outermost.</summary>
    private static readonly Vector3[] ColorGrid = MakeColorGrid();

    public static void Init()
    {
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<int>.Import<CsvElement>(null, true);
        InColorLevelFolder(static () => CsvLoader<int>.Import<CsvColorLevel>(null, true));
    }

    public static void SaveColorLevel(int id, float hard, int number)
    {
        var table = CsvLoader<int>.GetAll<CsvColorLevel>() ?? throw NotLoaded("colour-level");
        var row = table.TryGetValue(id, out var found) ? (CsvColorLevel)found : new CsvColorLevel { ID = id };
        row.Number = number;
        row.FlowD = 0;
        row.StandardTime = (int)(number * 0.03125f * 90f);
        row.Elements = GenerateColorDifficult(id, hard, number);
        table[id] = row;
        InColorLevelFolder(static () => CsvLoader<int>.SaveCsv<CsvColorLevel>());
    }

    /// <summary>Ids of elements allowed at <paramref name="level"/> for a colour level of
    /// <paramref name="number"/> elements: one per pair, taken in passes over the colour buckets (largest
    /// first), <paramref name="colorHard"/> × the largest bucket's size from each bucket per pass.</summary>
    public static int[] GenerateColorDifficult(int level, float colorHard, int number)
    {
        if (colorHard < 0) throw new ArgumentOutOfRangeException(nameof(colorHard), colorHard, "the colour difficulty cannot be negative");
        var table = CsvLoader<int>.GetAll<CsvElement>() ?? throw NotLoaded("element");
        var half = GetAllCounts(number) / 2;
        var elements = new List<CsvElement>();
        foreach (var row in table.Values)
        {
            if (row is CsvElement element && element.Level <= level) elements.Add(element);
        }

        var buckets = new List<int>[ColorGrid.Length];
        for (var i = 0; i < buckets.Length; i++) buckets[i] = [];
        for (var p = 0; p < elements.Count; p++)
        {
            foreach (var code in elements[p].Color ?? []) buckets[NearestGridPoint(PackedColor.Decode(code))].Add(p);
        }
        var sorted = buckets.OrderByDescending(b => b.Count).ToArray();

        var perCount = (int)(sorted[0].Count * colorHard);
        if (perCount == 0) perCount = 1;
        Log.Info("PerCount:" + perCount.ToString(CultureInfo.InvariantCulture));

        var result = new List<int>(Math.Max(half, 0));
        if (half <= 0) return [];
        var chosen = new bool[elements.Count];
        for (long pass = 0; ; pass++)
        {
            var start = pass * perCount;
            var inRange = false;
            foreach (var bucket in sorted)
            {
                if (start >= bucket.Count) continue;
                inRange = true;
                var end = Math.Min(start + perCount, bucket.Count);
                for (var k = (int)start; k < end; k++)
                {
                    var p = bucket[k];
                    if (chosen[p]) continue;
                    chosen[p] = true;
                    result.Add(elements[p].ID);
                    if (result.Count == half) return [.. result];
                }
            }
            if (!inRange) return [.. result];
        }
    }

    /// <summary>The colour pass: every element row's Color from its template, then the table renderer.</summary>
    public static void GenerateColorAttribute() => GenerateColorAttribute(null);

    /// <param name="progress">Told of each row once its colours are set (position from 1, row count, row).</param>
    internal static void GenerateColorAttribute(Action<int, int, CsvElement>? progress)
    {
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<int>.Import<CsvElement>(null, true);
        var table = CsvLoader<int>.GetAll<CsvElement>() ?? throw NotLoaded("element");
        var position = 0;
        foreach (var row in table.Values)
        {
            var element = (CsvElement)row;
            var template = ResourceLoader.LoadPrefab(element.Prefabs ?? "")
                ?? throw new InvalidOperationException("element " + element.ID.ToString(CultureInfo.InvariantCulture) +
                                                       ": no template at \"" + element.Prefabs + "\"");
            element.Color = GetColors(template);
            progress?.Invoke(++position, table.Count, element);
        }
        CsvLoader<int>.SaveCsv<CsvElement>();
    }

    /// <summary>Up to three packed dominant colours of the template, the most common first.</summary>
    public static int[] GetColors(ObjectTemplate prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var looks = TemplateLooks.Of(prefab) ?? throw new InvalidOperationException("template " + prefab.Name + " has no mesh view to sample");
        var uvs = looks.Mesh.Uvs ?? throw new InvalidOperationException("the mesh of template " + prefab.Name + " has no texture coordinates");
        return GetColors(uvs, looks.Texture);
    }

    internal static int[] GetColors(ReadOnlySpan<Vector2> uvs, Texture texture)
    {
        var samples = Sample(uvs, texture);
        var clusters = new Vector4[samples.Count];
        var weights = new double[samples.Count];
        for (var i = 0; i < samples.Count; i++)
        {
            clusters[i] = samples[i];
            weights[i] = 1;
        }

        // Each sample's scan keeps comparing against the colour kept at its own representative of the
        // scan's start, and merges (and averages) a close pair even when it already shares a set.
        var sets = new UnionFindSet(samples.Count);
        for (var i = 0; i < samples.Count; i++)
        {
            var f = sets.Find(i);
            for (var k = i + 1; k < samples.Count; k++)
            {
                var g = sets.Find(k);
                var d = clusters[f] - clusters[g];
                if (!(d.X * d.X + d.Y * d.Y + d.Z * d.Z < ClusterDistance)) continue;
                sets.Union(f, g);
                clusters[f] = Average(clusters[f], weights[f], clusters[g], weights[g]);
                weights[g] += weights[f];
            }
        }

        var taken = sets.GetSplitSets().OrderByDescending(s => s.Count).Where(s => s.Count >= MinClusterSamples).Take(MaxColors);
        var result = new List<int>(MaxColors);
        foreach (var set in taken)
        {
            var sum = Vector4.Zero;
            foreach (var index in set) sum += samples[index];
            var mean = sum / set.Count;
            result.Add(PackedColor.Pack(mean.X, mean.Y, mean.Z));
        }
        return [.. result];
    }

    private static List<Vector4> Sample(ReadOnlySpan<Vector2> uvs, Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        int minX = w, maxX = 0, minY = h, maxY = 0;
        foreach (var uv in uvs)
        {
            var x = (int)(uv.X * w);
            var y = (int)(uv.Y * h);
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        var samples = new List<Vector4>();
        if (w == 0 || h == 0) return samples;
        for (var x = minX; x <= maxX; x++)
        {
            if ((x & 1) == 0 || x < 0) continue;
            for (var y = minY; y <= maxY; y++)
            {
                if ((y & 1) == 0 || y < 0) continue;
                // Rows of the texture coordinates count from the bottom, the texture's from the top.
                var (r, g, b, a) = texture.GetPixel(Math.Min(x, w - 1), h - 1 - Math.Min(y, h - 1));
                if (a / 255f < 0.5f) continue;
                samples.Add(new Vector4(r, g, b, a) / 255f);
            }
        }
        return samples;
    }

    private static Vector4 Average(Vector4 a, double wa, Vector4 b, double wb)
    {
        var total = wa + wb;
        return new Vector4(
            (float)((a.X * wa + b.X * wb) / total),
            (float)((a.Y * wa + b.Y * wb) / total),
            (float)((a.Z * wa + b.Z * wb) / total),
            (float)((a.W * wa + b.W * wb) / total));
    }

    private static int NearestGridPoint(Vector3 rgb)
    {
        // The decoded colour is compared as (B, G, R) against the grid's (a, b, c).
        var bgr = new Vector3(rgb.Z, rgb.Y, rgb.X);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var k = 0; k < ColorGrid.Length; k++)
        {
            var d = Vector3.DistanceSquared(bgr, ColorGrid[k]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        return best;
    }

    private static Vector3[] MakeColorGrid()
    {
        var grid = new Vector3[216];
        for (var k = 0; k < grid.Length; k++) grid[k] = new Vector3(2 * (k / 36), 2 * (k / 6 % 6), 2 * (k % 6)) / 10f;
        return grid;
    }

    /// <summary>Runs <paramref name="action"/> with the installed game table loader on the colour-level
    /// folder, and puts its folder back afterwards.</summary>
    private static void InColorLevelFolder(Action action)
    {
        if (CsvLoader<int>.CsvFileLoader is not CsvFileLoader loader)
        {
            action();
            return;
        }
        var folder = loader.CsvPath;
        loader.CsvPath = ColorLevelFolder;
        try
        {
            action();
        }
        finally
        {
            loader.CsvPath = folder;
        }
    }

    private static InvalidOperationException NotLoaded(string table) =>
        new("the " + table + " table is not loaded: call LevelGenerator.Init first");
}
