/*
 * The gate every bound C# function is called through: a C closure that forwards to the one C# entry
 * and turns its error answer into a Lua error. The entry catches every exception and, on failure,
 * leaves the message on top of the stack and answers -1; only then does the gate call lua_error, with
 * no C# frame between it and the Lua code that called. So no Lua error ever unwinds through C#
 * frames and no C# exception ever reaches LuaJIT.
 *
 * The gate reads the closure's one upvalue (the light userdata holding the slot's GC handle) and the
 * number of arguments, and hands both to the entry with the state: the entry makes no call back into Lua
 * before it reaches the slot, and the count checks of the bound functions none at all.
 *
 * Built without the C library (nothing here needs it); the lua_* functions resolve against the LuaJIT
 * copy that the program loaded with RTLD_GLOBAL before it loads this library.
 */
typedef struct lua_State lua_State;
typedef int (*platform_lua_entry)(lua_State *L, void *slot, int arguments);
extern int lua_error(lua_State *L);
extern void *lua_touserdata(lua_State *L, int index);
extern int lua_gettop(lua_State *L);

/* lua_upvalueindex(1) of Lua 5.1: LUA_GLOBALSINDEX - 1 */
#define SLOT_UPVALUE (-10002 - 1)

static platform_lua_entry entry;

void platform_lua_gate_set_entry(platform_lua_entry e) { entry = e; }

int platform_lua_gate(lua_State *L)
{
    int n = entry(L, lua_touserdata(L, SLOT_UPVALUE), lua_gettop(L));
    if (n < 0) return lua_error(L);
    return n;
}
