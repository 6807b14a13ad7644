/*
 * The gate every bound C# function is called through: a C closure that forwards to the one C# entry
 * and turns its error answer into a Lua error. The entry catches every exception and, on failure,
 * leaves the message on top of the stack and answers -1; only then does the gate call lua_error, with
 * no C# frame between it and the Lua code that called. So no Lua error ever unwinds through C#
 * frames and no C# exception ever reaches LuaJIT.
 *
 * Built without the C library (nothing here needs it); lua_error resolves against the LuaJIT copy that
 * the program loaded with RTLD_GLOBAL before it loads this library.
 */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
extern int lua_error(lua_State *L);

static lua_CFunction entry;

void platform_lua_gate_set_entry(lua_CFunction e) { entry = e; }

int platform_lua_gate(lua_State *L)
{
    int n = entry(L);
    if (n < 0) return lua_error(L);
    return n;
}
