// The Lua 5.1 C API of LuaJIT, reached through function pointers taken from the library loaded with
// RTLD_NOW | RTLD_GLOBAL (so that C modules loaded later by `require` resolve their lua_* symbols
// against this same copy). Nothing here is safe to call from another thread than the one owning the
// state. Functions marked "no gc" never allocate and never run Lua code, so they skip the GC transition.
// The gate of bound functions (Native/lua_gate.c, built with this assembly) is loaded right after it.
// Public for callers that work on the C API themselves (benchmarks of the raw call sequence); the
// binding layer (LuaVm, handles, LuaRegistrar) is the way for everything else.
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// Loads LuaJIT and the gate library, and exposes the Lua C API as typed function pointers with a
/// few helpers for strings, fields and chunks. The static constructor does the whole set-up in a
/// fixed order: the Lua library, its exports, then the gate, which receives the managed entry point
/// before its own pointer is stored. After that the fields are read-only and shared by all states.
/// The helpers take the state pointer L and work on its stack, turning managed text into UTF-8 and
/// passing explicit lengths where the C function accepts one.
/// </summary>
public static unsafe class LuaNative
{
    /// <summary>
    /// A bare name without a slash, so dlopen looks it up on the system's library search path; the
    /// gate is instead opened by full path in LoadGate.
    /// </summary>
    public const string LibraryName = "libluajit-5.1.so.2";
    public const string GateLibraryName = "libplatform_luagate.so";

    /// <summary>
    /// Pseudo-indices of the Lua 5.1 ABI: they name special tables, not stack slots. RawGetField
    /// and RawSetField rely on LUA_REGISTRYINDEX being the highest of them to tell them from
    /// relative indices.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// Several constants share the value -1; which one is meant depends on the call: a result count
    /// here, a reference in LUA_REFNIL, a type in LUA_TNONE.
    /// </summary>
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Results of lua_type. LUA_TNONE means there is no value at the index, which differs from a
    /// slot holding nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Values for the second argument of lua_gc.
    /// </summary>
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Upvalues are numbered from 1 and lie below the globals index: UpvalueIndex(1) is -10003. It
    /// has meaning only inside a running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Flag values as Linux defines them; other systems may number them differently.
    /// </summary>
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    /// <summary>
    /// Called directly because NativeLibrary.Load has no way to ask for RTLD_GLOBAL.
    /// </summary>
    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    /// <summary>
    /// Returns a raw pointer since the text belongs to the C library; a string return type would
    /// make the marshaller free it.
    /// </summary>
    [DllImport("libc", EntryPoint = "dlerror")]
    private static extern nint dlerror();

    /// <summary>
    /// Handle of the Lua library. Reading it from outside forces the static constructor to run,
    /// which is what EnsureLoaded uses.
    /// </summary>
    public static readonly nint Library;

    /// <summary>
    /// Each type must match both the C prototype and the cast in the constructor, because nothing
    /// checks the arguments at run time. SuppressGCTransition fits only short calls that don't
    /// block or call back into managed code; adding it to one that can run Lua code would break the
    /// runtime.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint> luaL_newstate;
    public static readonly delegate* unmanaged[Cdecl]<nint, void> lua_close;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> lua_atpanic;
    public static readonly delegate* unmanaged[Cdecl]<nint, void> luaL_openlibs;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> lua_gettop; // no gc
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void> lua_settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushvalue; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_remove; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_insert; // no gc
    /// <summary>
    /// Returns 0 when the stack can't grow, which the caller has to test before pushing.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_checkstack;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_type; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double> lua_tonumber; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_toboolean; // no gc
    /// <summary>
    /// Not marked "no gc": converting a number in place creates a string. The length comes back
    /// through the pointer because Lua strings may contain zero bytes.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*> lua_tolstring;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint> lua_objlen; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*> lua_touserdata; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> lua_rawequal; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> lua_pushnil; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> lua_pushnumber; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushboolean; // no gc
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, void> lua_pushlstring;
    public static readonly delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void> lua_pushcclosure;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void> lua_pushlightuserdata; // no gc
    /// <summary>
    /// This and lua_getfield may run an __index metamethod, unlike the raw variants below.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void> lua_gettable;
    public static readonly delegate* unmanaged[Cdecl]<nint, int, byte*, void> lua_getfield;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_rawget; // no gc
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> lua_rawgeti; // no gc
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged[Cdecl]<nint, nuint, void*> lua_newuserdata;
    /// <summary>
    /// Pushes nothing when it returns 0, so pop the metatable only after a non-zero result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_getmetatable; // no gc
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void> lua_rawset;
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> lua_rawseti;
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_setmetatable;
    /// <summary>
    /// Arguments after the state: argument count, result count and the stack index of the message
    /// handler, 0 for none. Returns 0 on success; otherwise an error value replaces the function
    /// and its arguments.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int> lua_pcall;
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, int> lua_gc;
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_next;
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> luaL_ref;
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> luaL_unref;
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int> luaL_loadbuffer;

