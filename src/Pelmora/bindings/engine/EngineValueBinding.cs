// The engine's value types in the module "Engine": Vector2, Vector3, Quaternion and Color (four floats
// 0..1). They are copies: a script's `local p = t.position; p.x = 1` changes its own copy only, and a
// changed copy is assigned back (`t.position = p`). Vectors add, subtract, negate, scale by a number
// (either side), divide by a number and compare by value; quaternions multiply (rotation after rotation,
// or a rotation applied to a Vector3). tostring gives "(x, y, z)" with invariant numbers.
using System.Globalization;
using System.Numerics;
using Platform.Lua;
using Platform.Scene;

/// <summary>
/// Fills the open engine module with the value classes, in one pass through Register: a class is
/// opened with BeginClass, given its members and closed with EndClass before the next one opens.
/// Constructors choose an overload by argument count. The operators of the two vectors and the
/// colour come from the shared Arithmetic helper, which reads typed operands through Operand, while
/// the quaternion defines its own product. Only the vectors get a __tostring, built by Text and F.
/// A colour is carried as a Vector4, so that type means Color in this binding. No state is kept
/// between calls.
/// </summary>
internal static class EngineValueBinding
{
    /// <summary>
    /// Opens no module itself, so the classes land in the module that the caller has open on the
    /// registrar.
    /// </summary>
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<Vector2>();
        r.Equality();
        // Arguments count from 1 with no self, so scripts call it with a dot: Vector2.New(3, 4)
        // has Count 2. One argument, or more than two, raises the no-overload error.
        r.Function("New", c => c.Count switch
        {
            0 => c.Push(Vector2.Zero),
            2 => c.Push(new Vector2(c.CheckFloat(1), c.CheckFloat(2))),
            _ => throw c.NoOverload(),
        }, LuaResults.One);
        // The setter takes the struct by ref so that the assignment reaches the value that
        // StructField holds; with a by-value parameter it would change a temporary and be lost.
        Bound.StructField<Vector2, float>(r, "x", v => v.X, static (ref v, x) => v.X = x);
        Bound.StructField<Vector2, float>(r, "y", v => v.Y, static (ref v, y) => v.Y = y);
        Bound.StructGetter<Vector2, float>(r, "magnitude", v => v.Length());
        // A zero vector is returned as it is, because normalizing it would divide 0 by 0 and give
        // NaN components. Otherwise (3, 4), of length 5, gives (0.6, 0.8).
        Bound.StructGetter<Vector2, Vector2>(r, "normalized", v => v == Vector2.Zero ? v : Vector2.Normalize(v));
        r.StaticProperty("zero", () => Vector2.Zero);
        r.StaticProperty("one", () => Vector2.One);
        r.StaticFunc<Vector2, Vector2, float>("Distance", Vector2.Distance);
        r.StaticFunc<Vector2, Vector2, float>("Dot", Vector2.Dot);
        // Vector2.Lerp itself extrapolates, so t is clamped first: from (0, 0) to (10, 10) with t
        // = 1.5 the result is (10, 10), not (15, 15).
        Bound.StaticFunc<Vector2, Vector2, float, Vector2>(r, "Lerp", (a, b, t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f)));
        Arithmetic<Vector2>(r, (a, b) => a + b, (a, b) => a - b, v => -v, (v, s) => v * s, (v, s) => v / s);
        r.Metamethod("__tostring", c => c.Push(Text(Bound.Target<Vector2>(c, "tostring"))));
        r.EndClass();

        r.BeginClass<Vector3>();
        r.Equality();
        // Two arguments leave z at 0, so New(1, 2) gives (1, 2, 0).
        r.Function("New", c => c.Count switch
        {
            0 => c.Push(Vector3.Zero),
            2 => c.Push(new Vector3(c.CheckFloat(1), c.CheckFloat(2), 0)),
            3 => c.Push(new Vector3(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3))),
            _ => throw c.NoOverload(),
        }, LuaResults.One);
        Bound.StructField<Vector3, float>(r, "x", v => v.X, static (ref v, x) => v.X = x);
        Bound.StructField<Vector3, float>(r, "y", v => v.Y, static (ref v, y) => v.Y = y);
        Bound.StructField<Vector3, float>(r, "z", v => v.Z, static (ref v, z) => v.Z = z);
        Bound.StructGetter<Vector3, float>(r, "magnitude", v => v.Length());
        Bound.StructGetter<Vector3, Vector3>(r, "normalized", v => v == Vector3.Zero ? v : Vector3.Normalize(v));
        r.StaticProperty("zero", () => Vector3.Zero);
        r.StaticProperty("one", () => Vector3.One);
        r.StaticProperty("up", () => new Vector3(0, 1, 0));
        r.StaticProperty("forward", () => Vector3.UnitZ);
        r.StaticProperty("right", () => Vector3.UnitX);
        r.StaticFunc<Vector3, Vector3, float>("Distance", Vector3.Distance);
        r.StaticFunc<Vector3, Vector3, float>("Dot", Vector3.Dot);
        r.StaticFunc<Vector3, Vector3, Vector3>("Cross", Vector3.Cross);
        Bound.StaticFunc<Vector3, Vector3, float, Vector3>(r, "Lerp", (a, b, t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f)));
        r.StaticFunc<Vector3, Vector3, Vector3>("Add", (a, b) => a + b);
        // Takes the vector first and the number second only, unlike the * operator, which accepts
        // either order.
        r.StaticFunc<Vector3, float, Vector3>("Scale", (a, s) => a * s);
        Arithmetic<Vector3>(r, (a, b) => a + b, (a, b) => a - b, v => -v, (v, s) => v * s, (v, s) => v / s);
        r.Metamethod("__tostring", c => c.Push(Text(Bound.Target<Vector3>(c, "tostring"))));
        r.EndClass();

        r.BeginClass<Quaternion>();
        r.Equality();
        // The four numbers are raw x, y, z, w components, not angles, and are not normalized here.
        // New() gives the identity, but New(0, 0, 0, 0) gives a zero quaternion, which is no
        // rotation.
        r.Function("New", c => c.Count switch
        {
            0 => c.Push(Quaternion.Identity),
            4 => c.Push(new Quaternion(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), c.CheckFloat(4))),
            _ => throw c.NoOverload(),
        }, LuaResults.One);
        // Takes one Vector3 of angles in degrees, not three numbers.
        r.StaticFunc<Vector3, Quaternion>("Euler", e => Rotations.FromEulerDegrees(e));
        r.StaticProperty("identity", () => Quaternion.Identity);
        // Components are written one by one without normalizing, so a script that changes one is
        // responsible for bringing the quaternion back to unit length.
        Bound.StructField<Quaternion, float>(r, "x", q => q.X, static (ref q, v) => q.X = v);
        Bound.StructField<Quaternion, float>(r, "y", q => q.Y, static (ref q, v) => q.Y = v);
        Bound.StructField<Quaternion, float>(r, "z", q => q.Z, static (ref q, v) => q.Z = v);
        Bound.StructField<Quaternion, float>(r, "w", q => q.W, static (ref q, v) => q.W = v);
        // The quaternion must stand on the left. In v * q Lua picks the Vector3 metamethod first,
        // and that one wants a number as its second operand, so the product fails there.
        r.Metamethod("__mul", c =>
        {
            var q = Bound.Target<Quaternion>(c, "*");
            // In a * b the right-hand rotation applies first, so (a * b) * v equals a * (b * v) up
            // to rounding.
            if (c.Is<Quaternion>(2)) return c.Push(q * c.Check<Quaternion>(2));
            if (c.Is<Vector3>(2)) return c.Push(Vector3.Transform(c.Check<Vector3>(2), q));
            throw c.ArgumentError(2, "Engine.Quaternion or Engine.Vector3");
        });
        r.EndClass();

        // The name is given explicitly because the type's own name is Vector4; r, g, b and a map
        // to X, Y, Z and W below.
        r.BeginClass<Vector4>("Color");
        r.Equality();
        // Three numbers make an opaque colour with alpha 1. There is no form without arguments,
        // and the components are not clamped here.
        r.Function("New", c => c.Count switch
        {
            3 => c.Push(new Vector4(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), 1f)),
            4 => c.Push(new Vector4(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), c.CheckFloat(4))),
            _ => throw c.NoOverload(),
        }, LuaResults.One);
        Bound.StructField<Vector4, float>(r, "r", v => v.X, static (ref v, x) => v.X = x);
        Bound.StructField<Vector4, float>(r, "g", v => v.Y, static (ref v, y) => v.Y = y);
        Bound.StructField<Vector4, float>(r, "b", v => v.Z, static (ref v, z) => v.Z = z);
        Bound.StructField<Vector4, float>(r, "a", v => v.W, static (ref v, w) => v.W = w);
        r.StaticProperty("white", () => Vector4.One);
        r.StaticProperty("black", () => new Vector4(0, 0, 0, 1));
        r.StaticProperty("clear", () => Vector4.Zero);
        Bound.StaticFunc<Vector4, Vector4, float, Vector4>(r, "Lerp", (a, b, t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f)));
        // The operators work on alpha too: white * 0.5 gives (0.5, 0.5, 0.5, 0.5), and white +
        // white has alpha 2.
        Arithmetic<Vector4>(r, (a, b) => a + b, (a, b) => a - b, v => -v, (v, s) => v * s, (v, s) => v / s);
        r.EndClass();
    }

    // __add, __sub, __unm, __mul (by a number on either side), __div (by a number).
    private static void Arithmetic<T>(LuaRegistrar r, Func<T, T, T> add, Func<T, T, T> sub, Func<T, T> neg, Func<T, float, T> scale, Func<T, float, T> div)
        where T : struct
    {
        // Lua runs the metamethod when either operand has it, so the wrong operand may be at
        // either index: v + 1 is refused at 2, 1 + v at 1.
        r.Metamethod("__add", c => c.Push(add(Operand<T>(c, 1), Operand<T>(c, 2))));
        r.Metamethod("__sub", c => c.Push(sub(Operand<T>(c, 1), Operand<T>(c, 2))));
        r.Metamethod("__unm", c => c.Push(neg(Operand<T>(c, 1))));
        // For 2 * v Lua passes (2, v), so a number in first place means that the value to scale is
        // the second operand. With v * w the second operand fails CheckFloat.
        r.Metamethod("__mul", c => c.Is<double>(1) ? c.Push(scale(Operand<T>(c, 2), c.CheckFloat(1))) : c.Push(scale(Operand<T>(c, 1), c.CheckFloat(2))));
        // Only a value divided by a number works; 1 / v is refused at operand 1. Dividing by 0
        // follows float rules and gives infinite or NaN components instead of an error.
        r.Metamethod("__div", c => c.Push(div(Operand<T>(c, 1), c.CheckFloat(2))));
    }

    /// <summary>
    /// Matches the exact type, without converting between vector kinds. The error names the class
    /// as scripts know it, so Vector4 has to be turned into Engine.Color.
    /// </summary>
    private static T Operand<T>(LuaCall c, int index) where T : struct =>
        c.ToObject(index) is T value ? value : throw c.ArgumentError(index, typeof(T) == typeof(Vector4) ? "Engine.Color" : "Engine." + typeof(T).Name);

    private static string Text(Vector2 v) => "(" + F(v.X) + ", " + F(v.Y) + ")";

    private static string Text(Vector3 v) => "(" + F(v.X) + ", " + F(v.Y) + ", " + F(v.Z) + ")";

    /// <summary>
    /// Keeps at most three decimals and drops trailing zeros: 2 gives "2", 1.5 gives "1.5", 0.12345
    /// gives "0.123". The invariant culture keeps the decimal point, as a decimal comma would blur
    /// with the separators in Text.
    /// </summary>
    private static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
