using Engine;
using Engine.Physics;
using LuaRuntime;

/// <summary>
/// An instance of a script class attached to a scene object: the object's creation, start, trigger entry
/// and destruction are forwarded to the instance's "Awake", "Start", "OnTriggerEnter" and "OnDestroy".
/// </summary>
public class DGS_LuaComponent : Component, ITriggerHandler
{
    /// <summary>The attached script instance; null until attached.</summary>
    public LuaTable table;
    /// <summary>The instance's field "name" when it was attached: the key of <see cref="Get(SceneObject, LuaTable)"/> and <see cref="Remove(SceneObject, LuaTable)"/>.</summary>
    public string name;

    /// <summary>Makes an instance of the class through its "New" and attaches it in a new component; null when that fails.</summary>
    public static LuaTable Add(SceneObject go, LuaTable luaClass)
    {
        if (go == null || luaClass == null) return null;
        LuaFunction make = luaClass.FindFunction("New");
        if (make == null) return null;
        object result;
        try
        {
            make.BeginPCall();
            make.Push(luaClass);
            make.PCall();
            if (make.ResultCount != 1)
            {
                make.EndPCall();
                return null;
            }
            result = make.CheckVariant(1);
            make.EndPCall();
        }
        finally { make.Release(); }
        if (result is not LuaTable instance)
            throw new LuaException("DGS_LuaComponent.Add: the class's New gave " + (result == null ? "nil" : "a " + LuaKind(result)) + ", not a table");
        var c = go.AddComponent<DGS_LuaComponent>();
        if (c == null) return null;
        c.table = instance;
        c.name = instance.Find("name") as string;
        c.Forward("Awake", go);
        return instance;
    }

    /// <summary>Attaches an instance of the class that stands under the global name; null when there is none.</summary>
    public static LuaTable Add(SceneObject go, string luaClass)
    {
        if (string.IsNullOrEmpty(luaClass)) return null;
        LuaTable t = HallCore.LuaManager.inst?.GetTable(luaClass);
        return t == null ? null : Add(go, t);
    }

    /// <summary>The instance of the first component whose instance name is the class's field "name"; null when none.</summary>
    public static LuaTable Get(SceneObject go, LuaTable luaClass)
    {
        if (go == null || luaClass == null) return null;
        string key = luaClass.Find("name") as string;
        foreach (var c in go.GetComponents<DGS_LuaComponent>())
            if (c.name == key) return c.table;
        return null;
    }

    /// <summary>As <see cref="Get(SceneObject, LuaTable)"/>, with the class table found by its global name.</summary>
    public static LuaTable Get(SceneObject go, string luaClass)
    {
        if (go == null || luaClass == null) return null;
        LuaTable t = HallCore.LuaManager.inst?.GetTable(luaClass);
        return t == null ? null : Get(go, t);
    }

    /// <summary>Destroys every component whose instance name is the class's field "name".</summary>
    public static void Remove(SceneObject go, LuaTable luaClass)
    {
        if (go == null || luaClass == null) return;
        RemoveNamed(go, luaClass.Find("name") as string);
    }

    /// <summary>Destroys every component whose instance name is the given name (no class lookup).</summary>
    public static void Remove(SceneObject go, string luaClass)
    {
        if (go == null || luaClass == null) return;
        RemoveNamed(go, luaClass);
    }

    static void RemoveNamed(SceneObject go, string key)
    {
        foreach (var c in go.GetComponents<DGS_LuaComponent>())
            if (c.name == key) Destroy(c);
    }

    /// <summary>Calls the instance's "Print" with the instance.</summary>
    public void Print() => Forward("Print", null, false);

    protected override void OnStart() => Forward("Start", SceneObject);

    public void OnTriggerEnter(Collider other) => Forward("OnTriggerEnter", other?.SceneObject);
    void ITriggerHandler.OnTriggerStay(Collider other) { }
    void ITriggerHandler.OnTriggerExit(Collider other) { }

    protected override void OnDestroy() => Forward("OnDestroy", SceneObject);

    // calls table.fn(table[, arg]); a missing table or function is skipped, a script error is logged
    void Forward(string fn, SceneObject arg, bool withArg = true)
    {
        LuaTable t = table;
        if (t == null || !t.IsAlive) return;
        LuaFunction f = t.FindFunction(fn);
        if (f == null) return;
        try
        {
            f.BeginPCall();
            f.Push(t);
            if (withArg) f.PushObject(arg);
            f.PCall();
            f.EndPCall();
        }
        catch (LuaException e) { Log.Error("DGS_LuaComponent " + name + "." + fn + ": " + e.Message); }
        finally { f.Release(); }
    }

    static string LuaKind(object o) => o switch
    {
        string => "string",
        double or float or int or long => "number",
        bool => "boolean",
        LuaFunction => "function",
        _ => "userdata",
    };
}
