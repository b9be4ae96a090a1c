using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Physics;
using LuaRuntime;

/// <summary>
/// A 3D monster of the monster-shooting game: a front to its animator, clip callbacks, the hit flash,
/// the shader switch, showing and placing, and the report of a weapon's hit volume touching it.
/// </summary>
public class DGS_DObjectMonster : Behaviour, ITriggerHandler
{
    /// <summary>Distinct wait durations kept per monster; a duration beyond them gets a wait of its own.</summary>
    internal const int MaxCachedWaits = 16;

    public int uid = -1;
    public int id = -1;
    public int pathhID;
    public Transform zuiba;
    public Transform tanhao;
    public Renderer renderer;
    public CharacterController charCtrl;
    public Animator animator;
    public AnimatorController runtimeAnimatorCtrl;
    public MotionClip[] animationClips;

    internal DGS_DCollisionController m_dCollisionCtrl;
    /// <summary>One wait per duration, reused by value by every later wait of that duration.</summary>
    internal readonly Dictionary<float, WaitSeconds> waitDict = new();
    /// <summary>Clip callbacks waiting for their time.</summary>
    internal readonly List<AnimLuaCallback> pending = new();

    protected override void OnCreate()
    {
        foreach (var t in GetComponentsInChildren<Transform>(false))
        {
            if (t.Name == "zuiba") zuiba = t;
            if (t.Name == "tanhao") tanhao = t;
        }
        renderer = GetComponentInChildren<Renderer>(false);
        charCtrl = GetComponent<CharacterController>();
        animator = GetComponent<Animator>();
        runtimeAnimatorCtrl = animator?.Controller;
        animationClips = runtimeAnimatorCtrl?.AnimationClips;
    }

    public void PlayAnimation(string condition)
    {
        if (animator is null) return;
        animator.SetBool(condition, true);
        animator.SetTrigger(condition);
    }

    public void PlayAnimation(string condition, string speedParam, float speedValue)
    {
        if (animator is null) return;
        animator.SetFloat(speedParam, speedValue);
        animator.SetBool(condition, true);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once, <paramref name="progress"/> × the length of the clip named
    /// <paramref name="condition"/> (any case) after the clip is found. The search takes a frame per clip
    /// passed over; nothing is played here.
    /// </summary>
    public void AddAnimationCallback(string condition, LuaFunction callback, float progress)
    {
        if (!SceneObject.ActiveInHierarchy) { callback?.Release(); return; }
        StartRoutine(FindClip(condition, callback, progress));
    }

    IEnumerator FindClip(string condition, LuaFunction callback, float progress)
    {
        if (animator is null || animationClips is null) { callback?.Release(); yield break; }
        string want = condition?.ToLowerInvariant();
        for (int i = 0; i < animationClips.Length; i++)
        {
            if (animationClips[i].Name.ToLowerInvariant() == want)
            {
                var rec = new AnimLuaCallback { callback = callback, time = progress * animationClips[i].Length };
                pending.Add(rec);
                StartRoutine(nameof(OnAnimationCallback), rec);
                yield break;
            }
            yield return null;
        }
        callback?.Release();
    }

    IEnumerator OnAnimationCallback(AnimLuaCallback rec)
    {
        yield return WaitFor(rec.time);
        pending.Remove(rec);
        var f = rec.callback;
        rec.callback = null;
        if (f is null) yield break;
        try { if (f.IsAlive) f.Call(); }
        catch (LuaException e) { Log.Error("DGS_DObjectMonster animation callback: " + e.Message); }
        finally { f.Release(); }
    }

    WaitSeconds WaitFor(float seconds)
    {
        if (waitDict.TryGetValue(seconds, out var w)) return w;
        w = new WaitSeconds(seconds);
        if (waitDict.Count < MaxCachedWaits) waitDict[seconds] = w;
        return w;
    }

    public void AttackMaterial(float r, float g, float b, float time)
    {
        if (renderer is not null) DGS_Util.AttackTo(renderer, new Color(r, g, b, 1f), time);
    }

    public void AttackMaterial(float r, float g, float b)
    {
        if (renderer is not null) DGS_Util.AttackTo(renderer, new Color(r, g, b, 1f));
    }

    public void EnableAnimator() { if (animator is not null) animator.Enabled = true; }
    public void DisableAnimator() { if (animator is not null) animator.Enabled = false; }
    public void SetAnimatorSpeed(float speed = 1f) { if (animator is not null) animator.Speed = speed; }
    public void OpenShader() => DGS_Util.OpenShader(Transform);
    public void CloseShader() => DGS_Util.CloseShader(Transform);
    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);
    public void SetPosition(float x, float y, float z) => Transform.localPosition = new Vector3(x, y, z);

    /// <summary>Cancels the waiting clip callbacks (their functions released). A clip search still stepping may start a wait after this.</summary>
    public void Clear()
    {
        StopRoutine(nameof(OnAnimationCallback));
        ReleasePending();
    }

