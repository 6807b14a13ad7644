// The schema-driven JSON codec: converts JSON values described by a ProtoDataType tree to and from the
// little-endian layout of the member-order codec, so script-defined messages look like native ones.
//
// Contract:
// - Type codes: 1 object; 3 bool; 5 sbyte; 6 byte; 7 short; 8 ushort; 9 int; 10 uint; 11 long; 12 ulong;
//   13 float; 14 double; 18 string (16-bit count); 101 array of values; 102 array of objects; 103 array of
//   variants (tag, then the members of the variant at the tag's position in Enums); 104 big string.
// - Numbers are converted exactly (through decimal where it can hold them), rounded to nearest with
//   halves to even; a value out of the target's range fails with OverflowException. Numeric strings are
//   read with the invariant culture.
// - Encoding fails (the error is logged with the lines below and an exception goes to the caller, so
//   nothing is sent) on a missing member ("field {Name} not found"), an unknown variant tag ("not support
//   enumValue {tag}") or an unknown type code ("type not found {code}"). A member of code 101, 102 or 103
//   that is not a JSON array is written as an empty array.
// - Decoding is bounded by the bytes present (InvalidDataException past their end, or when a count needs
//   more elements than the bytes could hold); counts above 100 log the warning "array len:{count}"; an
//   unknown code logs "type not found {code}" and gives null. Duplicate member names: the last one wins.
// - Main thread (no shared state besides a per-thread writer).
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;

namespace Tebrin.Core.Tools;

public static class SerializeJsonTools
{
    /// <summary>Options for turning decoded bodies into text: non-ASCII characters stay as they are.</summary>
    public static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [ThreadStatic] private static CodecWriter? _writer;
    [ThreadStatic] private static long _elementBudget;

    /// <summary>Encodes the value described by <paramref name="table"/>: with <paramref name="isRootData"/>
    /// the member <c>table.Name</c> of the JSON object <paramref name="data"/>, otherwise <paramref name="data"/> itself.</summary>
    public static byte[] GetObjectBytes(JsonNode? data, ProtoDataType table, bool isRootData = true)
    {
        ArgumentNullException.ThrowIfNull(table);
        var writer = _writer ?? new CodecWriter();
        _writer = null;
        try
        {
            writer.Reset();
            Encode(writer, data, table, isRootData);
            return writer.ToArray();
        }
        finally
        {
            _writer = writer;
        }
    }

    /// <summary>Decodes one value described by <paramref name="table"/> at the buffer's read position.</summary>
    public static JsonNode? GetObject(ProtoDataType table, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(buffer);
        return Bounded(buffer, () => Decode(table, buffer));
    }

    /// <summary>Decodes the children <c>table.Table[indexOffest..]</c> into members of <paramref name="ret"/>,
    /// stopping after a child marked StopDecodeIfNotEqual whose value differs from its CheckValue.</summary>
    public static void FillObject(JsonObject ret, ProtoDataType table, ByteBuffer buffer, int indexOffest = 0)
    {
        ArgumentNullException.ThrowIfNull(ret);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(buffer);
        Bounded<object?>(buffer, () =>
        {
            for (var i = indexOffest; i < table.Table.Length; i++)
            {
                var child = table.Table[i];
                var value = Decode(child, buffer);
                ret[child.Name] = value;
                if (child.StopDecodeIfNotEqual && !EqualsAsInt(value, child.CheckValue)) break;
            }
            return null;
        });
    }

    // ---- encoding ----

