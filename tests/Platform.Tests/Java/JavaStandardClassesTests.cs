/*
 * Uses the bridge as a caller on a phone would: a JavaClass for static members, a JavaObject to
 * construct and call instances. Failures are compared by the name of the Java exception, since
 * callers see that name and not a C# exception type.
 */
using Platform.Hosting;
using Platform.Java;
using Platform.Java.Simulated;
using Xunit;

namespace Platform.Tests.Java;

/// <summary>java.lang.String, java.lang.reflect.Array and org.json.JSONObject as a phone's runtime has them.</summary>
public sealed class JavaStandardClassesTests : IDisposable
{
    // The Java runtime belongs to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_string_array_is_made_with_reflect_Array_and_filled_with_string_objects()
    {
        using var arrays = new JavaClass("java.lang.reflect.Array");
        using var strings = new JavaClass("java.lang.String");
        // The class handle itself is the element type. The journal shows it as "class
        // java.lang.String", the way Java prints a Class object.
        var array = arrays.CallStatic<JavaObject>("newInstance", strings, 2);
        arrays.CallStatic("set", array, 0, new JavaObject("java.lang.String", "a"));
        arrays.CallStatic("set", array, 1, new JavaObject("java.lang.String", "b"));

        // The JVM's own name for an array of String: a bracket for one dimension, L, the class
        // name and a semicolon.
        Assert.Equal("[Ljava.lang.String;", array.ClassName);
        Assert.Equal(2, arrays.CallStatic<int>("getLength", array));
        Assert.Equal("b", arrays.CallStatic<JavaObject>("get", array, 1).Call<string>("toString"));
        var newInstance = JavaRuntime.Journal.Calls("java.lang.reflect.Array", "newInstance").Single();
        Assert.Equal(["class java.lang.String", "2"], newInstance.Arguments);
    }

    [Theory]
    [InlineData(2, "java.lang.ArrayIndexOutOfBoundsException")]
    [InlineData(-1, "java.lang.ArrayIndexOutOfBoundsException")]
    public void Setting_outside_the_array_fails_as_java_does(int index, string error)
    {
        using var arrays = new JavaClass("java.lang.reflect.Array");
        using var strings = new JavaClass("java.lang.String");
        var array = arrays.CallStatic<JavaObject>("newInstance", strings, 2);
        Assert.Equal(error, Assert.Throws<JavaException>(() => arrays.CallStatic("set", array, index, new JavaObject("java.lang.String", "x"))).JavaClassName);
        using var locale = new JavaClass("java.util.Locale");
        // Index 0 is valid here, so it is the element that fails: a Locale does not fit in an
        // array of String.
        Assert.Equal("java.lang.IllegalArgumentException",
            Assert.Throws<JavaException>(() => arrays.CallStatic("set", array, 0, locale.CallStatic<JavaObject>("getDefault"))).JavaClassName);
    }

    /// <summary>
    /// Member b stays before a, and the markup and accented characters come back unescaped. Only
    /// the blanks around the members are dropped.
    /// </summary>
    [Theory]
    [InlineData("{\"b\":1,\"a\":\"x+y&<é>\"}", "{\"b\":1,\"a\":\"x+y&<é>\"}")]
    [InlineData(" { } ", "{}")]
    public void A_JSONObject_keeps_its_members_in_order_and_their_text(string text, string back)
    {
        var json = new JavaObject("org.json.JSONObject", text);
        Assert.Equal(back, json.Call<string>("toString"));
    }

    /// <summary>
    /// An array and a bare string are valid JSON but not objects, and a key given twice is refused
    /// rather than the last value winning.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("not json")]
    [InlineData("{\"a\":1,\"a\":2}")]
    public void Text_that_is_not_one_JSON_object_is_a_JSONException(string text) =>
        Assert.Equal("org.json.JSONException", Assert.Throws<JavaException>(() => new JavaObject("org.json.JSONObject", text)).JavaClassName);

    /// <summary>
    /// The null is typed as a string, so it is passed as the text to parse. It fails differently
    /// from text that is malformed.
    /// </summary>
    [Fact]
    public void A_null_text_is_a_NullPointerException() =>
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => new JavaObject("org.json.JSONObject", (string?)null)).JavaClassName);

    [Fact]
    public void A_JSONObject_is_handed_to_java_code_as_the_parsed_object()
    {
        var json = new JavaObject("org.json.JSONObject", "{\"k\":\"v\"}");
        Assert.True(json.Call<bool>("has", "k"));
        Assert.Equal("v", json.Call<string>("getString", "k"));
        // Target is the simulated object behind the handle, so Java-side code gets the parsed
        // members and need not parse the text again.
        Assert.IsType<SimulatedJsonObject>(json.Target);
    }
}
