using Engine;
using LuaRuntime;

/// <summary>Calls a script function on request with the component's transform and a state text.</summary>
public class LuaCallback : Component
{
    /// <summary>The function <see cref="Call"/> runs; null when unset.</summary>
    public LuaFunction func;

    /// <summary>Calls <see cref="func"/> with the own transform and <paramref name="state"/>; nothing when unset or released.</summary>
    public void Call(string state)
    {
        LuaFunction f = func;
        if (f == null || !f.IsAlive) return;
        f.BeginPCall();
        f.PushVariant(Transform);
        f.Push(state);
        f.PCall();
        f.EndPCall();
    }
}

/// <summary>Keeps a script table for its owner; lets go of it when destroyed.</summary>
public class LuaCachedTable : Component
{
    public LuaTable table;

    protected override void OnDestroy() => table = null;
}
