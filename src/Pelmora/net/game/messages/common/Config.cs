using Tebrin.Core;
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>One pushed configuration file: its name, its kind (0 a CSV table, 1 plain text) and its text.</summary>
public class Config : IProtoLayout<Config>
{
    public string FileName { get; set; } = "";

    public byte Type { get; set; }

    public BigString Context { get; set; } = new();

    public static ProtoLayout<Config> Layout { get; } = new ProtoLayout<Config>(() => new Config())
        .Field(nameof(FileName), m => m.FileName, (m, v) => m.FileName = v)
        .Field(nameof(Type), m => m.Type, (m, v) => m.Type = v)
        .Field(nameof(Context), m => m.Context, (m, v) => m.Context = v);
}
