/*
 * Tests the fishing host, BY_VantorToLua, in two roles: the engine-wide settings it changes at its
 * start and puts back when destroyed, and the guard that watches the frame rate and drops the
 * quality level. A test prepares static state such as Quality or Time, calls StartHost from the
 * base class, feeds frames of chosen length through Run or Driver.Step, then reads the host's
 * fields, the static settings and the Events list. The guard is started separately with
 * BeginCheckFPS, and it sees only the frame lengths the test passes in, so no real time is
 * involved.
 */
using Engine;
using Engine.Physics;
using Hall.Tests.Pools;

namespace Hall.Tests.Games.Fishing;

/// <summary>
/// Quality, Time, the collision matrix and BY_VantorToLua.inst are static, so these tests must not
/// overlap with others that touch them; xUnit runs classes of one collection one after another.
/// </summary>
[Collection(PoolTest.Collection)]
public sealed class FishHostTests : FishTest
{
    static readonly (int a, int b)[] Pairs = { (8, 8), (10, 10), (11, 8), (11, 11) };

    [Fact]
    public void The_host_sets_the_game_up_and_gives_back_exactly_what_it_found()
    {
        Quality.SetLevel(2);
        PhysicsWorld.IgnoreLayerCollision(8, 8, true);     // already off before the game: stays off after it
        Time.FixedDeltaTime = 0.05f;
        StartHost();
        Assert.Same(Host, BY_VantorToLua.inst);
        Assert.Equal("BuYuHighLevel", Quality.LevelName);
        Assert.Equal(0.1f, Time.FixedDeltaTime);
        Assert.Equal((8, 10, 11, 12, 13), (BY_VantorToLua.bulletCollideLayer, BY_VantorToLua.fishCollideLayer, BY_VantorToLua.screenCollideLayer, BY_VantorToLua.fishRendererLayer, BY_VantorToLua.backgroundLayer));
        Assert.All(Pairs, p => Assert.True(PhysicsWorld.GetIgnoreLayerCollision(p.a, p.b)));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(11, 10));   // the visible area meets fish
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(8, 10));    // bullets meet fish

        // scripts may overwrite the layer fields; the restore still undoes the pairs it switched
        BY_VantorToLua.bulletCollideLayer = 20;
        BY_VantorToLua.screenCollideLayer = 21;
        // DestroyImmediate runs the teardown within the call, so the restored values can be read
        // without stepping a frame.
        EngineObject.DestroyImmediate(Host.SceneObject);
        Assert.Equal(2, Quality.Level);
        // The step ends at 0.02, not at the 0.05 set before the start, so unlike the quality level
        // it does not return to its earlier value.
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(8, 8));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(10, 10));
        // Had the restore read the layer fields, now 20 and 21, this pair and (11, 11) would still
        // be ignored.
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(11, 8));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(11, 11));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(20, 20));
        Assert.Same(Host, BY_VantorToLua.inst);             // never cleared
    }

    [Fact]
    public void Without_a_pool_beside_it_the_host_says_so_and_destroys_what_it_is_handed()
    {
        StartHost(pool: false);
        Assert.Contains("未绑定缓存池", Lines(LogLevel.Error));
        var stray = new SceneObject("stray");
        Host.RemoveFishToPool(stray.Transform);
        Host.CreatePool("fish", "none", 3);                  // no-ops without a pool
        Host.ClearPool();
        Driver.Step();
        Assert.True(stray.IsDestroyed);
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds for <paramref name="seconds"/>.</summary>
    void Run(float dt, float seconds)
    {
        // The last frame may overshoot: 0.35 s at 1/15 s gives six frames, 0.4 s in all, because t
        // is still 0.333 before the sixth. A dt of zero would never end.
        for (float t = 0; t < seconds; t += dt) Driver.Step(dt);
    }

    [Fact]
    public void A_steady_15_fps_drops_to_the_low_level_once_hides_the_effects_and_ends_the_guard()
    {
        var main = new SceneObject("Main");
        var layer = new SceneObject("BY_GameLayer");
        layer.Transform.SetParent(main.Transform, false);
        var shadow = new SceneObject("BYShadow");
        shadow.Transform.SetParent(layer.Transform, false);
        var light = new SceneObject("light");
        light.Transform.SetParent(layer.Transform, false);
        StartHost();
        Host.BeginCheckFPS();
        Run(1f / 60f, 3f);
        Assert.Empty(Events);
        Assert.Equal("BuYuHighLevel", Quality.LevelName);

        Run(1f / 15f, 6f);
        Assert.Equal(new[] { "lowfps" }, Events);
        Assert.Equal("BuYuLowLevel", Quality.LevelName);
        // At 15 fps, 55 to 62 slow frames are about 3.7 to 4.1 seconds of slowness.
        Assert.InRange(Host.recordLowFpsCount, 55, 62);
        Assert.False(shadow.ActiveSelf);
        Assert.False(light.ActiveSelf);
        // The guard's routine has ended by itself, which is why ten more slow seconds add no
        // second event.
        Assert.Equal(0, Host.RoutineCount);
        Run(1f / 15f, 10f);
        Assert.Single(Events);
    }

    [Fact]
    public void A_short_stall_goes_back_to_sampling_and_a_later_one_at_exactly_20_fps_still_counts()
    {
        StartHost();
        Host.BeginCheckFPS();
        Run(1f / 60f, 1.5f);
        // Enough to open a window, yet far below the 55 or more slow frames recorded when the
        // steady run fires.
        Run(1f / 15f, 0.35f);          // a few slow frames open a window...
        Assert.True(Host.checkLowLevel);
        Run(1f / 60f, 4.5f);           // ...which closes with too few
        Assert.False(Host.checkLowLevel);
        Assert.Empty(Events);
        Run(1f / 20f, 6f);             // 20 fps is slow
        Assert.Equal(new[] { "lowfps" }, Events);
    }

    [Fact]
    public void A_window_opened_after_the_first_counts_its_slow_frames_alike_and_allocates_nothing()
    {
        StartHost();
        Host.BeginCheckFPS();
        Run(1f / 60f, 1.5f);
        Run(1f / 15f, 0.35f);          // a window opens...
        Run(1f / 60f, 4.5f);           // ...and closes with too few
        int first = Host.recordLowFpsCount;
        // The first window has run by now, so one-time allocations fall outside the measurement.
        // The difference is taken before the asserts, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1f / 15f, 0.35f);          // a second one, as long
        Run(1f / 60f, 4.5f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.False(Host.checkLowLevel);
        // five or six slow frames each, by where the sampling falls
        Assert.InRange(first, 4, 6);
        // The count has to restart with each window: carried over, it would be at least 4 + 4 = 8.
        Assert.InRange(Host.recordLowFpsCount, 4, 6);
        Assert.Empty(Events);
    }

    [Fact]
    public void Without_a_low_level_the_guard_keeps_testing_and_never_fires()
    {
        // BuYuLowLevel is missing from this list, so there is no level to drop to, and the window
        // is still open after 14 slow seconds.
        Quality.Names = new[] { "Fastest", "Good", "BuYuHighLevel" };
        StartHost();
        Host.BeginCheckFPS();
        Run(1f / 15f, 14f);
        Assert.Empty(Events);
        Assert.True(Host.checkLowLevel);
        Assert.Equal("BuYuHighLevel", Quality.LevelName);
        Assert.True(Host.RoutineCount > 0);
        EngineObject.DestroyImmediate(Host.SceneObject);
        Assert.Equal(0, Host.RoutineCount);
    }
}