    /// <summary>
    /// An exception in here reaches the caller wrapped in TypeInitializationException, and the type
    /// stays unusable for the rest of the process, as the runtime doesn't run a static constructor
    /// again.
    /// </summary>
    static LuaNative()
    {
        // Must come first: Get looks up every export in this handle.
        Library = dlopen(LibraryName, RTLD_NOW | RTLD_GLOBAL);
        if (Library == 0)
        {
            // Read straight after the failure, since a later dl call replaces the message.
            var error = Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error";
            throw new DllNotFoundException("cannot load " + LibraryName + ": " + error);
        }

        // Get throws EntryPointNotFoundException for a missing export, so an incompatible library
        // fails here and not at a first call later on.
        luaL_newstate = (delegate* unmanaged[Cdecl]<nint>)Get("luaL_newstate");
        lua_close = (delegate* unmanaged[Cdecl]<nint, void>)Get("lua_close");
        lua_atpanic = (delegate* unmanaged[Cdecl]<nint, nint, nint>)Get("lua_atpanic");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<nint, void>)Get("luaL_openlibs");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)Get("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl]<nint, int, void>)Get("lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_insert");
        lua_checkstack = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("lua_checkstack");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_type");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double>)Get("lua_tonumber");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_toboolean");
        lua_tolstring = (delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*>)Get("lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint>)Get("lua_objlen");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*>)Get("lua_touserdata");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)Get("lua_rawequal");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)Get("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)Get("lua_pushnumber");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_pushboolean");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, void>)Get("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void>)Get("lua_pushcclosure");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void>)Get("lua_pushlightuserdata");
        lua_gettable = (delegate* unmanaged[Cdecl]<nint, int, void>)Get("lua_gettable");
        lua_getfield = (delegate* unmanaged[Cdecl]<nint, int, byte*, void>)Get("lua_getfield");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)Get("lua_rawgeti");
        lua_createtable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Get("lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl]<nint, nuint, void*>)Get("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_getmetatable");
        lua_rawset = (delegate* unmanaged[Cdecl]<nint, int, void>)Get("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Get("lua_rawseti");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("lua_setmetatable");
        lua_pcall = (delegate* unmanaged[Cdecl]<nint, int, int, int, int>)Get("lua_pcall");
        lua_gc = (delegate* unmanaged[Cdecl]<nint, int, int, int>)Get("lua_gc");
        lua_next = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("lua_next");
        luaL_ref = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Get("luaL_unref");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int>)Get("luaL_loadbuffer");

        // RTLD_NOW binds the gate's symbols while it loads, so the Lua library has to be in the
        // process by now.
        var gate = LoadGate();
        var setEntry = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int, int>, void>)NativeLibrary.GetExport(gate, "platform_lua_gate_set_entry");
        // The gate gets its way into managed code before lua_gate is stored, so no closure can be
        // made from this field while the entry is still unset.
        setEntry(LuaCallbacks.EntryPointer);
        lua_gate = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(gate, "platform_lua_gate");
    }

    /// <summary>The C closure every bound C# function is pushed as (upvalue 1: its slot).</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int> lua_gate;

    private static nint Get(string name) => NativeLibrary.GetExport(Library, name);

    // Next to the program first, then next to this assembly (a host that loads it from elsewhere).
    private static nint LoadGate()
    {
        // Collects load errors of gate files that exist but can't be opened; if it stays empty,
        // the exception says that no file was found.
        var tried = new List<string>();
        foreach (var folder in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LuaNative).Assembly.Location) })
        {
            // Assembly.Location is empty for an assembly not loaded from a file, such as in a
            // single-file program, so there may be no second folder.
            if (string.IsNullOrEmpty(folder)) continue;
            var path = Path.Combine(folder, GateLibraryName);
            if (!File.Exists(path)) continue;
            var handle = dlopen(path, RTLD_NOW);
            // The first copy that loads wins; a copy that fails is noted and the next folder still
            // gets its turn.
            if (handle != 0) return handle;
            tried.Add(path + ": " + (Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error"));
        }
        throw new DllNotFoundException("cannot load " + GateLibraryName + (tried.Count == 0 ? " (not next to the program; the build makes it)" : ": " + string.Join("; ", tried)));
    }

    /// <summary>Makes sure the library is loaded (globally) before anything else touches it.</summary>
    public static void EnsureLoaded() => _ = Library;

    /// <summary>
    /// Pushes s as UTF-8. Text of up to 256 chars is encoded on the stack, longer text in an array.
    /// Lua copies the bytes, so neither buffer has to outlive the call.
    /// </summary>
    public static void PushString(nint L, string s)
    {
        if (s.Length <= 256)
        {
            // UTF-8 needs at most three bytes per UTF-16 char (a surrogate pair takes four for
            // two), so 768 bytes is the upper limit here.
            Span<byte> buffer = stackalloc byte[s.Length * 3];
            var n = System.Text.Encoding.UTF8.GetBytes(s, buffer);
            fixed (byte* p = buffer) lua_pushlstring(L, p, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span gives a null pointer. The address of p itself then stands in as a
        // non-null pointer, which is not read since the length is 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string (or number, converted in place) at <paramref name="index"/>, or null.</summary>
    public static string? ToString(nint L, int index)
    {
        nuint len;
        var p = lua_tolstring(L, index, &len);
        // Null means the value is neither a string nor a number. Bytes that aren't valid UTF-8
        // become replacement characters, so binary data should go through ToBytes. The checked
        // cast throws if the length exceeds int.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The bytes of the string at <paramref name="index"/>; valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToBytes(nint L, int index)
    {
        nuint len;
        var p = lua_tolstring(L, index, &len);
        // The span points into Lua's own memory. A value that is neither string nor number gives
        // an empty span, just like an empty string, so check the type first where that matters.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Pushes the field named key, honouring metamethods. Nothing is pushed before the lookup, so a
    /// relative index can be passed on as it is.
    /// </summary>
    public static void GetField(nint L, int index, string key)
    {
        Span<byte> buffer = stackalloc byte[key.Length * 3 + 1];
        var n = System.Text.Encoding.UTF8.GetBytes(key, buffer);
        // lua_getfield takes no length and the encoder adds no terminator, hence the extra byte. A
        // key containing a zero char would be cut there.
        buffer[n] = 0;
        fixed (byte* p = buffer) lua_getfield(L, index, p);
    }

    /// <summary>Raw get of a string key; table at <paramref name="index"/> (absolute or relative).</summary>
    public static void RawGetField(nint L, int index, string key)
    {
        // The key pushed next would shift a relative index, so it is made absolute first: with
        // five slots in use, -1 becomes 5. Pseudo-indices don't move and are left alone.
        if (index < 0 && index > LUA_REGISTRYINDEX) index = lua_gettop(L) + index + 1;
        PushString(L, key);
        lua_rawget(L, index);
    }

    /// <summary>Raw set t[key] = top (popped); table at <paramref name="index"/>.</summary>
    public static void RawSetField(nint L, int index, string key)
    {
        // The relative index is counted with the value already on top: with three slots in use, a
        // table at -2 becomes 2.
        if (index < 0 && index > LUA_REGISTRYINDEX) index = lua_gettop(L) + index + 1;
        PushString(L, key);
        // lua_rawset expects the key below the value, but the key was pushed last; this swaps the
        // two. lua_rawset then pops both.
        lua_insert(L, -2);
        lua_rawset(L, index);
    }

    /// <summary>
    /// Compiles the chunk without running it. A result of 0 leaves the compiled function on the
    /// stack; any other status leaves an error message there.
    /// </summary>
    public static int LoadBuffer(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        // The name is read as a C string and needs its terminator, while the chunk goes with an
        // explicit length and may contain zero bytes.
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        {
            // Gives an empty chunk a non-null address, as pinning an empty span yields null. Being
            // a local, it needs no pinning and lives until the call returns.
            byte empty = 0;
            return luaL_loadbuffer(L, c == null ? &empty : c, (nuint)chunk.Length, n);
        }
    }
}
