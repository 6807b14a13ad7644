using System.Globalization;
using Tebrin.Csv;

namespace Tebrin.Resources;

/// <summary>One row of the server's version table "Version.csv": a device at <see cref="ID"/> moves to
/// <see cref="HotVer"/>, or must install a new app build when <see cref="ForceUpdate"/> is set.</summary>
public class CsvHotfix : ICsvData<string>
{
    public string ID { get; set; } = null!;

    public string? HotVer { get; set; }

    public float Size { get; set; }

    public bool ForceUpdate { get; set; }

    public bool Saved { get; set; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "id:{0},hotv:{1},size:{2},force:{3}", ID, HotVer, Size, ForceUpdate);
}
