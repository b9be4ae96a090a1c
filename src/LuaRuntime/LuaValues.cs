using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>Value types the prelude builds: bounds, rays, ray hits and touches.</summary>
public static unsafe class LuaValues
{
    public static void PushBounds(IntPtr l, float cx, float cy, float cz, float sx, float sy, float sz) =>
        PushTwoVectors(l, BoundsNew, cx, cy, cz, sx, sy, sz);

    public static void CheckBounds(IntPtr l, int idx, out (float x, float y, float z) center, out (float x, float y, float z) size) =>
        CheckTwoVectors(l, idx, BoundsGet, "Bounds", out center, out size);

    public static void PushRay(IntPtr l, float ox, float oy, float oz, float dx, float dy, float dz) =>
        PushTwoVectors(l, RayNew, ox, oy, oz, dx, dy, dz);

    public static void CheckRay(IntPtr l, int idx, out (float x, float y, float z) origin, out (float x, float y, float z) direction) =>
        CheckTwoVectors(l, idx, RayGet, "Ray", out origin, out direction);

    // indices of the prelude's value-type functions
    const int BoundsNew = 0, BoundsGet = 1, RayNew = 2, RayGet = 3, RayHitNew = 4, TouchNew = 5;

    /// <summary>Builds a value from two 3D vectors through a prelude constructor.</summary>
    static void PushTwoVectors(IntPtr l, int constructor, float ax, float ay, float az, float bx, float by, float bz)
    {
        LuaStack.PushValue(l, LuaValueKind.Vector3, ax, ay, az);
        LuaStack.PushValue(l, LuaValueKind.Vector3, bx, by, bz);
        LuaState.Get(l).CallValueFunction(l, constructor, 2);
        lua_pop(l, 1);
    }

    /// <summary>Reads the two 3D vectors of a value through a prelude accessor.</summary>
    static void CheckTwoVectors(IntPtr l, int idx, int accessor, string kind,
        out (float x, float y, float z) a, out (float x, float y, float z) b)
    {
        if (lua_type(l, idx) != LUA_TTABLE) throw new LuaArgumentException(idx, kind, LuaStack.KindAt(l, idx));
        lua_pushvalue(l, idx);
        LuaState.Get(l).CallValueFunction(l, accessor, 1);
        LuaStack.CheckValue(l, -2, LuaValueKind.Vector3, out a.x, out a.y, out a.z, out _);
        LuaStack.CheckValue(l, -1, LuaValueKind.Vector3, out b.x, out b.y, out b.z, out _);
        lua_pop(l, 2);
    }

    /// <summary>A ray hit: the object hit, point, normal and distance.</summary>
    public static void PushRayHit(IntPtr l, object collider, (float x, float y, float z) point, (float x, float y, float z) normal, float distance)
    {
        LuaStack.PushEngineObject(l, collider);
        LuaStack.PushValue(l, LuaValueKind.Vector3, point.x, point.y, point.z);
        LuaStack.PushValue(l, LuaValueKind.Vector3, normal.x, normal.y, normal.z);
        lua_pushnumber(l, distance);
        LuaState.Get(l).CallValueFunction(l, RayHitNew, 4);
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
        LuaState.Get(l).CallValueFunction(l, TouchNew, 6);
        lua_pop(l, 1);
    }
}
