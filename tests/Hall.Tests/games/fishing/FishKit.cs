/*
 * Provides the common ground of the fishing tests: a seeded run, callbacks that write to Events, a
 * started host, and fish built from code instead of assets. The usual order is StartHost, then
 * FishTemplate, then Spawn, then a call to Move by the test itself; Spawn needs the Pool that
 * StartHost sets. The callbacks are static and capture the test instance, so only the latest
 * constructed test receives events, and tests built on this class must not run side by side.
 */
using Engine;
using Engine.Physics;
using Hall.Tests.Pools;
using HallCore;

namespace Hall.Tests.Games.Fishing;

/// <summary>
/// The fishing scene as a test needs it: the host with its pool on one object, a fish template
/// (root with an animator, "Body" with a box collider and a skinned mesh, "LockNode" with "Self" and
/// "Other") and the fish events noted in <see cref="Events"/>.
/// </summary>
public abstract class FishTest : PoolTest
{
    protected readonly List<string> Events = new();
    protected BY_VantorToLua Host;
    /// <summary>
    /// Stays null after StartHost(pool: false), so Spawn cannot be used in such a test.
    /// </summary>
    protected BY_SpawnPool Pool;

    protected FishTest()
    {
        HallRun.Begin();
        // Set after Begin, on the run it has just started; the fixed seed repeats the same
        // sequence of draws in each test.
        HallRun.Current.Fishing.Random = new Random(3);
        BY_NotificationToLua.FishInScreen = id => Events.Add($"in {id}");
        BY_NotificationToLua.FishOutScreen = (id, f) => Events.Add($"out {id} {f}");
        BY_NotificationToLua.DestroyFishFromLuaTable = id => Events.Add($"destroy {id}");
        BY_NotificationToLua.LockSelfFish = id => Events.Add($"lock {id}");
        BY_NotificationToLua.UnLockSelfFish = id => Events.Add($"unlock {id}");
        BY_NotificationToLua.LowFpsEvent = () => Events.Add("lowfps");
    }

    /// <summary>The host on a new object, with a pool beside it unless <paramref name="pool"/> is false; started.</summary>
    protected BY_VantorToLua StartHost(bool pool = true)
    {
        var o = new SceneObject("FishHost");
        // The random suffix keeps pool names apart when several tests create pools in one process.
        if (pool) Pool = Pool<BY_SpawnPool>("Fish" + Guid.NewGuid().ToString("N")[..6]);
        var target = pool ? Pool.SceneObject : o;
        Host = target.AddComponent<BY_VantorToLua>();
        // One frame lets the host's start-up code run before the test looks at it.
        Driver.Step();
        return Host;
    }

    static int templates;

    protected static AnimatorController FishController(float deathSeconds = 1f)
    {
        var c = new AnimatorController("fish");
        // No transition here reads swimState, so it merely shows which swim the fish's own code
        // has chosen; it starts at 1.
        c.AddParameter("die", ParameterKind.Bool).AddParameter("hurt", ParameterKind.Trigger).AddParameter("swimState", ParameterKind.Int, 1);
        var swim = new MotionClip("swim", true).Add("Body", ClipProperty.ScaleX, ClipCurve.Line(1f, 1f, 1f));
        // The clip lengths are what the tests time against: the death clip lasts deathSeconds,
        // hurt 0.3 s, blink 0.2 s and fast 1.5 s.
        var dead = new MotionClip("dead").Add("Body", ClipProperty.ScaleX, ClipCurve.Line(deathSeconds, 1f, 0.5f));
        var hurt = new MotionClip("hurtClip").Add("Body", ClipProperty.ScaleX, ClipCurve.Line(0.3f, 1f, 1f));
        var blink = new MotionClip("blinkClip").Add("Body", ClipProperty.ScaleY, ClipCurve.Line(0.2f, 1f, 1f));
        var fast = new MotionClip("fast", true).Add("Body", ClipProperty.ScaleX, ClipCurve.Line(1.5f, 1f, 1f));
        c.Clips.AddRange(new[] { swim, dead, hurt, blink, fast });
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("swim", swim);
        baseLayer.AddState("hurt", hurt).AddTransition("swim").HasExitTime = true;
        baseLayer.AddState("die", dead);
        // Hurt and die can interrupt any state. Hurt returns to swim when its clip ends, while die
        // has no transition of its own leading out.
        baseLayer.AnyStateTransitions.Add(new AnimatorTransition("hurt").When("hurt", ConditionMode.If));
        baseLayer.AnyStateTransitions.Add(new AnimatorTransition("die").When("die", ConditionMode.If));
        baseLayer.DefaultState = "swim";
        // This is layer 1, which runs beside the body's layer 0. No transition leads to blink, so
        // code has to start that state.
        var face = c.AddLayer("Face");
        face.AddState("idle", null);
        face.AddState("blink", blink);
        face.DefaultState = "idle";
        return c;
    }

    /// <summary>A fish template under a switched-off holder; <paramref name="deathSeconds"/> 0 leaves it without a death clip.</summary>
    protected static Transform FishTemplate(float deathSeconds = 1f, bool swimSwitch = false)
    {
        var holder = new SceneObject("FishTemplates");
        // Keeps the template inactive in the scene while its own active flag stays on.
        holder.SetActive(false);
        var root = new SceneObject("Fish" + Interlocked.Increment(ref templates));
        root.Transform.SetParent(holder.Transform, false);
        var anim = root.AddComponent<Animator>();
        // With deathSeconds 0 the controller still gets a one-second death clip; what is left out
        // is action.deadAnim, set further down, and that makes the fish one without a death.
        anim.Controller = FishController(deathSeconds > 0f ? deathSeconds : 1f);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var box = body.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 1, 1);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material(Shaders.Unlit) { Color = new Color(0.2f, 0.6f, 0.9f, 1f) };
        var lockNode = new SceneObject("LockNode");
        lockNode.Transform.SetParent(root.Transform, false);
        foreach (var n in new[] { "Self", "Other" })
        {
            var m = new SceneObject(n);
            m.Transform.SetParent(lockNode.Transform, false);
            m.SetActive(false);
        }
        var action = root.AddComponent<BY_FishAction>();
        if (deathSeconds > 0f) action.deadAnim = anim.Controller.FindClip("dead");
        var ctrl = root.AddComponent<BY_FishAnimController>();
        if (swimSwitch)
        {
            // The switch comes after 3 s and lasts as long as the 1.5 s fast clip. A test must
            // also turn on the static SetEnableChangeSwin.
            ctrl.changeSwinSecond = 3f;
            ctrl.otherSwinAnim = anim.Controller.FindClip("fast");
        }
        return root.Transform;
    }

    /// <summary>
    /// Takes a fish from the pool, which may be one from an earlier life, and gives it an id,
    /// settings and route points. It does not swim until the caller calls Move.
    /// </summary>
    protected BY_FishAction Spawn(Transform template, int id = 7, int routeType = 1, float speed = 10f, params Vector2[] points)
    {
        var t = Pool.SpawnFish(template, (Transform)null);
        var f = t.GetComponent<BY_FishAction>();
        f.Init(id);
        f.routeType = routeType;
        f.moveSpeed = speed;
        f.fishZorder = 5f;
        foreach (var p in points) f.AddMovePoint(p);
        return f;
    }

    public override void Dispose()
    {
        // The host may never have been started, or a test may have destroyed it already. It goes
        // before the base cleanup so that its own teardown runs first.
        if (Host != null && !Host.IsDestroyed) EngineObject.DestroyImmediate(Host.SceneObject);
        base.Dispose();
    }
}
