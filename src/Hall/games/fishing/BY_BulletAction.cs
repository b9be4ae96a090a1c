using Engine;
using HallCore;

/// <summary>
/// A bullet of the fishing game. It flies along its own up axis at <see cref="speed"/>; an ordinary
/// bullet bounces off the screen's edges, a through bullet and a locked bullet are reported to the
/// scripts at an edge (every frame, until the scripts take them back). A locked bullet turns towards
/// its fish every <see cref="interval"/> seconds and hits only that fish. The pool's "OnSpawned" clears the lock.
/// </summary>
public class BY_BulletAction : Behaviour, Engine.Physics.ITriggerHandler
{
    public enum BulletType { ordinary = 0, through = 1 }

    static FishingShotState S => HallRun.Current.FishingShots;

    /// <summary>The world position of the screen's top-right corner; the play area lies within ± its x and y.</summary>
    internal static Vector3 boundyPos { get => S.BoundyPos; set => S.BoundyPos = value; }

    public BulletType bulletType;
    /// <summary>The locked fish's collider object, or null.</summary>
    internal Transform lockFish;
    internal BY_FishAction lockFishAction;
    public float speed = 30f;
    public float interval = 0.1f;

    // the re-aim routine, stepped in the update (a wait of interval seconds, then a turn) so that a
    // locked bullet allocates nothing while it flies
    bool reaiming;
    float reaimWait;

    /// <summary>Reads the screen's top-right corner into <see cref="boundyPos"/> through the camera of "GameCamera".</summary>
    public static void InitBoundyPos()
    {
        var cam = SceneObject.Find("GameCamera")?.GetComponent<Camera>()
            ?? throw new NullReferenceException("BY_BulletAction.InitBoundyPos: no object \"GameCamera\" with a camera");
        boundyPos = cam.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, 0));
    }

    /// <summary>0 ordinary, 1 through; any other value is ignored.</summary>
    public void OnSetBulletType(int type)
    {
        if (type == 0 || type == 1) bulletType = (BulletType)type;
    }

    /// <summary>Locks the bullet on a fish's collider object (null only clears the lock; a running re-aim goes on).</summary>
    public Transform LockFish
    {
        set
        {
            lockFish = value;
            if (value is null) return;
            lockFishAction = value.parent?.GetComponent<BY_FishAction>();
            reaiming = true;
            reaimWait = 0;
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        // positions in the bullets' parent's space (the world for a bullet without one): a holder at the
        // game camera's centre keeps the play area around the origin whatever the world's layout
        var p = t.localPosition;
        var b = boundyPos;
        bool beyond = p.x <= -b.x || p.x >= b.x || p.y <= -b.y || p.y >= b.y;
        if (lockFish is not null)
        {
            if (beyond) EventSlots.Fire(BY_NotificationToLua.DestroyBullet, SceneObject.Name, true);
        }
        else if (bulletType == BulletType.ordinary)
        {
            if (p.x <= -b.x || p.x >= b.x)
                t.localEulerAngles = new Vector3(0, 0, 360f - t.localEulerAngles.z);   // off a vertical edge
            if (p.y <= -b.y || p.y >= b.y)
                t.localEulerAngles = new Vector3(0, 0, 180f - t.localEulerAngles.z);   // off a horizontal edge (a corner: both)
            t.localPosition = new Vector3(Math.Clamp(p.x, -b.x, b.x), Math.Clamp(p.y, -b.y, b.y), 0);
        }
        else if (beyond) EventSlots.Fire(BY_NotificationToLua.DestroyBullet, SceneObject.Name, false);

        t.Translate(new Vector3(0, speed * dt, 0), Space.Self);
        if (reaiming) StepReaim(dt);
    }

    void StepReaim(float dt)
    {
        reaimWait += dt;
        if (reaimWait < interval) return;
        reaimWait = 0;
        var fish = lockFishAction;
        if (fish is null || fish.IsDestroyed || fish.isDie) { reaiming = false; return; }   // flies on straight
        if (lockFish is not { IsDestroyed: false } target) return;
        var me = Transform.position;
        var to = target.position;
        Transform.localEulerAngles = new Vector3(0, 0, HeadingTo(to.x - me.x, to.y - me.y));
    }

    /// <summary>The angle from the world up axis to (dx, dy): positive turning left (counter-clockwise), negative turning right.</summary>
    internal static float HeadingTo(float dx, float dy)
    {
        var d = new Vector3(dx, dy, 0);
        float angle = Vector3.Angle(Vector3.up, d);
        return Vector3.Cross(Vector3.up, d).z > 0 ? angle : -angle;
    }

    void Engine.Physics.ITriggerHandler.OnTriggerEnter(Engine.Physics.Collider other)
    {
        var hit = other.Transform;
        if (lockFish is not null && hit != lockFish) return;   // a locked bullet passes through other fish
        var root = hit.parent;
        // a collider without a fish above it is skipped (the templates and the layer pairs should keep it away)
        if (root?.GetComponent<BY_FishAction>() is not { } fish) return;
        fish.Hurt();
        var lp = root.localPosition;
        EventSlots.Fire(BY_NotificationToLua.OnBuletHitFish, SceneObject.Name, fish.mFishId, lp.x, lp.y);
    }

    void Engine.Physics.ITriggerHandler.OnTriggerStay(Engine.Physics.Collider other) { }
    void Engine.Physics.ITriggerHandler.OnTriggerExit(Engine.Physics.Collider other) { }

    void OnSpawned(object pool)
    {
        lockFish = null;
        lockFishAction = null;
        reaiming = false;
    }
}
