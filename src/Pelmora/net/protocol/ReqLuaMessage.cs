namespace Tebrin.Networking;

/// <summary>A script-defined message to the server: <see cref="Data"/> is the text of a JSON object whose
/// members the id's script schema encodes one by one.</summary>
public class ReqLuaMessage : IReqProto
{
    public ushort ID { get; set; }

    public string Data { get; set; } = "";
}
