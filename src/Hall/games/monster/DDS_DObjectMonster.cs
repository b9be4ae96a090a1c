using Engine;
using Engine.Events;
using Engine.Physics;
using LuaRuntime;

/// <summary>
/// A mole of the whack-a-mole game: a pointer going down on its 2D collider reports its id, uid and hole
/// to the scripts (<see cref="DDS_NotificationToLua.OnMonsterTriggerEnterCallback"/>). It takes the relay
/// its template carries (<see cref="DGS_EventTriggerUtility"/>, never added) and fills its down slot
/// once, at its first start; its pool switches it on and off as it is spawned and handed back.
/// </summary>
public class DDS_DObjectMonster : Behaviour
{
    public int id = -1;
    public int uid = -1;
    public int holeID = -1;
    public LuaTable luaObject;
    internal Collider2D col2d;
    internal DGS_EventTriggerUtility eventTrigger;

    protected override void OnCreate() => DDS_TapObject.Take(this, out col2d, out eventTrigger);

    protected override void OnStart() => DDS_TapObject.HookUp(this, eventTrigger, OnTap);

    void OnTap(PointerEvent e) => DDS_NotificationToLua.OnMonsterTriggerEnterCallback?.Invoke(id, uid, holeID);

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);
    public void SetPosition(float x, float y, float z) => Transform.localPosition = new Vector3(x, y, z);
    public void EnableCollider() => DDS_TapObject.SetCollider(col2d, true);
    public void DisableCollider() => DDS_TapObject.SetCollider(col2d, false);
    public void OpenShader() => DGS_Util.OpenShader(Transform);
    public void CloseShader() => DGS_Util.CloseShader(Transform);
    /// <summary>Forgets the script object (its handle is not released).</summary>
    public void Clear() => luaObject = null;
}

/// <summary>
/// The whack-a-mole ground: a pointer going down on its 2D collider reports the screen point of the press
/// (<see cref="DDS_NotificationToLua.OnEmptyTriggerEnterCallback"/>, z always 0). Not bound: it works on taps alone.
/// </summary>
public class DDS_DObjectScene : Behaviour
{
    public int id = -1;
    public int uid = -1;
    public int holeID = -1;
    public LuaTable luaObject;
    internal Collider2D col2d;
    internal DGS_EventTriggerUtility eventTrigger;

    protected override void OnCreate() => DDS_TapObject.Take(this, out col2d, out eventTrigger);

    protected override void OnStart() => DDS_TapObject.HookUp(this, eventTrigger, OnTap);

    void OnTap(PointerEvent e) => DDS_NotificationToLua.OnEmptyTriggerEnterCallback?.Invoke(e.pressPosition.x, e.pressPosition.y, 0f);

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);
    public void SetPosition(float x, float y, float z) => Transform.localPosition = new Vector3(x, y, z);
    public void EnableCollider() => DDS_TapObject.SetCollider(col2d, true);
    public void DisableCollider() => DDS_TapObject.SetCollider(col2d, false);
    public void OpenShader() => DGS_Util.OpenShader(Transform);
    public void CloseShader() => DGS_Util.CloseShader(Transform);
    public void Clear() => luaObject = null;
}

/// <summary>A weapon of the whack-a-mole game: an id and a uid for the scripts, no behaviour.</summary>
public class DDS_DObjectWeapon : Behaviour
{
    public int id = -1;
    public int uid = -1;

    public void Clear() { }
}

/// <summary>The steps the two tap objects share.</summary>
static class DDS_TapObject
{
    internal static void Take(Component c, out Collider2D col2d, out DGS_EventTriggerUtility relay)
    {
        col2d = c.GetComponent<Collider2D>();
        relay = c.GetComponent<DGS_EventTriggerUtility>();
    }

    /// <summary>Puts the tap handler in the relay's down slot, replacing what was there; without a relay, one error line.</summary>
    internal static void HookUp(Component c, DGS_EventTriggerUtility relay, DGS_EventTriggerUtility.VoidDelegate onTap)
    {
        if (relay is null || relay.IsDestroyed)
        {
            Log.Error(c.SceneObject.Name + " eventTrigger is null");
            return;
        }
        relay.onDown = onTap;
    }

    internal static void SetCollider(Collider2D col2d, bool on)
    {
        if (col2d is not null && !col2d.IsDestroyed) col2d.Enabled = on;
    }
}