    private static void Encode(CodecWriter w, JsonNode? data, ProtoDataType table, bool isRootData)
    {
        var value = data;
        if (isRootData)
        {
            if (data is not JsonObject parent || !parent.TryGetPropertyValue(table.Name, out value))
            {
                var line = "field " + table.Name + " not found";
                Log.Error(line);
                throw new InvalidOperationException(line);
            }
        }
        switch (table.Type)
        {
            case 1:
                foreach (var child in table.Table) Encode(w, value, child, true);
                break;
            case 3: w.WriteBool(ToBool(value, table)); break;
            case 5: w.WriteByte(unchecked((byte)Convert.ToSByte(Number(value, table)))); break;
            case 6: w.WriteByte(Convert.ToByte(Number(value, table))); break;
            case 7: w.WriteInt16(Convert.ToInt16(Number(value, table))); break;
            case 8: w.WriteUInt16(Convert.ToUInt16(Number(value, table))); break;
            case 9: w.WriteInt32(Convert.ToInt32(Number(value, table))); break;
            case 10: w.WriteUInt32(Convert.ToUInt32(Number(value, table))); break;
            case 11: w.WriteInt64(Convert.ToInt64(Number(value, table))); break;
            case 12: w.WriteUInt64(Convert.ToUInt64(Number(value, table))); break;
            case 13: w.WriteSingle(Convert.ToSingle(Floating(value, table))); break;
            case 14: w.WriteDouble(Floating(value, table)); break;
            case 18: w.WriteString(Text(value, table)); break;
            case 104: w.WriteBigString(Text(value, table)); break;
            case 101:
                if (value is not JsonArray values) { w.WriteUInt16(0); break; }
                w.WriteCount(values.Count, "the array " + table.Name);
                foreach (var item in values) Encode(w, item, table.Table[0], false);
                break;
            case 102:
                if (value is not JsonArray objects) { w.WriteUInt16(0); break; }
                w.WriteCount(objects.Count, "the array " + table.Name);
                foreach (var item in objects)
                {
                    foreach (var child in table.Table) Encode(w, item, child, true);
                }
                break;
            case 103:
                if (value is not JsonArray variants) { w.WriteUInt16(0); break; }
                w.WriteCount(variants.Count, "the array " + table.Name);
                foreach (var item in variants) EncodeVariant(w, item, table);
                break;
            default:
                throw UnknownType(table.Type);
        }
    }

    private static void EncodeVariant(CodecWriter w, JsonNode? element, ProtoDataType table)
    {
        var tagSchema = table.Table[0];
        if (element is not JsonObject item || !item.TryGetPropertyValue(tagSchema.Name, out var tagNode))
        {
            var line = "field " + tagSchema.Name + " not found";
            Log.Error(line);
            throw new InvalidOperationException(line);
        }
        var tag = Convert.ToInt32(Number(tagNode, tagSchema));
        var k = Array.IndexOf(tagSchema.Enums, tag);
        if (k < 0 || k + 1 >= table.Table.Length)
        {
            var line = "not support enumValue " + tag.ToString(CultureInfo.InvariantCulture);
            Log.Error(line);
            throw new InvalidOperationException(line);
        }
        if (tagSchema.Type == 7) w.WriteInt16(checked((short)tag));
        else if (tagSchema.Type == 6) w.WriteByte(checked((byte)tag));
        var variant = table.Table[k + 1];
        item.TryGetPropertyValue(variant.Name, out var body);
        foreach (var child in variant.Table) Encode(w, body, child, true);
    }

