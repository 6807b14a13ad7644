/*
 * Delivers a batch of configuration files as an array of Config records, each decoded with
 * Config's layout. Deal is empty, so the files stay on the message until other code reads them.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>The configuration push (id 1016); its body arrives gzip-compressed.</summary>
public class RltConfig : IRltProto, IProtoLayout<RltConfig>
{
    public ushort ID { get; set; }

    public Config[] Configs { get; set; } = [];

    public static ProtoLayout<RltConfig> Layout { get; } = new ProtoLayout<RltConfig>(() => new RltConfig())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Records(nameof(Configs), m => m.Configs, (m, v) => m.Configs = v, Config.Layout);

    public void Deal()
    {
    }
}
