// Script binding of arrays (System.Array): the arrays the bound classes hand out, read and written by a
// 0-based index.
using Platform.Lua;

/// <summary>
/// Lets scripts use arrays whose element type is known only at run time. GetValue and SetValue send
/// their index through Index, which turns a bad one into a script error. SetValue then converts the
/// value with ScriptValues.To before it stores it.
/// </summary>
internal static class ArrayBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<Array>("Array", typeof(object));
        r.Property<Array, int>("Length", a => a.Length);
        r.Function("GetValue", c =>
        {
            c.CheckCount(2);
            var a = c.CheckSelf<Array>();
            return c.Push(a.GetValue(Index(c, a, 2)));
        });
        r.Function("SetValue", c =>
        {
            // a:SetValue(value, index)
            c.CheckCount(3);
            var a = c.CheckSelf<Array>();
            var i = Index(c, a, 3);
            // The target type is the array's own element type: for an int[], 2.9 is stored as 2,
            // and nil raises an argument error instead of writing 0.
            a.SetValue(ScriptValues.To(c, 2, a.GetType().GetElementType()!), i);
            return 0;
        });
        r.Function("ToTable", c =>
        {
            c.CheckCount(1);
            return c.PushSequence(c.CheckSelf<Array>());
        }, LuaResults.One);
        r.EndClass();
    }

    private static int Index(LuaCall c, Array a, int arg)
    {
        var i = c.CheckInt(arg);
        if (i < 0 || i >= a.Length) throw new LuaScriptException("index " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " outside the array (length " + a.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        return i;
    }
}
