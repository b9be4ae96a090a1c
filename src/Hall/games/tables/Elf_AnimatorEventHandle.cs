using Engine;
using LuaRuntime;

/// <summary>
/// Forwards the animation events of its object's clips (each calling "HandleEvent" with a name)
/// to one script function, which it keeps until another replaces it.
/// </summary>
public sealed class Elf_AnimatorEventHandle : Component
{
    LuaFunction handleEvent;

    /// <summary>Keeps <paramref name="fun"/> for the next events; the one before is not released.</summary>
    public void SetHandleEventFun(LuaFunction fun) => handleEvent = fun;

    /// <summary>An animation event: calls the kept function with the event's name, when there is one.</summary>
    internal void HandleEvent(string eventName)
    {
        var fn = handleEvent;
        if (fn == null) return;
        try
        {
            fn.BeginPCall();
            fn.Push(eventName);
            fn.PCall();
            fn.EndPCall();
        }
        catch (Exception e) { Log.Exception(e); }
    }
}
