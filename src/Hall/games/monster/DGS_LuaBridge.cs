using Engine;
using Engine.Physics;
using LuaRuntime;

/// <summary>
/// Forwards the 3D trigger and collision contacts of its object to the functions of a script table
/// (<see cref="luaObject"/>), looked up anew at every contact, and keeps a few of the object's components for the scripts.
/// </summary>
public class DGS_LuaBridge : Component, ITriggerHandler, ICollisionHandler
{
    public int uid;
    public int id;
    public LuaTable luaObject;
    public string luaName;

    // the function last looked up for each contact kind (released right after its call)
    internal LuaFunction m_onTriggerEnterFunc, m_onTriggerStayFunc, m_onTriggerExitFunc;
    internal LuaFunction m_onCollisionEnterFunc, m_onCollisionStayFunc, m_onCollisionExitFunc;

    /// <summary>The first renderer (sprite or skinned mesh) on the object or its children.</summary>
    public Behaviour renderer;
    /// <summary>The object's character controller: the engine has none, so this stays null unless the scripts set it.</summary>
    public Component charCtrl;
    public Animator animator;
    public AnimatorController runtimeAnimatorCtrl;
    public MotionClip[] animationClips;

    protected override void OnCreate()
    {
        renderer = (Behaviour)GetComponentInChildren<SpriteRenderer>() ?? GetComponentInChildren<SkinnedMeshRenderer>();
        animator = GetComponent<Animator>();
        if (animator != null) runtimeAnimatorCtrl = animator.Controller;
        if (runtimeAnimatorCtrl != null) animationClips = runtimeAnimatorCtrl.Clips.ToArray();
    }

    /// <summary>Drops the script table (its handle is not released).</summary>
    public void Clear() => luaObject = null;

    public void OnTriggerEnter(Collider other) => Call(ref m_onTriggerEnterFunc, "OnTriggerEnter", other?.SceneObject);
    public void OnTriggerStay(Collider other) => Call(ref m_onTriggerStayFunc, "OnTriggerStay", other?.SceneObject);
    public void OnTriggerExit(Collider other) => Call(ref m_onTriggerExitFunc, "OnTriggerExit", other?.SceneObject);
    public void OnCollisionEnter(Collision c) => Call(ref m_onCollisionEnterFunc, "OnCollisionEnter", c);
    public void OnCollisionStay(Collision c) => Call(ref m_onCollisionStayFunc, "OnCollisionStay", c);
    public void OnCollisionExit(Collision c) => Call(ref m_onCollisionExitFunc, "OnCollisionExit", c);

    // luaObject.fn(luaObject, other): looked up now, released after the call; a script error is logged
    void Call(ref LuaFunction last, string fn, object other)
    {
        LuaTable t = luaObject;
        if (t == null || !t.IsAlive) return;
        LuaFunction f = last = t.FindFunction(fn);
        if (f == null) return;
        try
        {
            f.BeginPCall();
            f.Push(t);
            f.PushObject(other);
            f.PCall();
            f.EndPCall();
        }
        catch (LuaException e) { Log.Error("DGS_LuaBridge " + luaName + "." + fn + ": " + e.Message); }
        finally { f.Release(); }
    }
}
