using static LuaRuntime.LuaNative;

namespace LuaRuntime;

public sealed unsafe partial class LuaState
{
    int classMakeRef, classSetBaseRef, classRefillRef, classSealRef;
    IntPtr globalsPointer;

    // The member lookup of the class tables, in Lua so that the JIT compiles it into the scripts' traces.
    //
    // Each class keeps its own members where they were registered (raw fields of the class table, and
    // the getter, setter and constant tables ".get", ".set", ".const"); the lookup reads flat tables that
    // hold the class's and all its bases' members, so it has no loop (a loop in a metamethod aborts the
    // trace of the calling loop, and the JIT then gives up on that loop for good). The flat tables are
    // rebuilt when a class is closed (registered or reopened), when its base is set (a base may be
    // registered after the class), and when a script adds a member to a class table; a rebuild passes
    // on to the classes deriving from it.
    //
    // Lookup order, as a walk up the base chain would give it: the object's own class's raw fields
    // first (read live, so a script that replaces a method of that class is seen at once), then per
    // class from the nearest: its raw members, getters, constants. Writes: the nearest setter, or the
    // nearest read-only mark (a missing setter or a constant).
    const string ClassLookup = @"
local rawget, rawset, type, error, tostring, next, ipairs = rawget, rawset, type, error, tostring, next, ipairs
local infos = {}

local function clear(t) for k in next, t do t[k] = nil end end

local function fill(info)
    local M, G, S, mt = info.M, info.G, info.S, info.mt
    clear(M) clear(G) clear(S)
    local b = info.base and infos[info.base]
    if b then
        for k, v in next, b.M do M[k] = v end
        for k, v in next, b.G do G[k] = v end
        for k, v in next, b.S do S[k] = v end
    end
    -- this class's getters shadow what the bases have under the same name, and so on down
    for k, v in next, rawget(mt, '.get') do G[k] = v M[k] = nil end
    for k, v in next, rawget(mt, '.const') do M[k] = v G[k] = nil S[k] = false end
    for k, v in next, rawget(mt, '.set') do S[k] = v end
    for k, v in next, mt do M[k] = v G[k] = nil end
    for _, child in ipairs(info.children) do fill(child) end
end

local function make(mt, name)
    local M, G, S = {}, {}, {}
    local info = { mt = mt, M = M, G = G, S = S, children = {} }
    infos[mt] = info
    local function index(obj, k)
        local v = rawget(mt, k)
        if v ~= nil then return v end
        v = M[k]
        if v ~= nil then return v end
        local g = G[k]
        if g then return g(obj) end
        if g == false then error('property ' .. tostring(k) .. ' of ' .. name .. ' is write-only', 2) end
        if type(obj) == 'userdata' then
            error('field or property ' .. tostring(k) .. ' does not exist on ' .. name, 2)
        end
        return nil
    end
    local function newindex(obj, k, v)
        local s = S[k]
        if s then s(obj, v) return end
        if s == false then error('property ' .. tostring(k) .. ' of ' .. name .. ' is read-only', 2) end
        if type(obj) == 'table' and not info.sealed then
            rawset(obj, k, v)
            local added = infos[obj]
            if added then fill(added) end
            return
        end
        error('field or property ' .. tostring(k) .. ' does not exist on ' .. name, 2)
    end
    return index, newindex
end

local function setbase(mt, base)
    local info, b = infos[mt], infos[base]
    if info.base == base then return end
    if info.base then
        local old = infos[info.base].children
        for i = #old, 1, -1 do if old[i] == info then table.remove(old, i) end end
    end
    info.base = base
    b.children[#b.children + 1] = info
    fill(info)
end

local function refill(mt)
    local info = infos[mt]
    if info then fill(info) end
end

-- an enumeration's table takes no new names either
local function seal(mt)
    local info = infos[mt]
    if info then info.sealed = true end
end

return make, setbase, refill, seal";

    void LoadClassLookup(IntPtr l)
    {
        int top = lua_gettop(l);
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        globalsPointer = lua_topointer(l, -1);
        lua_pop(l, 1);
        lua_rawgeti(l, LUA_REGISTRYINDEX, tracebackRef);
        if (LoadBuffer(l, System.Text.Encoding.UTF8.GetBytes(ClassLookup), "=class") != 0 || lua_pcall(l, 0, 4, top + 1) != 0)
            throw new LuaException(LuaNative.ToString(l, -1));
        classSealRef = luaL_ref(l, LUA_REGISTRYINDEX);
        classRefillRef = luaL_ref(l, LUA_REGISTRYINDEX);
        classSetBaseRef = luaL_ref(l, LUA_REGISTRYINDEX);
        classMakeRef = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_settop(l, top);
    }

    /// <summary>Calls one of the lookup's functions with the class table at idx (and a second class table by ref, when not 0).</summary>
    void CallClassLookup(IntPtr l, int fnRef, int idx, int otherRef)
    {
        idx = AbsIndex(l, idx);
        if (lua_type(l, idx) != LUA_TTABLE) return;
        lua_rawgeti(l, LUA_REGISTRYINDEX, fnRef);
        lua_pushvalue(l, idx);
        int n = 1;
        if (otherRef != 0) { lua_rawgeti(l, LUA_REGISTRYINDEX, otherRef); n = 2; }
        if (lua_pcall(l, n, 0, 0) != 0)
        {
            string msg = LuaNative.ToString(l, -1);
            lua_pop(l, 1);
            throw new LuaException(msg);
        }
    }
}
