using System.Text.Json.Nodes;

namespace Tebrin.Networking;

/// <summary>A script-defined message from the server, decoded by the id's script schema into a JSON object.</summary>
public class RltLuaMessage : IRltProto
{
    public ushort ID { get; set; }

    public JsonObject Data { get; set; } = new();

    public void Deal()
    {
    }
}
