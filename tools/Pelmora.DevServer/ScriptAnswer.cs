// How the dev game server answers one script message id, read from content/Server/Messages/<id>.json:
//   {"request": {"name": "...", "fields": [{"name": "Level", "type": "i32"}, ...]},
//    "reply":   {"id": 3002, "name": "...", "fields": [{"name": "Greeting", "type": "str", "value": "..."}]}}
// Field types: u8, bool, i16, u16, i32, u32, i64 (JSON numbers or, for bool, true/false), str (a text with
// a 16-bit byte count), bigstr (a 32-bit one). The request's fields say how its body must read (the body
// is checked field by field and must end with the last); the reply's fields are written in order.
using System.Globalization;
using System.Text.Json;

namespace Pelmora.DevServer;

public sealed class ScriptAnswer
{
    private static readonly string[] Types = ["u8", "bool", "i16", "u16", "i32", "u32", "i64", "str", "bigstr"];

    public ScriptAnswer(ushort requestId, string requestName, IReadOnlyList<(string Name, string Type)> requestFields,
        ushort replyId, string replyName, IReadOnlyList<(string Name, string Type, JsonElement Value)> replyFields)
    {
        RequestId = requestId;
        RequestName = requestName;
        RequestFields = requestFields;
        ReplyId = replyId;
        ReplyName = replyName;
        ReplyFields = replyFields;
        ReplyBody(); // a value that does not fit its type fails here, when the file is read
    }

    public ushort RequestId { get; }

    public string RequestName { get; }

    public IReadOnlyList<(string Name, string Type)> RequestFields { get; }

    public ushort ReplyId { get; }

    public string ReplyName { get; }

    public IReadOnlyList<(string Name, string Type, JsonElement Value)> ReplyFields { get; }

    /// <summary>Reads the file of <paramref name="requestId"/>; a file that does not follow the layout throws
    /// InvalidDataException naming it.</summary>
    public static ScriptAnswer Read(ushort requestId, string path)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var root = json.RootElement;
            var request = root.GetProperty("request");
            var reply = root.GetProperty("reply");
            var replyId = reply.GetProperty("id").GetUInt16();
            return new ScriptAnswer(requestId, Name(request),
                Fields(request).Select(f => (f.Name, f.Type)).ToArray(),
                replyId, Name(reply),
                Fields(reply).Select(f => (f.Name, f.Type, f.Element.GetProperty("value").Clone())).ToArray());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException or InvalidDataException)
        {
            throw new InvalidDataException("dev server: " + path + " is not a message answer: " + e.Message, e);
        }
    }

    /// <summary>The request's fields as "Name=value" texts; InvalidDataException when the body does not hold
    /// exactly them.</summary>
    public string[] ReadRequest(ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        var values = new string[RequestFields.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var (name, type) = RequestFields[i];
            values[i] = name + "=" + ReadValue(ref reader, type);
        }
        if (!reader.AtEnd) throw new InvalidDataException("the body of message " + RequestId.ToString(CultureInfo.InvariantCulture) + " is longer than its fields");
        return values;
    }

    /// <summary>The reply's body.</summary>
    public byte[] ReplyBody()
    {
        var writer = new WireWriter();
        foreach (var (name, type, value) in ReplyFields)
        {
            try
            {
                WriteValue(writer, type, value);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
            {
                throw new InvalidDataException("the reply field " + name + " does not hold a " + type + ": " + e.Message, e);
            }
        }
        return writer.ToArray();
    }

    private static string Name(JsonElement part) => part.TryGetProperty("name", out var name) ? name.GetString() ?? "" : "";

    private static IEnumerable<(string Name, string Type, JsonElement Element)> Fields(JsonElement part)
    {
        foreach (var field in part.GetProperty("fields").EnumerateArray())
        {
            var name = field.GetProperty("name").GetString() ?? "";
            var type = field.GetProperty("type").GetString() ?? "";
            if (!Types.Contains(type)) throw new FormatException("the field " + name + " has the unknown type \"" + type + "\"");
            yield return (name, type, field);
        }
    }

    private static string ReadValue(ref WireReader reader, string type) => type switch
    {
        "u8" => reader.U8().ToString(CultureInfo.InvariantCulture),
        "bool" => reader.Bool() ? "true" : "false",
        "i16" => reader.I16().ToString(CultureInfo.InvariantCulture),
        "u16" => reader.U16().ToString(CultureInfo.InvariantCulture),
        "i32" => reader.I32().ToString(CultureInfo.InvariantCulture),
        "u32" => reader.U32().ToString(CultureInfo.InvariantCulture),
        "i64" => reader.I64().ToString(CultureInfo.InvariantCulture),
        "str" => JsonSerializer.Serialize(reader.Str()),
        _ => JsonSerializer.Serialize(reader.BigStr()),
    };

    private static void WriteValue(WireWriter writer, string type, JsonElement value)
    {
        switch (type)
        {
            case "u8": writer.U8(value.GetByte()); break;
            case "bool": writer.Bool(value.GetBoolean()); break;
            case "i16": writer.I16(value.GetInt16()); break;
            case "u16": writer.U16(value.GetUInt16()); break;
            case "i32": writer.I32(value.GetInt32()); break;
            case "u32": writer.U32(value.GetUInt32()); break;
            case "i64": writer.I64(value.GetInt64()); break;
            case "str": writer.Str(value.GetString() ?? ""); break;
            default: writer.BigStr(value.GetString() ?? ""); break;
        }
    }
}
