using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>Value types the prelude builds: bounds, rays, ray hits and touches.</summary>
public static unsafe class LuaValues
{
    public static void PushBounds(IntPtr l, float cx, float cy, float cz, float sx, float sy, float sz)
    {
        LuaStack.PushValue(l, LuaValueKind.Vector3, cx, cy, cz);
        LuaStack.PushValue(l, LuaValueKind.Vector3, sx, sy, sz);
        LuaState.Get(l).CallValueFunction(l, 0, 2);
        lua_pop(l, 1);
    }

    public static void CheckBounds(IntPtr l, int idx, out (float x, float y, float z) center, out (float x, float y, float z) size)
    {
        if (lua_type(l, idx) != LUA_TTABLE) throw new LuaArgumentException(idx, "Bounds", LuaStack.KindAt(l, idx));
        lua_pushvalue(l, idx);
        LuaState.Get(l).CallValueFunction(l, 1, 1);
        LuaStack.CheckValue(l, -2, LuaValueKind.Vector3, out center.x, out center.y, out center.z, out _);
        LuaStack.CheckValue(l, -1, LuaValueKind.Vector3, out size.x, out size.y, out size.z, out _);
        lua_pop(l, 2);
    }

    public static void PushRay(IntPtr l, float ox, float oy, float oz, float dx, float dy, float dz)
    {
        LuaStack.PushValue(l, LuaValueKind.Vector3, ox, oy, oz);
        LuaStack.PushValue(l, LuaValueKind.Vector3, dx, dy, dz);
        LuaState.Get(l).CallValueFunction(l, 2, 2);
        lua_pop(l, 1);
    }

    public static void CheckRay(IntPtr l, int idx, out (float x, float y, float z) origin, out (float x, float y, float z) direction)
    {
        if (lua_type(l, idx) != LUA_TTABLE) throw new LuaArgumentException(idx, "Ray", LuaStack.KindAt(l, idx));
        lua_pushvalue(l, idx);
        LuaState.Get(l).CallValueFunction(l, 3, 1);
        LuaStack.CheckValue(l, -2, LuaValueKind.Vector3, out origin.x, out origin.y, out origin.z, out _);
        LuaStack.CheckValue(l, -1, LuaValueKind.Vector3, out direction.x, out direction.y, out direction.z, out _);
        lua_pop(l, 2);
    }

    /// <summary>A ray hit: the object hit, point, normal and distance.</summary>
    public static void PushRayHit(IntPtr l, object collider, (float x, float y, float z) point, (float x, float y, float z) normal, float distance)
    {
        LuaStack.PushEngineObject(l, collider);
        LuaStack.PushValue(l, LuaValueKind.Vector3, point.x, point.y, point.z);
        LuaStack.PushValue(l, LuaValueKind.Vector3, normal.x, normal.y, normal.z);
        lua_pushnumber(l, distance);
        LuaState.Get(l).CallValueFunction(l, 4, 4);
        lua_pop(l, 1);
    }

    /// <summary>A touch: finger id, position, position change, time change, tap count and phase (a number).</summary>
    public static void PushTouch(IntPtr l, int fingerId, (float x, float y) position, (float x, float y) delta, float deltaTime, int tapCount, int phase)
    {
        lua_pushnumber(l, fingerId);
        LuaStack.PushValue(l, LuaValueKind.Vector2, position.x, position.y);
        LuaStack.PushValue(l, LuaValueKind.Vector2, delta.x, delta.y);
        lua_pushnumber(l, deltaTime);
        lua_pushnumber(l, tapCount);
        lua_pushnumber(l, phase);
        LuaState.Get(l).CallValueFunction(l, 5, 6);
        lua_pop(l, 1);
    }
}
