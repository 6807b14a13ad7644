using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tebrin.Core.Tools;

/// <summary>
/// A node of a message schema written by the scripts (JSON whose keys are exactly these member names):
/// the member's name, its type code, the tag values of a variant array, the children and the stop rule.
/// </summary>
public sealed class ProtoDataType
{
    public string Name { get; set; } = "";

    public int Type { get; set; }

    public int[] Enums { get; set; } = [];

    public ProtoDataType[] Table { get; set; } = [];

    public bool StopDecodeIfNotEqual { get; set; }

    public int CheckValue { get; set; }

    private static readonly JsonSerializerOptions ParseOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a schema from its JSON text.</summary>
    public static ProtoDataType Parse(string json) =>
        JsonSerializer.Deserialize<ProtoDataType>(json, ParseOptions) ?? throw new JsonException("schema text is null");
}
