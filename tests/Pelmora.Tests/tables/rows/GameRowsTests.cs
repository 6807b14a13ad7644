/*
 * Checks that the game's row classes are filled correctly from CSV text. Each loading test stores
 * a table in IntFiles under a class name, imports it with a null text so the loader has to ask for
 * that name, and compares the typed rows. A table has three leading lines (names, converter keys,
 * free text) before its data. The last test looks only at the properties the row classes declare.
 */
using Pelmora.Tests.tables.csv;
using Platform.Diagnostics;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.rows;

public class GameRowsTests : CsvLoaderTestBase
{
    [Theory]
    [MemberData(nameof(Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Element_rows_read_every_column_in_any_column_order(string culture)
    {
        // Runs under each culture of the base class, so 1.25 and -45.5 must parse the same where
        // the decimal sign is a comma.
        using var scope = new CultureScope(culture);
        using var capture = new LogCapture();
        // Starts with U+FEFF, puts ID second and adds a Comment column, so cells must be matched
        // to properties by header name and not by position.
        IntFiles.Files["CsvElement"] =
            "\uFEFFRotation,ID,Prefabs,Scale,Bounds,Color,Level,ShapeX,ShapeY,ShapeZ,Shape,Comment\n" +
            "floatArr,int,string,float,float,intArr,mask,int,int,int,float,string\n" +
            "rotation,id,prefab,scale,bounds,colours,level,x,y,z,shape,free text\n" +
            "90&0&-45.5,101,Assets/External/Prefab/Elements/star_01.prefab,1.25,0.5,3&5,1|2,4,5,6,0.75,first\n" +
            ",102,Assets/External/Prefab/Elements/moon.prefab,2,,16711680,7,,,,,\n";

        var table = CsvLoader<int>.Import<CsvElement>(null, true)!;

        var star = CsvLoader<int>.GetCsvData<CsvElement>(101)!;
        Assert.Equal("Assets/External/Prefab/Elements/star_01.prefab", star.Prefabs);
        // The mask cell "1|2" reads as the single number 3, while "3&5" and "90&0&-45.5" become
        // arrays.
        Assert.Equal((1.25f, 0.5f, 3, 4, 5, 6, 0.75f), (star.Scale, star.Bounds, star.Level, star.ShapeX, star.ShapeY, star.ShapeZ, star.Shape));
        Assert.Equal(new[] { 3, 5 }, star.Color);
        Assert.Equal(new[] { 90f, 0f, -45.5f }, star.Rotation);
        // The second row leaves cells empty: an empty array cell gives null, an empty float cell
        // gives 0.
        var moon = (CsvElement)table[102];
        Assert.Null(moon.Rotation);
        Assert.Equal(new[] { 16711680 }, moon.Color);
        Assert.Equal((2f, 0f, 7), (moon.Scale, moon.Bounds, moon.Level));
        // One request in total: GetCsvData found row 101 in the table already imported.
        Assert.Equal(["CsvElement"], IntFiles.Requests);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Prop_colour_level_and_atlas_tables_read_by_their_class_names()
    {
        using var capture = new LogCapture();
        // No property takes the Unknown column; it must be skipped without a log line.
        IntFiles.Files["CsvProp"] = "ID,Type,Icon,EffectTime,AnimTime,Unknown\nint,int,string,float,float,int\n-\n1,2,prop_bomb,3.5,0.25,9\n";
        IntFiles.Files["CsvColorLevel"] = "ID,Number,FlowD,StandardTime,Elements\nint,int,float,int,intArr\n-\n3,12,0,90,101&102&103\n";
        IntFiles.Files["CsvAtlas"] = "ID,Path\nint,string\n-\n1,UI/Atlas/common\n";

        var prop = (CsvProp)CsvLoader<int>.Import<CsvProp>(null, true)![1];
        var level = (CsvColorLevel)CsvLoader<int>.Import<CsvColorLevel>(null, true)![3];
        var atlas = (CsvAtlas)CsvLoader<int>.Import<CsvAtlas>(null, false)![1];

        Assert.Equal((2, "prop_bomb", 3.5f, 0.25f), (prop.Type, prop.Icon, prop.EffectTime, prop.AnimTime));
        Assert.Equal((12, 0f, 90), (level.Number, level.FlowD, level.StandardTime));
        Assert.Equal(new[] { 101, 102, 103 }, level.Elements);
        Assert.Equal("UI/Atlas/common", atlas.Path);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_header_only_table_is_an_empty_table()
    {
        // The third line is the free-text line, so "," is not a row, and the result must be empty
        // but not null.
        IntFiles.Files["CsvProp"] = "ID,Type\nint,int\n,\n";
        var table = CsvLoader<int>.Import<CsvProp>(null, true);
        Assert.NotNull(table);
        Assert.Empty(table);
    }

    [Fact]
    public void Game_rows_declare_their_columns_in_table_order()
    {
        // Compares names and order as reflection returns them, so adding, renaming or moving a
        // public property breaks the lists below.
        static string[] Columns<T>() => typeof(T).GetProperties().Select(p => p.Name).ToArray();
        Assert.Equal(["Prefabs", "Scale", "Bounds", "Color", "Level", "ShapeX", "ShapeY", "ShapeZ", "Shape", "Rotation", "ID", "Saved"], Columns<CsvElement>());
        Assert.Equal(["ID", "Type", "Icon", "EffectTime", "AnimTime", "Saved"], Columns<CsvProp>());
        Assert.Equal(["ID", "Number", "FlowD", "StandardTime", "Elements", "Saved"], Columns<CsvColorLevel>());
        Assert.Equal(["ID", "Path", "Saved"], Columns<CsvAtlas>());
    }
}
