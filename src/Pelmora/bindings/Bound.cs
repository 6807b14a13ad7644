// Typed registration shapes the binding layer's registrar does not have, in the same calling convention
// (exact count, the object first, the argument checks of Check<T>).
using Platform.Lua;

internal static class Bound
{
    /// <summary>A table of a kind the desktop platform has no objects of: present in its module so the
    /// layout is complete, with no members.</summary>
    public static void Kind(LuaRegistrar r, string name)
    {
        r.BeginStaticLibrary(name);
        r.EndStaticLibrary();
    }

    public static void MethodFunc<TSelf, T1, T2, TR>(LuaRegistrar r, string name, Func<TSelf, T1, T2, TR> fn) where TSelf : class =>
        r.Function(name, c =>
        {
            c.CheckCount(3);
            return c.Push(fn(c.CheckSelf<TSelf>(), c.Check<T1>(2), c.Check<T2>(3)));
        });

    public static void StaticFunc<T1, T2, T3, TR>(LuaRegistrar r, string name, Func<T1, T2, T3, TR> fn) =>
        r.Function(name, c =>
        {
            c.CheckCount(3);
            return c.Push(fn(c.Check<T1>(1), c.Check<T2>(2), c.Check<T3>(3)));
        });

    /// <summary>An int array from a Lua sequence table or an array object; nil gives null.</summary>
    public static int[]? IntArray(LuaCall c, int index)
    {
        if (c.IsNil(index)) return null;
        if (c.Is<LuaTableRef>(index))
        {
            using var table = c.CheckTable(index)!;
            var values = new int[table.Length];
            for (var i = 0; i < values.Length; i++)
                values[i] = table[i + 1] is double d ? (int)d : throw new LuaScriptException("bad element #" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " (number expected)");
            return values;
        }
        return c.Check<int[]>(index);
    }

    /// <summary>A string array from a Lua sequence table (each element text or nil) or an array object; nil
    /// gives null.</summary>
    public static string[]? StringArray(LuaCall c, int index)
    {
        if (c.IsNil(index)) return null;
        if (c.Is<LuaTableRef>(index))
        {
            using var table = c.CheckTable(index)!;
            var values = new string[table.Length];
            for (var i = 0; i < values.Length; i++)
                values[i] = table[i + 1] switch
                {
                    string s => s,
                    null => "",
                    _ => throw new LuaScriptException("bad element #" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " (string expected)"),
                };
            return values;
        }
        return c.Check<string[]>(index);
    }

    /// <summary>An int-array property: reads give the array object, writes take a Lua sequence, an array or nil.</summary>
    public static void IntArrayProperty<TSelf>(LuaRegistrar r, string name, Func<TSelf, int[]?> get, Action<TSelf, int[]?> set) where TSelf : class =>
        r.Variable(name,
            c => c.Push(get(c.CheckTarget<TSelf>(name))),
            c =>
            {
                set(c.CheckTarget<TSelf>(name), IntArray(c, 2));
                return 0;
            });

    /// <summary>A writable field of a value type held in a script value: the box is changed in place.</summary>
    public static void StructField<TSelf, TV>(LuaRegistrar r, string name, Func<TSelf, TV> get, StructSetter<TSelf, TV> set) where TSelf : struct =>
        r.Variable(name,
            c => c.Push(get(Target<TSelf>(c, name))),
            c =>
            {
                var box = c.ToObject(1);
                if (box is not TSelf) throw new LuaScriptException("attempt to index " + name + " on a nil value");
                set(ref System.Runtime.CompilerServices.Unsafe.Unbox<TSelf>(box), c.Check<TV>(2));
                return 0;
            });

    /// <summary>A read-only field of a value type held in a script value.</summary>
    public static void StructGetter<TSelf, TV>(LuaRegistrar r, string name, Func<TSelf, TV> get) where TSelf : struct =>
        r.Variable(name, c => c.Push(get(Target<TSelf>(c, name))));

    public static T Target<T>(LuaCall c, string name) where T : struct =>
        c.ToObject(1) is T value ? value : throw new LuaScriptException("attempt to index " + name + " on a nil value");
}

internal delegate void StructSetter<TSelf, in TV>(ref TSelf target, TV value) where TSelf : struct;
