/*
 * The yardstick of a host call of a script function: the calls a C host makes for it
 * (stack level, error handler and function from the registry, one number argument, the protected
 * call keeping all results, the result read, the stack put back), made from C in a loop.
 */
#include <lua.h>
#include <lauxlib.h>

static int traceback(lua_State *L)
{
    luaL_traceback(L, L, lua_tostring(L, 1), 1);
    return 1;
}

/* Calls the function at registry reference fn n times with 0..n-1; returns the sum of its results. */
__attribute__((visibility("default"))) double bench_host_calls(lua_State *L, int fn, int n)
{
    lua_pushcfunction(L, traceback);
    int handler = luaL_ref(L, LUA_REGISTRYINDEX);
    double sum = 0;
    for (int i = 0; i < n; i++) {
        int base = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
        lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
        lua_pushnumber(L, i);
        if (lua_pcall(L, lua_gettop(L) - base - 2, LUA_MULTRET, base + 1) == 0) sum += lua_tonumber(L, base + 2);
        lua_settop(L, base);
    }
    luaL_unref(L, LUA_REGISTRYINDEX, handler);
    return sum;
}
