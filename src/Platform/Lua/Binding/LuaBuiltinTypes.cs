// The classes every state has before any binder runs: the module "System" with Object (the table of
// any object whose type is not bound), Delegate (callable from scripts) and Enum.
namespace Platform.Lua;

internal static class LuaBuiltinTypes
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("System");
        r.BeginClass<object>("Object");
        r.Equality();
        r.EndClass();
        r.Core.ObjectClass = r.Core.FindClass(typeof(object))!;

        r.BeginClass<Delegate>("Delegate", typeof(object));
        r.Function("Invoke", InvokeDelegate);
        r.EndClass();

        r.BeginClass<Enum>("Enum", typeof(object));
        r.EndClass();
        r.EndModule();
    }

    // d:Invoke(...): calls a C# delegate with the given arguments (converted to its parameter types).
    private static int InvokeDelegate(LuaCall c)
    {
        var d = c.CheckSelf<Delegate>();
        var parameters = d.Method.GetParameters();
        if (c.Count - 1 != parameters.Length) throw c.NoOverload();
        var args = new object?[parameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            args[i] = p == typeof(int) ? c.CheckInt(i + 2)
                : p == typeof(float) ? c.CheckFloat(i + 2)
                : p == typeof(double) ? c.CheckNumber(i + 2)
                : p == typeof(long) ? c.CheckLong(i + 2)
                : p == typeof(bool) ? c.CheckBool(i + 2)
                : LuaMarshal.CheckSlow(c, i + 2, p);
        }
        var result = d.DynamicInvoke(args);
        return d.Method.ReturnType == typeof(void) ? 0 : c.Push(result);
    }
}
