/*
 * Checks what is fired at the fish and the parts around it: bullet flight, bouncing, locking and
 * hits, the touch layer that picks a fish to lock, the cannon's animation, the lightning line and
 * the members that Lua scripts can reach. The constructor starts the host, sets the static flight
 * bounds and routes the bullet notices into Events, where the tests read them in order. Bullet and
 * FishAt build the actors, mostly at rest, so that a change of place or heading comes from the
 * behaviour under test. Time moves only through Driver, apart from triggers and pointer events
 * that a test calls directly.
 */
using Engine;
using Engine.Events;
using Engine.Physics;
using Engine.Skeletons;
using Hall.Tests.Pools;
using LuaRuntime;

namespace Hall.Tests.Games.Fishing;

/// <summary>Bullets, the lock layer, the cannon and the lightning, on the fish of <see cref="FishTest"/>.</summary>
[Collection(PoolTest.Collection)]
public sealed class FishShotTests : FishTest
{
    public FishShotTests()
    {
        StartHost();
        // These are half extents about the origin: x runs from -10 to 10 and y from -5 to 5. The
        // value is static, so each test starts from it and may replace it.
        BY_BulletAction.boundyPos = new Vector3(10, 5, 0);
        BY_NotificationToLua.DestroyBullet = (name, locked) => Events.Add($"bullet {name} {locked}");
        BY_NotificationToLua.OnBuletHitFish = (name, id, x, y) => Events.Add($"hit {name} {id} {x} {y}");
    }

    /// <summary>
    /// The angle z turns the bullet's up axis, along which it flies: 0 is up, 90 is left and -90 is
    /// right. With the default speed of 0 it moves only when something puts it elsewhere. Type 0 is
    /// ordinary and 1 is through.
    /// </summary>
    static BY_BulletAction Bullet(Vector3 at, float z, float speed = 0f, int type = 0, string name = "b1")
    {
        var o = new SceneObject(name);
        o.Transform.position = at;
        o.Transform.localEulerAngles = new Vector3(0, 0, z);
        var b = o.AddComponent<BY_BulletAction>();
        b.OnSetBulletType(type);
        b.speed = speed;
        return b;
    }

    /// <summary>
    /// Move is not called, so the fish has no route and stays where it is placed.
    /// </summary>
    BY_FishAction FishAt(Vector3 at, int id)
    {
        var f = Spawn(FishTemplate(), id: id);
        f.Transform.position = at;
        // the kit's template has its collider and its mesh on one object, which the fish puts on the mesh layer
        BodyOf(f).SceneObject.Layer = BY_VantorToLua.fishCollideLayer;
        return f;
    }

    static Collider BodyOf(BY_FishAction f) => f.Transform.Find("Body").GetComponent<Collider>();

    /// <summary>
    /// Folds the angle into 0 to 360, so that -150 and 210 compare as equal.
    /// </summary>
    static float Z(BY_BulletAction b) => Mathf.Repeat(b.Transform.localEulerAngles.z, 360f);