    private static bool ToBool(JsonNode? value, ProtoDataType table)
    {
        if (value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        return Number(value, table) != 0;
    }

    // The value as an exact decimal (numbers and numeric strings); rounding happens in the Convert call.
    private static decimal Number(JsonNode? value, ProtoDataType table)
    {
        switch (value?.GetValueKind())
        {
            case JsonValueKind.Number:
                var text = value.ToJsonString();
                if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact)) return exact;
                throw new OverflowException("the value " + text + " of " + table.Name + " is out of range");
            case JsonValueKind.String:
                return decimal.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture);
            case JsonValueKind.True: return 1;
            case JsonValueKind.False: return 0;
            default: throw NotA("number", value, table);
        }
    }

    private static double Floating(JsonNode? value, ProtoDataType table) => value?.GetValueKind() switch
    {
        JsonValueKind.Number => double.Parse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonValueKind.String => double.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => (double)Number(value, table),
    };

    private static string Text(JsonNode? value, ProtoDataType table) => value switch
    {
        null => throw NotA("text", value, table),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(TextOptions),
    };

    private static InvalidOperationException NotA(string what, JsonNode? value, ProtoDataType table) =>
        new("member " + table.Name + " holds " + (value?.GetValueKind().ToString() ?? "null") + ", not a " + what);

    private static InvalidOperationException UnknownType(int code)
    {
        var line = "type not found " + code.ToString(CultureInfo.InvariantCulture);
        Log.Error(line);
        return new InvalidOperationException(line);
    }

    // ---- decoding ----

    private static T Bounded<T>(ByteBuffer buffer, Func<T> decode)
    {
        _elementBudget = buffer.Remaining + 65536L;
        try
        {
            return decode();
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("decoding a script message failed: " + e.Message, e);
        }
    }

    private static JsonNode? Decode(ProtoDataType table, ByteBuffer b)
    {
        switch (table.Type)
        {
            case 1:
                var obj = new JsonObject();
                foreach (var child in table.Table) obj[child.Name] = Decode(child, b);
                return obj;
            case 3: return JsonValue.Create(b.ReadBoolean());
            case 5: return JsonValue.Create(unchecked((sbyte)b.ReadByte()));
            case 6: return JsonValue.Create(b.ReadByte());
            case 7: return JsonValue.Create(b.ReadShort());
            case 8: return JsonValue.Create(b.ReadUShort());
            case 9: return JsonValue.Create(b.ReadInt());
            case 10: return JsonValue.Create(b.ReadUInt());
            case 11: return JsonValue.Create(b.ReadLong());
            case 12: return JsonValue.Create(b.ReadUlong());
            case 13: return JsonValue.Create(b.ReadFloat());
            case 14: return JsonValue.Create(b.ReadDouble());
            case 18: return JsonValue.Create(b.ReadString());
            case 104: return JsonValue.Create(b.ReadBigString());
            case 101:
            case 102:
            case 103:
                return DecodeArray(table, b);
            default:
                Log.Error("type not found " + table.Type.ToString(CultureInfo.InvariantCulture));
                return null;
        }
    }

    private static JsonArray DecodeArray(ProtoDataType table, ByteBuffer b)
    {
        int count = b.ReadUShort();
        if (count > 100) Log.Warning("array len:" + count.ToString(CultureInfo.InvariantCulture));
        _elementBudget -= count;
        if (_elementBudget < 0 || (long)count * MinSize(table) > b.Remaining)
            throw new InvalidDataException("a count of " + count.ToString(CultureInfo.InvariantCulture) + " elements is more than the bytes present can hold");
        var array = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            switch (table.Type)
            {
                case 101:
                    array.Add(Decode(table.Table[0], b));
                    break;
                case 102:
                    var item = new JsonObject();
                    foreach (var child in table.Table) item[child.Name] = Decode(child, b);
                    array.Add(item);
                    break;
                default:
                    array.Add(DecodeVariant(table, b));
                    break;
            }
        }
        return array;
    }

    private static JsonObject DecodeVariant(ProtoDataType table, ByteBuffer b)
    {
        var element = new JsonObject();
        var tagSchema = table.Table[0];
        int tag;
        if (tagSchema.Type == 7) tag = b.ReadShort();
        else if (tagSchema.Type == 6) tag = b.ReadByte();
        else return element;
        element[tagSchema.Name] = tag;
        var k = Array.IndexOf(tagSchema.Enums, tag);
        if (k >= 0 && k + 1 < table.Table.Length)
        {
            var variant = table.Table[k + 1];
            var body = new JsonObject();
            foreach (var child in variant.Table) body[child.Name] = Decode(child, b);
            element[variant.Name] = body;
        }
        return element;
    }

    // The fewest bytes one element of an array node takes.
    private static int MinSize(ProtoDataType array) => array.Type switch
    {
        101 => array.Table.Length > 0 ? Width(array.Table[0]) : 0,
        102 => array.Table.Sum(Width),
        _ => array.Table.Length > 0 ? array.Table[0].Type switch { 7 => 2, 6 => 1, _ => 0 } : 0,
    };

    private static int Width(ProtoDataType node) => node.Type switch
    {
        1 => node.Table.Sum(Width),
        3 or 5 or 6 => 1,
        7 or 8 or 18 or 101 or 102 or 103 => 2,
        9 or 10 or 13 or 104 => 4,
        11 or 12 or 14 => 8,
        _ => 0,
    };

    private static bool EqualsAsInt(JsonNode? value, int checkValue)
    {
        if (value is not JsonValue v) return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => decimal.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == checkValue,
            JsonValueKind.True => checkValue == 1,
            JsonValueKind.False => checkValue == 0,
            _ => false,
        };
    }
}
