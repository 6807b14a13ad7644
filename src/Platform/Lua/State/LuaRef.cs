// Base of the handles C# keeps on Lua values (a reference in the state's registry).
// Dispose releases at once on the main thread; a handle dropped without Dispose is released by the
// state's next ReleaseQueued (never from the finalizer thread itself). Once the state is disposed a
// handle is dead: using it is a logged no-op.
namespace Platform.Lua;

public abstract class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaStateCore core, int reference)
    {
        Core = core;
        _reference = reference;
    }

    ~LuaRef()
    {
        if (_reference != LuaNative.LUA_NOREF) Core.ReleaseRef(_reference, fromFinalizer: true);
    }

    /// <summary>The state the handle belongs to.</summary>
    public LuaVm Vm => Core.Vm;

    internal LuaStateCore Core { get; }

    internal int Reference => _reference;

    public bool IsReleased => _reference == LuaNative.LUA_NOREF || Core.IsClosed;

    /// <summary>True while the handle can be used: not disposed and its state alive.</summary>
    public bool IsAlive => !IsReleased;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool Enter(string operation, out nint L)
    {
        L = Core.L;
        if (_reference != LuaNative.LUA_NOREF && L != 0) return true;
        return Refuse(operation);
    }

    private bool Refuse(string operation)
    {
        Diagnostics.Log.Warning("Lua " + operation + " on a released handle of a " + (Core.IsClosed ? "disposed" : "live") + " state ignored");
        return false;
    }

    /// <summary>True when both handles hold the same Lua value (raw equality) of the same live state.</summary>
    public unsafe bool SameValue(LuaRef other)
    {
        if (!ReferenceEquals(Core, other.Core) || IsReleased || other.IsReleased) return false;
        var L = Core.L;
        var top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _reference);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, other._reference);
        var same = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_settop(L, top);
        return same;
    }

    public void Dispose()
    {
        var reference = _reference;
        _reference = LuaNative.LUA_NOREF;
        if (reference != LuaNative.LUA_NOREF) Core.ReleaseRef(reference, fromFinalizer: false);
        GC.SuppressFinalize(this);
    }
}