    /// <summary>
    /// At 330 a bullet flies up and to the right. A side edge mirrors x, 360 - 330 = 30; the top
    /// edge mirrors y, 180 - 330 = -150. In the corner the side comes first, giving 30, and then
    /// the top, 180 - 30 = 150.
    /// </summary>
    public static TheoryData<string, Vector3, float> Bounces() => new()
    {
        { "right edge: 330 turns to 30", new Vector3(12, 0, 3), 30f },
        { "top edge: 330 turns to -150, that is 210", new Vector3(0, 6, 3), 210f },
        { "corner: both, one after the other", new Vector3(11, 7, 3), 150f },
        { "inside: unchanged", new Vector3(1, 1, 0), 330f },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void An_ordinary_bullet_bounces_off_the_edges_and_is_put_back_on_them_at_depth_0(string label, Vector3 at, float heading)
    {
        var b = Bullet(at, 330f);
        Driver.Step();
        Assert.True(Math.Abs(Z(b) - heading) < 1e-3f, $"{label}: {Z(b)}");
        var p = b.Transform.position;
        // With speed 0 the move is the clamping alone: (12, 0, 3) becomes (10, 0, 0). The inside
        // case already has depth 0 and so stays as it was.
        Assert.Equal(new Vector3(Math.Clamp(at.x, -10, 10), Math.Clamp(at.y, -5, 5), 0), p);
        // An ordinary bullet without a lock turns back at the edge and sends no notice.
        Assert.Empty(Events);
    }

    [Fact]
    public void Edges_are_read_in_the_bullets_parents_space()
    {
        var holder = new SceneObject("Bullets");
        holder.Transform.position = new Vector3(640, 360, 150);
        var b = Bullet(Vector3.zero, 330f);
        b.Transform.SetParent(holder.Transform, false);
        // Local x = 12 is beyond the bound of 10 and is put back to it, which in the world is 640
        // + 10 = 650. The bounce also sets the local depth to 0, and the holder adds its 150.
        b.Transform.localPosition = new Vector3(12, 0, 0);
        Driver.Step();
        Assert.Equal(new Vector3(650, 360, 150), b.Transform.position);
        Assert.Equal(30f, Z(b), 3);
    }

    [Fact]
    public void Bullets_move_along_their_own_up_axis_and_through_and_locked_bullets_are_reported_at_the_edges_every_frame()
    {
        var b = Bullet(new Vector3(0, 0, 0), 90f, speed: 30f);   // up turned left: flies towards -x
        Driver.Step(0.1f);
        Assert.Equal(-3f, b.Transform.position.x, 3);

        // Both bullets stand exactly on an edge, which already counts as reaching it. Being at
        // rest they stay there, so each of the two frames reports both again. The first bullet is
        // still inside the bounds and adds nothing.
        Bullet(new Vector3(10, 0, 0), 0f, type: 1, name: "through");
        var locked = Bullet(new Vector3(0, -5, 0), 0f, name: "locked");
        var fish = FishAt(new Vector3(3, 3, 0), 4);
        locked.LockFish = BodyOf(fish).Transform;
        b.OnSetBulletType(2);                                       // ignored: stays ordinary
        Assert.Equal(BY_BulletAction.BulletType.ordinary, b.bulletType);
        Driver.StepFrames(2, 0.01f);
        Assert.Equal(["bullet through False", "bullet locked True", "bullet through False", "bullet locked True"],
            Events.Where(e => e.StartsWith("bullet")));
    }

    [Fact]
    public void Before_the_bounds_are_read_every_bullet_is_beyond_them_and_reading_them_needs_the_game_camera()
    {
        // With bounds of zero the only position within them is the origin, so the first frame
        // clamps the bullet to it.
        BY_BulletAction.boundyPos = Vector3.zero;
        var b = Bullet(new Vector3(3, 2, 1), 330f);
        Driver.Step();
        Assert.Equal(Vector3.zero, b.Transform.position);

        Assert.Throws<NullReferenceException>(BY_BulletAction.InitBoundyPos);
        var cam = new SceneObject("GameCamera").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        BY_BulletAction.InitBoundyPos();
        // The vertical bound is half the camera's view height, 5, and the horizontal one is that
        // times the screen's aspect ratio, about 8.89 at 16:9.
        Assert.Equal(5f * Screen.Width / Screen.Height, BY_BulletAction.boundyPos.x, 3);
        Assert.Equal(5f, BY_BulletAction.boundyPos.y, 3);
    }

    [Fact]
    public void A_locked_bullet_hits_only_its_fish_turns_to_it_until_it_dies_and_a_spawn_clears_the_lock()
    {
        var mine = FishAt(new Vector3(-4, 4, 0), 7);
        var other = FishAt(new Vector3(2, 2, 0), 8);
        var b = Bullet(Vector3.zero, 0f, speed: 0f);
        // The lock is set with the transform of the fish's body, and the setter looks upwards from
        // it for the fish action.
        b.LockFish = BodyOf(mine).Transform;
        Assert.Same(mine, b.lockFishAction);

        ((ITriggerHandler)b).OnTriggerEnter(BodyOf(other));
        // While the lock holds, touching another fish neither hurts it nor sends a hit.
        Assert.False(other.beHurt);
        Assert.DoesNotContain(Events, e => e.StartsWith("hit"));
        ((ITriggerHandler)b).OnTriggerEnter(BodyOf(mine));
        Assert.True(mine.beHurt);
        // The notice carries the fish's local position, not the bullet's.
        var lp = mine.Transform.localPosition;
        Assert.Contains($"hit b1 7 {lp.x} {lp.y}", Events);

        // Seven frames make 0.14 s. From the origin the fish at (-4, 4) is up and to the left,
        // which is a heading of 45.
        Driver.StepFrames(7, 0.02f);                                 // past the first 0.1 s wait
        Assert.Equal(45f, Z(b), 2);                                  // up and to the left
        mine.isDie = true;
        // The dead fish is moved to where a bullet still following it would turn to -45. The 0.2 s
        // after that is longer than the first wait, so the unchanged 45 shows that the following
        // has stopped.
        mine.Transform.position = new Vector3(4, 4, 0);
        Driver.StepFrames(10, 0.02f);
        Assert.Equal(45f, Z(b), 2);                                  // the heading stays

        // Sends the message for a spawn from the pool. A reused bullet must drop its old lock, or
        // it would pass through every fish but the earlier one.
        b.SceneObject.BroadcastMessage("OnSpawned", Pool);
        Assert.Null(b.lockFish);
        Assert.Null(b.lockFishAction);
        ((ITriggerHandler)b).OnTriggerEnter(BodyOf(other));                             // no longer locked: any fish
        Assert.Contains($"hit b1 8 2 2", Events);
    }

    [Fact]
    public void A_bullets_trigger_meeting_a_fish_body_in_the_physics_step_reports_the_hit()
    {
        var fish = FishAt(new Vector3(2, 0, 0), 9);
        var b = Bullet(new Vector3(-2, 0, 0), -90f, speed: 5f);     // heading right, half a unit per physics step
        // Here the trigger has to come from the physics step and not from the test, so the bullet
        // needs its own collision layer and a trigger collider. In 1 s it flies 5 units from x =
        // -2, past the fish at 2 and short of the edge at 10.
        b.SceneObject.Layer = BY_VantorToLua.bulletCollideLayer;
        var ball = b.SceneObject.AddComponent<SphereCollider>();
        ball.radius = 0.3f;
        ball.isTrigger = true;
        Driver.StepFrames(20, 0.05f);
        Assert.Contains("hit b1 9 2 0", Events);
        Assert.True(fish.beHurt);
    }

    /// <summary>
    /// Each row is dx, dy and the expected angle. Left is 90 and right is -90, so up and right is
    /// -45 and down and left is 135, the same scale as the bullet's z rotation.
    /// </summary>
    public static TheoryData<float, float, float> Headings() => new()
    {
        { 0, 1, 0 }, { -1, 0, 90 }, { 1, 0, -90 }, { 1, 1, -45 }, { -1, -1, 135 },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_heading_is_the_angle_from_up_positive_to_the_left(float dx, float dy, float expected) =>
        Assert.Equal(expected, BY_BulletAction.HeadingTo(dx, dy), 3);

    [Fact]
    public void A_bullet_on_a_collider_without_a_fish_above_it_is_skipped()
    {
        var stray = new SceneObject("Stray").AddComponent<BoxCollider>();
        var b = Bullet(Vector3.zero, 0f);
        ((ITriggerHandler)b).OnTriggerEnter(stray);
        b.LockFish = stray.Transform;                                // no fish above: nothing to turn to
        // The 0.2 s take the bullet past its first wait, so the turning step is reached with a
        // lock that has no fish.
        Driver.StepFrames(10, 0.02f);
        Assert.DoesNotContain(Events, e => e.StartsWith("hit"));
        Assert.Equal(0f, Z(b), 3);
    }

    /// <summary>
    /// Stands on the button under the lock layer and records the presses that reach it.
    /// </summary>
    sealed class PressJournal : Behaviour, IPointerDown, IPointerUp
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEvent e) => Seen.Add("down");
        public void OnPointerUp(PointerEvent e) => Seen.Add("up");
    }

