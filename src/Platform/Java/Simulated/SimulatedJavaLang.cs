// The standard Java classes that apps build their call arguments with, as a phone's runtime has them:
// - java.lang.String: new String(String) makes a string object (SimulatedJavaString).
// - java.lang.reflect.Array: static newInstance(Class, int) makes an array of that component class
//   (SimulatedJavaArray); static set(array, int, Object), get(array, int) and getLength(array). An index
//   outside the array is java.lang.ArrayIndexOutOfBoundsException; an element of another class
//   java.lang.IllegalArgumentException.
// - org.json.JSONObject: new JSONObject(String) parses the text; text that is not one JSON object (or a
//   duplicate key) is org.json.JSONException, null is java.lang.NullPointerException. toString() gives
//   the object back as compact JSON, in member order; has(key), getString(key), length().
namespace Platform.Java.Simulated;

internal static class SimulatedJavaLang
{
    public const string StringClass = "java.lang.String";
    public const string ArrayClass = "java.lang.reflect.Array";
    public const string JsonObjectClass = "org.json.JSONObject";

    public static IEnumerable<SimulatedJavaClass> Classes()
    {
        yield return new StringClassImpl();
        yield return new ArrayClassImpl();
        yield return new JsonObjectClassImpl();
    }

    private sealed class StringClassImpl() : SimulatedJavaClass(StringClass)
    {
        protected override SimulatedJavaObject Construct(JavaCall call)
        {
            call.Expect(1);
            return new SimulatedJavaString(call.Arg<string>(0) ?? throw NullPointer());
        }
    }

    private sealed class ArrayClassImpl() : SimulatedJavaClass(ArrayClass)
    {
        protected override object? CallStatic(JavaCall call)
        {
            switch (call.Member)
            {
                case "newInstance":
                    {
                        call.Expect(2);
                        var component = call.Arg<JavaClassObject>(0) ?? throw NullPointer();
                        var length = call.Arg<int>(1);
                        if (length < 0) throw new JavaException("java.lang.NegativeArraySizeException", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        return new SimulatedJavaArray(component.Name, length);
                    }
                case "set":
                    {
                        call.Expect(3);
                        var array = call.Arg<SimulatedJavaArray>(0) ?? throw NullPointer();
                        array[call.Arg<int>(1)] = call.Arguments[2];
                        return null;
                    }
                case "get":
                    {
                        call.Expect(2);
                        var array = call.Arg<SimulatedJavaArray>(0) ?? throw NullPointer();
                        return array[call.Arg<int>(1)];
                    }
                case "getLength":
                    call.Expect(1);
                    return (call.Arg<SimulatedJavaArray>(0) ?? throw NullPointer()).Length;
                default:
                    throw call.NoSuchMethod();
            }
        }
    }

    private sealed class JsonObjectClassImpl() : SimulatedJavaClass(JsonObjectClass)
    {
        protected override SimulatedJavaObject Construct(JavaCall call)
        {
            call.Expect(1);
            return SimulatedJsonObject.Parse(call.Arg<string>(0) ?? throw NullPointer());
        }
    }

    internal static JavaException NullPointer() => new("java.lang.NullPointerException", "null argument");
}