    // A deactivated monster (hidden, or handed back to its pool) ends its searches and waits with its
    // object; their functions are released here rather than left to the script's collector.
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) ReleasePending();
    }

    void ReleasePending()
    {
        foreach (var rec in pending)
        {
            rec.callback?.Release();
            rec.callback = null;
        }
        pending.Clear();
    }

    internal void SetBoolValue(string conditionName, bool result) => animator?.SetBool(conditionName, result);
    internal void SetTriggerValue(string conditionName) => animator?.SetTrigger(conditionName);
    internal void SetFloatValue(string conditionName, float result) => animator?.SetFloat(conditionName, result);
    internal void SetIntegerValue(string conditionName, int result) => animator?.SetInteger(conditionName, result);

    public void OnTriggerEnter(Collider other)
    {
        m_dCollisionCtrl = other?.GetComponent<DGS_DCollisionController>();
        if (m_dCollisionCtrl is null) return;
        DGS_NotificationToLua.OnMonsterTriggerEnterCallback?.Invoke(uid, other.SceneObject.Layer, m_dCollisionCtrl.luaObject);
    }

    void ITriggerHandler.OnTriggerStay(Collider other) { }
    void ITriggerHandler.OnTriggerExit(Collider other) { }
}

/// <summary>A weapon object: reports every trigger contact with its uid and the other object's layer.</summary>
public class DGS_DObjectWeapon : Behaviour, ITriggerHandler
{
    public int uid = -1;
    public int id = -1;
    public Collider collider;
    public Rigidbody rigidbody;

    protected override void OnCreate()
    {
        // the template may have set them
        collider ??= GetComponent<Collider>();
        rigidbody ??= GetComponent<Rigidbody>();
    }

    public void EnableCollider() { if (collider is not null) collider.Enabled = true; }
    public void DisableCollider() { if (collider is not null) collider.Enabled = false; }
    public void Clear() { }

    public void OnTriggerEnter(Collider other) =>
        DGS_NotificationToLua.OnWeaponTriggerEnterCallback?.Invoke(uid, other.SceneObject.Layer);

    void ITriggerHandler.OnTriggerStay(Collider other) { }
    void ITriggerHandler.OnTriggerExit(Collider other) { }
}

/// <summary>A scene widget owned by a script table: a weapon's hit volume touching it calls the table's "OnTriggerEnter".</summary>
public class DGS_DObjectWidget : Behaviour, ITriggerHandler
{
    public Collider collider;
    public Rigidbody rigidbody;
    public LuaTable luaObject;
    internal LuaFunction m_onTriggerEnterfunc;
    internal DGS_DCollisionController m_dCollisionCtrl;

    protected override void OnCreate()
    {
        collider = GetComponent<Collider>();
        rigidbody = GetComponent<Rigidbody>();
    }

    public void EnableCollider() { if (collider is not null) collider.Enabled = true; }
    public void DisableCollider() { if (collider is not null) collider.Enabled = false; }
    public void Clear() => luaObject = null;

    public void OnTriggerEnter(Collider other)
    {
        var t = luaObject;
        if (t is null || !t.IsAlive) return;
        m_onTriggerEnterfunc?.Release();
        var f = m_onTriggerEnterfunc = t.FindFunction("OnTriggerEnter");
        if (f is null) return;
        m_dCollisionCtrl = other.GetComponent<DGS_DCollisionController>();
        if (m_dCollisionCtrl is null) return;
        try
        {
            f.BeginPCall();
            f.Push(t);
            f.Push(other.SceneObject.Layer);
            f.Push(m_dCollisionCtrl.luaObject);
            f.PCall();
            f.EndPCall();
        }
        catch (LuaException e) { Log.Error("DGS_DObjectWidget.OnTriggerEnter: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        m_onTriggerEnterfunc?.Release();
        m_onTriggerEnterfunc = null;
    }

    void ITriggerHandler.OnTriggerStay(Collider other) { }
    void ITriggerHandler.OnTriggerExit(Collider other) { }
}

/// <summary>The record on a weapon's hit volume that monsters and widgets read on contact.</summary>
public class DGS_DCollisionController : Behaviour
{
    public int weaponID;
    public int multiple;
    public SphereCollider sphereCld;
    public LuaTable luaObject;

    protected override void OnCreate() => sphereCld = GetComponent<SphereCollider>();

    public void Clear() => luaObject = null;
}

/// <summary>A money-flow text's record (not read by the host).</summary>
public class DGS_DMoneyFlow : Behaviour
{
    public Label text;
    public RectTransform rectTransform;
    public LuaTable luaObject;

    protected override void OnCreate()
    {
        text = GetComponent<Label>();
        rectTransform = GetComponent<RectTransform>();
    }

    public void Clear() => luaObject = null;
}

/// <summary>The turret's anchors, set in the template.</summary>
public class DGS_PaotaiController : Behaviour
{
    internal Transform m_originGo;
    internal Transform m_linkJoint;
    public Transform OriginGo => m_originGo;
    public Transform LinkJoint => m_linkJoint;
}

/// <summary>The actor's anchors, set in the template.</summary>
public class DGS_DActorController : Behaviour
{
    internal Transform m_originGo;
    internal Transform m_originLiulian;
    public Transform OriginGo => m_originGo;
    public Transform OriginLiulianGo => m_originLiulian;
}