    [Fact]
    public void The_lock_layer_locks_the_fish_under_the_held_finger_moves_the_lock_and_lets_go()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        var a = FishAt(new Vector3(-3, 1, 5), 1);
        var c = FishAt(new Vector3(3, -1, 5), 2);
        new SceneObject("Router").AddComponent<EventRouter>();
        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
        var button = new SceneObject("Button", rectTransform: true);
        button.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)button.Transform).sizeDelta = new Vector2(4000, 4000);
        button.AddComponent<Image>();
        var journal = button.AddComponent<PressJournal>();
        // The layer is added to the canvas after the button and so lies over it. The button's
        // image covers the same area, and its journal hears of a press only if the layer passes it
        // on.
        var layerObject = new SceneObject("Lock", rectTransform: true);
        layerObject.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)layerObject.Transform).sizeDelta = new Vector2(4000, 4000);
        // The image must be there before the lock component, which takes it up when added and
        // turns its raycast target off until lock mode is on.
        var img = layerObject.AddComponent<Image>();
        var layer = layerObject.AddComponent<BY_LockFishAction>();
        layer.gameCamera = cam;
        Assert.Same(img, layer.image);
        Assert.False(img.RaycastTarget);

        // Moves the pointer to where the camera shows a world point. It does not press or release
        // anything.
        void Point(Vector3 world) { var s = cam.WorldToScreenPoint(world); Input.FeedPointer(new Vector2(s.x, s.y)); }
        Point(a.Transform.position);
        // This press is not lifted until much later in the test. The layer follows the held
        // finger, so the locks below need no new press.
        layer.OnPointerDown(new PointerEvent { position = Input.MousePosition });
        Driver.StepFrames(3, 0.1f);
        Assert.DoesNotContain(Events, e => e.Contains("lock"));      // lock mode off: no ray

        // Turning lock mode on with the finger already down locks the fish under it on a following
        // frame.
        layer.LockSwitch = true;
        Assert.True(img.RaycastTarget);
        Driver.StepFrames(3, 0.1f);
        Assert.Equal(["lock 1"], Events.Where(e => e.Contains("lock")));   // held on the locked fish: nothing more
        // Moving straight to the other fish releases the first one before locking the second,
        // while open water releases without a new lock.
        Point(c.Transform.position);
        Driver.StepFrames(2, 0.1f);
        Point(new Vector3(0, 3, 5));                                        // open water
        Driver.StepFrames(2, 0.1f);
        Assert.Equal(["lock 1", "unlock 1", "lock 2", "unlock 2"], Events.Where(e => e.Contains("lock")));

        Point(a.Transform.position);
        Driver.StepFrames(2, 0.1f);
        // Switching lock mode off while a fish is held must release it too, or the scripts would
        // still count it as locked.
        layer.LockSwitch = false;
        Assert.Equal(["unlock 2", "lock 1", "unlock 1"], Events.Where(e => e.Contains("lock")).TakeLast(3));
        Assert.False(img.RaycastTarget);

        // presses pass on to what lies under the layer
        layer.LockSwitch = true;
        journal.Seen.Clear();
        layer.OnPointerDown(new PointerEvent { position = new Vector2(640, 360) });
        layer.OnPointerUp(new PointerEvent { position = new Vector2(640, 360) });
        Assert.Equal(["down", "up"], journal.Seen);
        Assert.False(layer.press);
    }

    [Fact]
    public void The_cannon_plays_its_entrance_on_track_0_triggers_shoot_and_flashes_for_a_twentieth_of_a_second()
    {
        var skeleton = SkeletonData.Read(File.ReadAllBytes(Path.Combine(SampleContent, "_GameModule", "Fish", "art", "cannon.skel.json")), "cannon");
        var cannon = new SceneObject("Cannon", rectTransform: true);
        var rig = cannon.AddComponent<RigGraphic>();
        rig.SkeletonData = skeleton;
        var gun = cannon.AddComponent<Animator>();
        var c = new AnimatorController("gun").AddParameter("shoot", ParameterKind.Trigger);
        var layer = c.AddLayer("Base");
        layer.AddState("idle", null);
        layer.AddState("shot", null);
        // The transition starts from any state, so the trigger set by PlayShootAnim alone brings
        // the animator from idle to shot.
        layer.AnyStateTransitions.Add(new AnimatorTransition("shot").When("shoot", ConditionMode.If));
        layer.DefaultState = "idle";
        gun.Controller = c;
        var pos = new SceneObject("ShootPos", rectTransform: true);
        pos.Transform.SetParent(cannon.Transform, false);
        var flash = pos.AddComponent<Image>();
        flash.Enabled = false;
        // Added last because on waking it looks for the skeleton graphic on its own object and for
        // the flash image on the child.
        var action = cannon.AddComponent<BY_SkeletonAnimAction>();
        Assert.Same(rig, action.skeletonAnim);
        Assert.Same(flash, action.fireEffect);

        action.SetAnimName("enter");
        action.Play();
        Assert.Equal("enter", rig.State.GetCurrent(0).AnimationName);
        Assert.False(rig.State.GetCurrent(0).Loop);

        // The argument decides only about the flash; the shoot trigger is set either way.
        action.PlayShootAnim(false);
        Driver.Step();
        Assert.True(gun.GetCurrentStateInfo(0).IsName("shot"));
        Assert.False(flash.Enabled);

        action.PlayShootAnim(true);
        Assert.True(flash.Enabled);
        // Two frames make 0.04 s, still inside the 0.05 s of the flash, and two more make 0.08 s,
        // past it.
        Driver.StepFrames(2, 0.02f);
        Assert.True(flash.Enabled);
        Driver.StepFrames(2, 0.02f);
        Assert.False(flash.Enabled);
    }

    /// <summary>
    /// Climbs five directories from the test's output directory to reach the content directory.
    /// </summary>
    static string SampleContent => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    [Fact]
    public void Lightning_splits_twice_into_five_points_in_the_order_of_its_random_draws()
    {
        var o = new SceneObject("Bolt");
        var line = o.AddComponent<LineRenderer>();
        var bolt = o.AddComponent<BY_CreateLightning>();
        Assert.Same(line, bolt.lineRenderer);
        // A known seed lets the test replay the same draws below.
        bolt.random = new Random(5);
        var from = new SceneObject("From").Transform;
        var to = new SceneObject("To").Transform;
        to.position = new Vector3(20, 10, 0);
        bolt.SetLineVertex(from, to);
        Driver.Step();

        // Repeats the bolt's calculation with a second generator of the same seed. The order of
        // draws is part of the result: x, y, z for the middle first, then for the left half, then
        // for the right.
        var r = new Random(5);
        Vector3 Mid(Vector3 s, Vector3 e, float d)
        {
            float x = (float)r.NextDouble(), y = (float)r.NextDouble(), z = (float)r.NextDouble();
            return (s + e) / 2f + new Vector3(x - 0.5f, y - 0.5f, z - 0.5f) * d;
        }
        // The offset along each axis is at most half of d, so the first middle lies within 2.5 of
        // (10, 5, 0). Each level halves d, here from 5 to 2.5.
        var mid = Mid(from.position, to.position, 5);
        var q1 = Mid(from.position, mid, 2.5f);
        var q2 = Mid(mid, to.position, 2.5f);
        Vector3[] expected = [from.position, q1, mid, q2, to.position];
        Assert.Equal(5, line.PositionCount);
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], line.GetPosition(i));

        bolt.detail = 0;                                             // would split for ever: stops at a depth
        Driver.Step();
        // Halving a positive offset does not bring it below a detail of 0 in any useful number of
        // steps, so a depth limit ends the splitting. Twelve levels give 2^12 = 4096 segments and
        // 4097 points.
        Assert.Equal(4097, line.PositionCount);
        bolt.isStartRend = false;
        // A detail of 2 would give far fewer points if the line were rebuilt, so the old count
        // shows that the cleared flag stops the redrawing.
        bolt.detail = 2;
        Driver.Step();
        Assert.Equal(4097, line.PositionCount);                      // not redrawn
    }

    [Fact]
    public void Scripts_reach_the_listed_members_and_drive_the_cannons_skeleton_with_notices()
    {
        using var vm = DelegateVm.New(alias: true);
        var b = Bullet(Vector3.zero, 0f);
        var fish = FishAt(new Vector3(1, 1, 0), 3);
        var cannon = new SceneObject("Cannon", rectTransform: true);
        var rig = cannon.AddComponent<RigGraphic>();
        rig.SkeletonData = SkeletonData.Read(File.ReadAllBytes(Path.Combine(SampleContent, "_GameModule", "Fish", "art", "cannon.skel.json")), "cannon");
        var action = cannon.AddComponent<BY_SkeletonAnimAction>();
        var bolt = new SceneObject("Bolt").AddComponent<BY_CreateLightning>();
        vm.SetGlobal("b", b);
        vm.SetGlobal("body", BodyOf(fish).Transform);
        vm.SetGlobal("cannon", action);
        vm.SetGlobal("rig", rig);
        vm.SetGlobal("bolt", bolt);
        // The script attaches its handlers after Play has put enter on track 0, then queues shoot
        // behind it. It also tries to read the write-only LockFish and two host fields inside
        // pcall, so that a refusal becomes a false result instead of ending the script.
        vm.DoString(@"log = {}
            b:OnSetBulletType(1); b.speed = 12; b.interval = 0.2; b.LockFish = body
            cannon.startName = 'x'; cannon:SetAnimName('enter'); cannon:Play(); cannon:PlayShootAnim(false)
            local state = rig.State
            state.Complete = state.Complete + function(e) log[#log + 1] = 'complete ' .. e.AnimationName end
            state.Event = state.Event + function(e, s) log[#log + 1] = 'event ' .. s.Name end
            state:AddAnimation(0, 'shoot', false, 0)
            bolt.detail = 3; bolt:SetLineVertex(body, body)
            ok = pcall(function() return b.LockFish end)
            hidden = not pcall(function() return b.lockFish end) and not pcall(function() return cannon.skeletonAnim end)");
        Assert.Equal(BY_BulletAction.BulletType.through, b.bulletType);
        Assert.Equal(12f, b.speed);
        // The script passed only the body's transform; the setter found the fish from it, as it
        // does for host code.
        Assert.Same(fish, b.lockFishAction);
        Assert.Equal("enter", action.startName);
        Assert.True(bolt.isStartRend);
        Assert.False((bool)vm.Eval("return ok"));                    // LockFish is written only
        Assert.True((bool)vm.Eval("return hidden"));                 // and the fields behind it stay the host's
        // The 0.8 s are enough for enter to complete and for shoot to follow it. The fire event
        // falls inside shoot, so it is logged between the two completions.
        Driver.StepFrames(40, 0.02f);
        Assert.Equal("complete enter,event fire,complete shoot", (string)vm.Eval("return table.concat(log, ',')"));
    }
}
