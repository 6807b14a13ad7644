/*
 * Gives the JSON shape of a bundle's index, which BundleWriter fills and serializes and
 * Bundle.Open reads back and validates before any asset loads.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Assets;

// The index of a bundle ("bundle.json" inside the zip).
internal sealed class BundleIndex
{
    public const string EntryName = "bundle.json";
    public const string FormatName = "bnd";
    public const int CurrentVersion = 1;

    /// <summary>
    /// BundleManifest serializes with these options too, so a change here alters both formats.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string Format { get; set; } = FormatName;

    public int Version { get; set; } = CurrentVersion;

    public string Name { get; set; } = "";

    public List<IndexAsset> Assets { get; set; } = [];

    public List<string> Refs { get; set; } = [];
}

internal sealed class IndexAsset
{
    public string Name { get; set; } = "";

    public string Path { get; set; } = "";

    public string Kind { get; set; } = "";

    /// <summary>
    /// BundleWriter joins the asset's position and its lower-cased extension, so a first asset
    /// "a/B.PNG" is stored as "0.png".
    /// </summary>
    public string Entry { get; set; } = "";

    public List<IndexSub>? Sub { get; set; }
}

internal sealed class IndexSub
{
    public string Name { get; set; } = "";

    public string Kind { get; set; } = AssetKinds.Sprite;

    /// <summary>
    /// X, y, width, height; with any length but 4, Bundle passes on a null rectangle.
    /// </summary>
    public float[] Rect { get; set; } = [];

    public float[] Pivot { get; set; } = [0.5f, 0.5f];
}
