/*
 * Tests colour sampling from template textures, the choice of element ids for a colour level, and
 * the table reads and writes around them. Sampling tests paint a texture or load a game template
 * and, where exact grouping applies, compare LevelGenerator.GetColors with ReferenceColors, a
 * plain recount of the pixels. Selection tests put rows straight into CsvLoader's static map
 * through Elements, while table tests register CSV text in the fake store for LevelGenerator.Init
 * to read. Tables and asset loader are static, so the constructor replaces both before a test body
 * runs.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Pelmora.Game;
using Pelmora.Testing;
using Pelmora.Tests.resources.loading;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scene.Templates;
using Tebrin.Csv;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.game.levelgen;

/// <summary>Dominant colours of templates, colour levels picked from the element table, and the tables the
/// tools read and render, over a fake asset store.</summary>
public sealed class ColorToolsTests : IDisposable
{
    /// <summary>
    /// Three lines precede the data: column names, column types and a note. Rows appended by the
    /// tests must follow this column order, and an array cell joins its values with an ampersand,
    /// as in 7&amp;8.
    /// </summary>
    private const string ElementHeader = "ID,Prefabs,Scale,Bounds,Color,Level,ShapeX,ShapeY,ShapeZ,Shape,Rotation\nint,string,float,float,intArr,int,int,int,int,float,floatArr\nnote\n";
    private const string ColorLevelHeader = "ID,Number,FlowD,StandardTime,Elements\nint,int,float,int,intArr\nnote\n";

    private readonly FakeLoaderBridge _assets = new();

    /// <summary>
    /// A table left in the static map by an earlier test would otherwise still be there, so it is
    /// dropped before the fake store takes over.
    /// </summary>
    public ColorToolsTests()
    {
        CsvLoader<int>.Clear();
        ResourceLoaderManager.AssetLoader = new ResourcesManager(_assets);
    }

    public void Dispose()
    {
        SystemStatics.Reset();
    }

    /// <summary>
    /// The key is the loader's folder plus the table name, without a file extension.
    /// </summary>
    private void File(string path, string text) => _assets.Assets[path] = new TextAsset(path, text);

    private static ObjectTemplate Template(string name, string meshView) =>
        ObjectTemplate.FromJson(name, Encoding.UTF8.GetBytes("{\"name\":\"" + name + "\",\"components\":[" + meshView + "]}"));

    /// <summary>
    /// Bypasses CSV parsing by placing the table where CsvLoader keeps its tables, so it must run
    /// before the generator call. A repeated id replaces the earlier row, and a second call
    /// replaces the whole table.
    /// </summary>
    private static void Elements(params (int Id, int Level, Vector3[] Colors)[] rows)
    {
        var table = new Dictionary<int, ICsvData<int>>();
        foreach (var (id, level, colors) in rows)
            table[id] = new CsvElement { ID = id, Level = level, Color = colors.Select(c => PackedColor.Pack(c.X, c.Y, c.Z)).ToArray() };
        CsvLoader<int>.CsvMap[typeof(CsvElement)] = table;
    }

    /// <summary>The reference: odd pixels inside the coordinates' bounds (rows from the bottom, edges
    /// clamped), opaque ones grouped by exact colour, groups of more than 9, the three largest.</summary>
    private static int[] ReferenceColors(Vector2[] uvs, Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        // Needs at least one coordinate, since Min and Max below throw on an empty array.
        var xs = uvs.Select(uv => (int)(uv.X * w)).ToArray();
        var ys = uvs.Select(uv => (int)(uv.Y * h)).ToArray();
        var counts = new Dictionary<(byte, byte, byte, byte), int>();
        var order = new List<(byte, byte, byte, byte)>();
        // A coordinate of 1 maps to w, one past the last column, so the range is inclusive and the
        // pixel lookup clamps. For a 16-wide texture x runs from 0 to 16, and the odd values 1 to
        // 15 give 8 columns.
        for (var x = Math.Min(w, xs.Min()); x <= Math.Max(0, xs.Max()); x++)
            for (var y = Math.Min(h, ys.Min()); y <= Math.Max(0, ys.Max()); y++)
            {
                // In C# a negative odd number leaves remainder -1, so this test also drops
                // negative coordinates before the pixel lookup.
                if (x % 2 != 1 || y % 2 != 1) continue;
                // Here y counts up from the bottom while pixel rows count down from the top: with
                // h = 32, y = 1 reads row 30.
                var p = texture.GetPixel(Math.Min(x, w - 1), h - 1 - Math.Min(y, h - 1));
                if (p.A < 128) continue;
                if (!counts.TryAdd(p, 1)) counts[p]++;
                else order.Add(p);
            }
        // The sort is stable, so colours with equal counts keep the order in which the
        // column-by-column scan met them, and that order can decide which three are taken.
        return order.OrderByDescending(c => counts[c]).Where(c => counts[c] > 9).Take(3)
            .Select(c => PackedColor.Pack(c.Item1 / 255f, c.Item2 / 255f, c.Item3 / 255f)).ToArray();
    }

    /// <summary>A texture painted by <paramref name="paint"/> (x, y from the top, in pixels).</summary>
    private static Texture Painted(int w, int h, Func<int, int, Vector4> paint)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The byte casts below truncate, so 0.5 is stored as 127 and an alpha of 0.4 as
                // 102, under the opaque limit of 128.
                var c = paint(x, y);
                var i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
            }
        return new Texture("painted", w, h, rgba);
    }

    private static readonly Vector4 Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1), Green = new(0, 0.8f, 0.2f, 1), White = Vector4.One;
    private static readonly Vector2[] WholeSquare = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>
    /// Several cases sit at the limits of the rule. The 6 × 6 speck yields 3 × 3 = 9 samples, one
    /// short of a group. With four colours, green and white both have 5 × 8 = 40 samples, and white
    /// drops out because the scan reaches it later. The corner's coordinates span 0 to 16 on both
    /// axes, and the odd pixels in that span lie inside the red quarter.
    /// </summary>
    public static TheoryData<string, Texture, Vector2[]> Textures => new()
    {
        { "one colour", Painted(16, 16, (_, _) => Green), WholeSquare },
        { "two colours, the larger first", Painted(32, 16, (x, _) => x < 20 ? Blue : Red), WholeSquare },
        { "three colours and a speck left out", Painted(40, 20, (x, y) => x < 6 && y < 6 ? White : x < 20 ? Red : x < 32 ? Blue : Green), WholeSquare },
        { "four colours, the smallest left out", Painted(48, 16, (x, _) => x < 16 ? Red : x < 28 ? Blue : x < 38 ? Green : White), WholeSquare },
        { "only the covered corner", Painted(32, 32, (x, y) => x < 16 && y >= 16 ? Red : Blue), [new(0, 0), new(0.5f, 0), new(0, 0.5f)] },
        { "half transparent", Painted(24, 24, (x, _) => x < 12 ? new Vector4(1, 1, 0, 0.2f) : Blue), WholeSquare },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void Dominant_colours_of_a_texture_match_the_reference_grouping(string what, Texture texture, Vector2[] uvs)
    {
        var expected = ReferenceColors(uvs, texture);

        // An empty expectation would match an empty result, so the case must first prove that it
        // yields a colour.
        Assert.NotEmpty(expected);
        Assert.True(expected.SequenceEqual(LevelGenerator.GetColors(uvs, texture)), what);
    }

    [Fact]
    public void Close_shades_cluster_into_one_colour_and_thin_or_clear_textures_give_none()
    {
        // By exact colour the odd pixels split into six groups of 12 or 8 samples, so the
        // reference would return three colours. GetColors has to merge these near shades into one,
        // which is why the result is checked directly.
        var shades = Painted(16, 16, (x, y) => new Vector4(0.5f + 0.01f * (x % 4), 0.3f, 0.3f + 0.01f * (y % 3), 1));
        var one = Assert.Single(LevelGenerator.GetColors(WholeSquare, shades));
        Assert.InRange(PackedColor.Decode(one).X, 0.5f, 0.54f);

        Assert.Empty(LevelGenerator.GetColors(WholeSquare, Painted(16, 16, (_, _) => new Vector4(1, 0, 0, 0.4f))));
        // A 6 × 6 texture has 9 odd pixels: too few for a colour.
        Assert.Empty(LevelGenerator.GetColors(WholeSquare, Painted(6, 6, (_, _) => Red)));
        // Without coordinates there are no bounds to sample, and the result is empty rather than
        // an error.
        Assert.Empty(LevelGenerator.GetColors([], Painted(16, 16, (_, _) => Red)));
    }

    /// <summary>
    /// One case per template file found in the content folder, so a new element is tested without
    /// an edit here. The ordinal sort keeps the case order independent of the file system.
    /// </summary>
    public static TheoryData<string> GameElements => new(Directory.GetFiles(ContentElements(), "*.template").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    private static string ContentElements() => Path.Combine(Repository.Root, "content", "Bundles", "External", "Prefabs", "Elements");

    [Theory]
    [MemberData(nameof(GameElements))]
    public void A_game_element_template_has_the_colour_it_is_drawn_with(string file)
    {
        var bytes = System.IO.File.ReadAllBytes(Path.Combine(ContentElements(), file));
        var template = ObjectTemplate.FromJson(file, bytes);
        var looks = TemplateLooks.Of(template)!;
        using var json = JsonDocument.Parse(bytes);
        // The root's view, or (for the finishing element, a star of primitives) its first child's.
        var node = json.RootElement.GetProperty("components").EnumerateArray().Any(c => c.GetProperty("type").GetString() == "meshView")
            ? json.RootElement : json.RootElement.GetProperty("children")[0];
        var drawn = node.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "meshView").GetProperty("color");
        // Ties the looks to the file, so the comparisons below are made against the declared
        // colour.
        Assert.Equal(JsonVectors.ReadColor(drawn), looks.Color);

        var colors = LevelGenerator.GetColors(template);

        Assert.Equal(ReferenceColors(looks.Mesh.Uvs!, looks.Texture), colors);
        var decoded = PackedColor.Decode(Assert.Single(colors));
        // Storing a channel in a byte can cost up to 1/255, about 0.0039, and packing it up to
        // 1/999, about 0.001. The sum of 0.0049 just fits the tolerance.
        Assert.Equal(looks.Color.X, decoded.X, 0.005f);
        Assert.Equal(looks.Color.Y, decoded.Y, 0.005f);
        Assert.Equal(looks.Color.Z, decoded.Z, 0.005f);
    }

    [Fact]
    public void A_template_without_a_mesh_view_cannot_be_sampled()
    {
        var e = Assert.Throws<InvalidOperationException>(() => LevelGenerator.GetColors(Template("bare", "{\"type\":\"sphereCollider\"}")));
        Assert.Contains("bare", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Channels are multiplied by 999, truncated and joined as red, green, blue. In the last case
    /// 249.75, 1.998 and 998.9 become 249, 001 and 998, hence 249001998.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 999499000)]
    [InlineData(0f, 0f, 0f, 0)]
    [InlineData(1f, 1f, 1f, 999999999)]
    [InlineData(0.25f, 0.002f, 0.9999f, 249001998)]
    public void Colours_pack_into_three_groups_of_three_digits_and_decode_back(float r, float g, float b, int code)
    {
        Assert.Equal(code, PackedColor.Pack(r, g, b));
        var back = PackedColor.Decode(code);
        // The decoded channel is rounded because dividing by 999 and multiplying back can land
        // just below the whole number, where a cast would lose one.
        Assert.Equal((int)(r * 999), (int)MathF.Round(back.X * 999));
        Assert.Equal((int)(g * 999), (int)MathF.Round(back.Y * 999));
        Assert.Equal((int)(b * 999), (int)MathF.Round(back.Z * 999));
    }

    [Fact]
    public void Each_pass_takes_per_count_entries_from_every_bucket_until_the_level_is_full()
    {
        // Five reds and three greens: PerCount = trunc(5 × 0.4) = 2; 7 elements need 6 ids.
        var red = new Vector3(0.9f, 0.1f, 0.1f);
        var green = new Vector3(0.1f, 0.9f, 0.1f);
        Elements((1, 1, [red]), (2, 1, [green]), (3, 1, [red]), (4, 1, [green]), (5, 1, [red]), (6, 1, [red]), (7, 1, [green]), (8, 1, [red]));
        using var log = new LogCapture();

        // The first pass takes 1 and 3 from red, then 2 and 4 from green; the second takes 5 and 6
        // from red, which fills the six places before green is reached again. With difficulty 1
        // below, the per-count is 5, so one pass empties both buckets and yields 8 ids although 29
        // were wanted.
        Assert.Equal([1, 3, 2, 4, 5, 6], LevelGenerator.GenerateColorDifficult(1, 0.4f, 7));
        Assert.Contains("PerCount:2", log.Lines);
        // Passes run out before the level is full: every element once.
        Assert.Equal([1, 3, 5, 6, 8, 2, 4, 7], LevelGenerator.GenerateColorDifficult(1, 1f, 30));
    }

    [Fact]
    public void Only_elements_of_the_level_are_picked_and_an_element_of_two_colours_counts_once()
    {
        // Element 1 falls into a red and a blue bucket but is returned once. The level acts as an
        // upper limit: level 2 leaves out element 2, and level 3 admits it. Element 4 passes the
        // limit but has no colour, so no bucket holds it.
        Elements((1, 1, [new(1, 0, 0), new(0, 0, 1)]), (2, 3, [new(1, 0, 0)]), (3, 1, [new(0, 0, 1)]), (4, 2, []));

        Assert.Equal([1, 3], LevelGenerator.GenerateColorDifficult(2, 1f, 10));
        Assert.Equal([1, 2, 3], LevelGenerator.GenerateColorDifficult(3, 1f, 10));
    }

    [Fact]
    public void One_element_makes_no_pairs_and_gives_no_ids_after_logging_the_per_count()
    {
        // A level of one element needs 1 - 1 = 0 ids. The per-count is still 1 although 1 × 0.5
        // truncates to 0, so it has a floor of one.
        Elements((1, 1, [new(1, 0, 0)]));
        using var log = new LogCapture();

        Assert.Empty(LevelGenerator.GenerateColorDifficult(1, 0.5f, 1));
        Assert.Contains("PerCount:1", log.Lines);
    }

    [Fact]
    public void Colours_near_the_far_corner_of_the_grid_get_buckets_of_their_own()
    {
        // Blue 1.0 and blue 0.8 are nearest to two different grid points; a search of part of the grid
        // would put both into one bucket of two.
        Elements((1, 1, [new(0, 0, 1)]), (2, 1, [new(0, 0, 0.8f)]), (3, 1, [new(0, 0.8f, 0.8f)]));
        using var log = new LogCapture();

        // At difficulty 1 the per-count equals the size of the largest bucket, so the logged value
        // shows how the colours were grouped; two colours in one bucket would log 2.
        LevelGenerator.GenerateColorDifficult(1, 1f, 4);

        Assert.Contains("PerCount:1", log.Lines);
    }

    [Fact]
    public void Colour_levels_need_the_tables_and_a_difficulty_of_at_least_zero()
    {
        // The constructor cleared the tables and the fake store is empty, so both calls fail on
        // the missing data. The range check is tested after Elements has supplied a table, so that
        // it is what fails.
        Assert.Throws<InvalidOperationException>(() => LevelGenerator.GenerateColorDifficult(1, 0.5f, 8));
        Assert.Throws<InvalidOperationException>(() => LevelGenerator.SaveColorLevel(1, 0.5f, 8));
        Elements((1, 1, [new(1, 0, 0)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelGenerator.GenerateColorDifficult(1, -0.5f, 8));
    }

    [Fact]
    public void Init_reads_the_colour_levels_from_their_folder_and_leaves_the_loader_on_the_game_tables()
    {
        File("Assets/External/Csv/CsvElement", ElementHeader + "1,e/a,1,0.5,999000000,1,1,1,1,1,\n");
        File("Assets/Except/Csv/CsvColorLevel", ColorLevelHeader + "4,8,0,22,1\n");
        File("Assets/External/Csv/CsvProp", "ID,Type,Icon,EffectTime,AnimTime\nint,int,string,float,float\nnote\n1,1,Hint,0,0\n");

        // The colour levels lie under Assets/Except and the other tables under Assets/External.
        // The loader must be back on the second folder afterwards, or the CsvProp load at the end
        // would look in the wrong place.
        LevelGenerator.Init();

        Assert.Equal([999000000], CsvLoader<int>.GetCsvData<CsvElement>(1)!.Color!);
        Assert.Equal(8, CsvLoader<int>.GetCsvData<CsvColorLevel>(4)!.Number);
        var loader = Assert.IsType<Pelmora.Common.CsvFileLoader>(CsvLoader<int>.CsvFileLoader);
        Assert.Equal("Assets/External/Csv/", loader.CsvPath);
        Assert.Equal("{\"1\":{\"ID\":1,\"Type\":1,\"Icon\":\"Hint\",\"EffectTime\":0,\"AnimTime\":0}}", ResourceLoader.LoadCsv("CsvProp"));
    }

    [Fact]
    public void A_saved_colour_level_is_filled_from_the_element_table_and_rendered_from_its_folder()
    {
        File("Assets/External/Csv/CsvElement", ElementHeader + "1,e/a,1,0.5,900100100,1,1,1,1,1,\n2,e/b,1,0.5,100900100,1,1,1,1,1,\n3,e/c,1,0.5,100100900,2,1,1,1,1,\n");
        File("Assets/Except/Csv/CsvColorLevel", ColorLevelHeader + "1,4,0.5,11,7&8\n");
        LevelGenerator.Init();

        // Level 1 admits elements 1 and 2, level 2 also element 3. Row 1 comes from the file, so
        // its old values are overwritten, including FlowD from 0.5 to 0, and it ends up Saved; row
        // 2 is created and does not. The expected times fit 2.8 per element, rounded: 20 × 2.8 =
        // 56 and 32 × 2.8 = 89.6, giving 90.
        LevelGenerator.SaveColorLevel(1, 1f, 20);
        LevelGenerator.SaveColorLevel(2, 1f, 32);

        var first = CsvLoader<int>.GetCsvData<CsvColorLevel>(1)!;
        Assert.Equal((20, 0f, 56, true), (first.Number, first.FlowD, first.StandardTime, first.Saved));
        Assert.Equal([1, 2], first.Elements!);
        var second = CsvLoader<int>.GetCsvData<CsvColorLevel>(2)!;
        Assert.Equal((32, 90, false), (second.Number, second.StandardTime, second.Saved));
        Assert.Equal([1, 2, 3], second.Elements!);
        Assert.Equal("Assets/External/Csv/", ((Pelmora.Common.CsvFileLoader)CsvLoader<int>.CsvFileLoader).CsvPath);
    }

    [Fact]
    public void The_colour_pass_sets_each_row_from_its_template_and_stops_at_a_missing_one()
    {
        File("Assets/External/Csv/CsvElement", ElementHeader + "1,e/red,1,0.5,,1,1,1,1,1,\n2,e/blue,1,0.5,5,1,1,1,1,1,\n3,e/gone,1,0.5,7,1,1,1,1,1,\n");
        _assets.Assets["e/red"] = Template("red", "{\"type\":\"meshView\",\"mesh\":\"sphere\",\"color\":[1,0,0,1]}");
        _assets.Assets["e/blue"] = Template("blue", "{\"type\":\"meshView\",\"mesh\":\"cube\",\"color\":[0,0,1,1]}");

        // Rows change as the pass reaches them and are not rolled back: the failure at row 3
        // leaves new colours in rows 1 and 2 and the old 7 in row 3.
        var e = Assert.Throws<InvalidOperationException>(() => LevelGenerator.GenerateColorAttribute());

        Assert.Contains("e/gone", e.Message, StringComparison.Ordinal);
        Assert.Equal([999000000], CsvLoader<int>.GetCsvData<CsvElement>(1)!.Color!);
        Assert.Equal([999], CsvLoader<int>.GetCsvData<CsvElement>(2)!.Color!);
        Assert.Equal([7], CsvLoader<int>.GetCsvData<CsvElement>(3)!.Color!);

        // With the template present the pass can be run again from the start. Pure green packs as
        // 000, 999, 000, which is the number 999000.
        _assets.Assets["e/gone"] = Template("gone", "{\"type\":\"meshView\",\"mesh\":\"plane\",\"color\":[0,1,0,1]}");
        LevelGenerator.GenerateColorAttribute();
        Assert.Equal([999000], CsvLoader<int>.GetCsvData<CsvElement>(3)!.Color!);
        Assert.True(CsvLoader<int>.GetCsvData<CsvElement>(3)!.Saved);
    }
}
