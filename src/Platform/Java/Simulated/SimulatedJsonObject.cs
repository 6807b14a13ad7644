/*
 * Lets Java-style calls read a JSON object held as a System.Text.Json tree. Parse is the way in:
 * it turns text into an instance or throws a JavaException named org.json.JSONException. Call then
 * serves lookups on the tree by Java method name, and nothing here changes the members afterwards.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Java.Simulated;

/// <summary>An org.json.JSONObject: the parsed members of one JSON object, in their order.</summary>
public sealed class SimulatedJsonObject : SimulatedJavaObject
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly JsonObject _members;

    private SimulatedJsonObject(JsonObject members) : base(SimulatedJavaLang.JsonObjectClass)
    {
        _members = members;
    }

    internal static SimulatedJsonObject Parse(string text)
    {
        JsonNode? node;
        try
        {
            // A repeated name makes the parse throw, so it ends as the JSONException below.
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new JavaException("org.json.JSONException", "Value " + text + " cannot be converted to JSONObject");
        }
        // Valid JSON that is not an object also fails: "[1]" gives an array node and "null" gives
        // a null reference.
        return node is JsonObject members
            ? new SimulatedJsonObject(members)
            : throw new JavaException("org.json.JSONException", "Value " + text + " cannot be converted to JSONObject");
    }

    /// <summary>The object as compact JSON text, members in order.</summary>
    public string Text => _members.ToJsonString(Compact);

    protected override object? Call(JavaCall call)
    {
        switch (call.Member)
        {
            case "toString":
                call.Expect(0);
                return Text;
            case "length":
                call.Expect(0);
                return _members.Count;
            case "has":
                call.Expect(1);
                return _members.ContainsKey(call.Arg<string>(0) ?? "");
            case "getString":
                {
                    call.Expect(1);
                    var key = call.Arg<string>(0) ?? "";
                    // A member holding JSON null throws here like an absent one, although has
                    // answers true for it.
                    if (!_members.TryGetPropertyValue(key, out var value) || value is null)
                        throw new JavaException("org.json.JSONException", "No value for " + key);
                    // Text comes back without quotes, other kinds as their JSON: for {"a":5},
                    // getString("a") gives "5".
                    return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString(Compact);
                }
            default:
                throw call.NoSuchMethod();
        }
    }

    public override string ToString() => Text;
}
