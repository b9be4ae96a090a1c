/*
 * Follows a fish through its life: swimming, being hurt, locked or captured, leaving the screen,
 * and returning to the pool to be spawned again. The constructor starts a host with a pool for
 * each test, Swimming puts one fish on a long straight route, and the tests then step frames,
 * mostly of 0.1 s, and compare states and Events at moments chosen just before or after a timer's
 * end. Several tests depend on the pool handing back the same object, since only then could
 * timers, loops or route arrays of an earlier life disturb the next one.
 */
using Engine;
using Hall.Tests.Pools;

namespace Hall.Tests.Games.Fishing;

[Collection(PoolTest.Collection)]
public sealed class FishLifeTests : FishTest
{
    public FishLifeTests() => StartHost();

    static Vector2 V(float x, float y) => new(x, y);

    BY_FishAction Swimming(Transform template, int id = 7)
    {
        // At speed 1 the 100 units take about 100 s, so the fish does not reach the end of its
        // route in the few seconds a test steps.
        var f = Spawn(template, id: id, speed: 1f, points: new[] { V(0, 0), V(100, 0) });
        f.Move(1);
        return f;
    }

    [Fact]
    public void A_capture_without_a_death_clip_only_plays_the_hurt_reaction()
    {
        var f = Swimming(FishTemplate(deathSeconds: 0f));
        f.OnCapture();
        // The animator needs a frame to act on the hurt trigger.
        Driver.Step();
        Assert.False(f.isDie);
        Assert.True(f.canMove);
        Assert.True(f.animCtrl.GetCurrentStateInfo(0).IsName("hurt"));
    }

    [Fact]
    public void A_capture_with_a_death_clip_stops_the_fish_and_finishes_it_after_the_clip_unlocking_first()
    {
        var f = Swimming(FishTemplate(deathSeconds: 1f));
        f.Lock(true);
        f.OtherLock(true);
        Assert.True(f.lockNode.Find("Self").SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(8, 8, 8), f.lockNode.Find("Self").localScale);
        f.Hurt();
        // Capture switches off movement and the collider, clears the hurt tint and hides the lock
        // markers; the fish is finished later, by a timer as long as the death clip.
        f.OnCapture();
        f.OnCapture();                                   // dying: nothing more
        Assert.True(f.isDie);
        Assert.False(f.canMove);
        Assert.False(f.fishCollider.Enabled);
        Assert.False(f.beHurt);
        Assert.False(f.lockNode.Find("Other").SceneObject.ActiveSelf);
        Assert.True(f.animCtrl.GetBool("die"));
        // Nine steps make 0.9 s, short of the one-second clip, so there is no destroy event yet.
        // The ten after that reach 1.9 s, and the event must have come exactly once.
        for (int i = 0; i < 9; i++) Driver.Step(0.1f);
        Assert.Equal(new[] { "lock 7", "unlock 7" }, Events);
        for (int i = 0; i < 10; i++) Driver.Step(0.1f);
        Assert.Equal(new[] { "lock 7", "unlock 7", "destroy 7" }, Events);
        Assert.True(f.beRecycle);
        Assert.Equal(new Vector3(1000, 0, 0), f.Transform.position);
        Assert.Empty(f.posList);
        Assert.Empty(f.roadList);
    }

    [Fact]
    public void A_death_timer_never_finishes_the_fish_in_a_later_life()
    {
        var template = FishTemplate(deathSeconds: 1f);
        var f = Swimming(template);
        f.OnCapture();
        Driver.Step(0.1f);
        // Only 0.1 s of the death timer has passed, so 0.9 s would be left to run into the next
        // life.
        Host.RemoveFishToPool(f.Transform);              // taken back early, by the scripts
        var again = Swimming(template, id: 8);
        Assert.Same(f, again);
        Assert.False(again.isDie);
        // Two seconds go well past the old timer's end. The check below matches any destroy event,
        // whether it carries the old id 7 or the new id 8.
        for (int i = 0; i < 20; i++) Driver.Step(0.1f);
        Assert.DoesNotContain(Events, e => e.StartsWith("destroy"));
        Assert.True(again.canMove);
    }

    [Fact]
    public void A_second_hurt_keeps_the_first_timer_and_the_tint_ends_after_moving_time()
    {
        var f = Swimming(FishTemplate());
        var colour = f.fishMaterial.Color;
        f.Hurt();
        Assert.Equal(new Color(0.95f, 0.34f, 0.78f, 1f), f.fishMaterial.Color);
        Driver.Step(0.1f);
        f.Hurt();
        Driver.Step(0.05f);
        Assert.True(f.beHurt);
        f.canMove = false;                               // the timer runs only while moving
        Driver.Step(0.5f);
        Assert.True(f.beHurt);
        f.canMove = true;
        // Moving time is now 0.1 + 0.05 + 0.06 = 0.21 s since the first hurt. Counted from the
        // second it would be 0.11 s, less than the 0.15 s at which the tint was still on.
        Driver.Step(0.06f);
        Assert.False(f.beHurt);
        Assert.Equal(colour, f.fishMaterial.Color);
    }

    [Fact]
    public void Leaving_fast_heads_straight_out_and_a_fish_out_of_sight_is_finished_at_once()
    {
        var hidden = Swimming(FishTemplate(), id: 1);
        // This fish was never told InScreen, so the destroy event comes within the call, without a
        // frame.
        hidden.MoveOut(V(-50, 0));
        Assert.Equal(new[] { "destroy 1" }, Events);

        var f = Swimming(FishTemplate(), id: 2);
        f.InScreen();
        f.MoveOut(V(0, 20));
        Assert.Equal(20f, f.moveSpeed);
        Assert.Equal(2f, f.animCtrl.Speed);
        // The fish is still at (0, 0), so the way to (0, 20) points straight up, at 90 degrees.
        Assert.Equal(90f, f.aimAngle, 3);
        Assert.Empty(f.roadList);
        // At speed 20 the 20 units take 1 s; twelve steps give 1.2 s, enough to arrive and be
        // finished.
        for (int i = 0; i < 12; i++) Driver.Step(0.1f);
        Assert.Equal(new[] { "destroy 1", "in 2", "destroy 2" }, Events);
    }

    [Fact]
    public void The_swim_switch_speeds_the_fish_up_for_the_alternative_clip_and_a_blink_plays_on_layer_one()
    {
        // Both settings are static and are made before the fish is spawned.
        BY_FishAnimController.SetEnableChangeSwin(true);
        BY_FishAnimController.SetChangeSwinSpeed(3f);
        var f = Swimming(FishTemplate(swimSwitch: true));
        var anim = f.GetComponent<BY_FishAnimController>();
        Assert.InRange(anim.blinkWait.Seconds, 2f, 5f);
        // 3.1 s lies just past changeSwinSecond, which is 3. The 16 steps further down add 1.6 s,
        // just past the 1.5 s fast clip, so state and speed ratio are back to normal.
        for (int i = 0; i < 31; i++) Driver.Step(0.1f);
        Assert.Equal(2, f.animCtrl.GetInteger("swimState"));
        Assert.Equal(3f, f.speedRatio);
        for (int i = 0; i < 16; i++) Driver.Step(0.1f);
        Assert.Equal(1, f.animCtrl.GetInteger("swimState"));
        Assert.Equal(1f, f.speedRatio);

        Host.RemoveFishToPool(f.Transform);
        Assert.Equal(0, anim.RoutineCount);
    }

    void Steps(float seconds)
    {
        // Rounding keeps float division from losing a frame, and puts an uneven time at most 0.05
        // s off: 2.56 s becomes 26 frames.
        for (int i = (int)MathF.Round(seconds / 0.1f); i > 0; i--) Driver.Step(0.1f);
    }

    [Fact]
    public void A_respawned_fish_blinks_on_its_own_timer_and_an_earlier_lifes_loops_are_gone()
    {
        var template = FishTemplate(deathSeconds: 0f);
        var f = Swimming(template);
        var anim = f.GetComponent<BY_FishAnimController>();
        // Read once and used for both lives, so the timing below relies on the fish waiting
        // equally long in its second life.
        float wait = anim.blinkWait.Seconds;
        anim.StartBlink();                               // a second loop in this life
        Assert.Equal(2, anim.BlinkLoops);
        Steps(wait - 0.5f);                              // half a second before the first life's blink
        Host.RemoveFishToPool(f.Transform);
        Assert.Equal(0, anim.BlinkLoops);
        var again = Swimming(template, id: 8);
        Assert.Same(f, again);
        Assert.Equal(1, anim.BlinkLoops);
        Steps(1f);                                       // past the earlier life's moment: no blink yet
        Assert.False(again.animCtrl.GetCurrentStateInfo(1).IsName("blink"));
        // With the ten frames before, this ends about 0.1 s after the new life's blink is due. For
        // a wait of 3.46 s that is 10 + 26 frames, or 3.6 s. The margin must stay under 0.2 s, the
        // length of the blink clip, or the blink would be over before the check.
        Steps(wait - 1f + 0.1f);
        Assert.True(again.animCtrl.GetCurrentStateInfo(1).IsName("blink"));
    }

    [Fact]
    public void Fish_that_share_the_routes_arrays_from_life_to_life_never_change_another_fishs_route()
    {
        var template = FishTemplate();
        var a = Spawn(template, id: 1, routeType: 3, points: new[] { V(0, 0), V(10, 0), V(20, 5) });
        a.Move(1);
        var b = Spawn(template, id: 2, routeType: 1, points: new[] { V(0, 0), V(5, 10), V(10, 0) });
        b.Move(1);
        // A copy is needed: comparing b.roadList with itself later would hide a change made
        // through a shared array.
        var bRoute = b.roadList.ToArray();
        Host.RemoveFishToPool(a.Transform);              // its arrays go back for the next fish
        Assert.Empty(a.roadList);
        var c = Spawn(template, id: 3, routeType: 3, points: new[] { V(-1, -1), V(-2, -2), V(-3, -3) });
        c.Move(1);
        var d = Spawn(template, id: 4, routeType: 2, points: new[] { V(0, 0), V(300, 10) });
        d.Move(1);
        Assert.Equal(bRoute, b.roadList);
        Assert.Equal(new[] { V(-1, -1), V(-2, -2), V(-3, -3) }, c.roadList);
        Assert.Equal(new[] { V(-1, -1), V(-2, -2), V(-3, -3) }, c.posList);
        Assert.Equal(V(0, 0), d.roadList[0]);
        // A reused array can be longer than the route it holds, so the list must stop at its own
        // count and not expose leftovers from another fish.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.roadList[3]);
    }
    [Fact]
    public void Once_the_fish_are_made_and_each_route_has_come_once_fish_go_out_and_back_on_any_mix_of_routes_allocating_nothing()
    {
        BY_FishAction.SetLayerWH(16, 9);
        var template = FishTemplate();
        // Built ahead of the measurement. Spawn takes its points as a params array, so passing one
        // of these hands over the existing array instead of creating a new one.
        Vector2[][] points =
        [
            [V(0, 0), V(5, 10), V(10, 0)],                  // a curve: 45 samples
            [V(0, 0), V(2, 1)],                             // a sine: 217 samples
            [V(0, 0), V(1, 0), V(1, 1), V(0, 1)],           // a point list
        ];
        int[] samples = [45, 217, 4];
        var fish = new BY_FishAction[6];
        // made, each route swum by two of them; half of them back in the pool, half still swimming
        for (int i = 0; i < fish.Length; i++)
        {
            fish[i] = Spawn(template, id: i, routeType: i % 3 + 1, points: points[i % 3]);
            fish[i].Move(1);
        }
        for (int i = 0; i < 3; i++) Host.RemoveFishToPool(fish[i].Transform);

        // Results are only stored while measuring and are compared afterwards, because the asserts
        // may allocate. Route 2 with fish 3 goes to index 1 * 6 + 3 = 9.
        var counts = new int[3 * fish.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // all six back (more in the pool at once than ever), then all six out on each route in turn
        // (more fish on one route at once than ever)
        for (int i = 3; i < fish.Length; i++) Host.RemoveFishToPool(fish[i].Transform);
        for (int route = 1; route <= 3; route++)
        {
            for (int i = 0; i < fish.Length; i++)
            {
                var f = Spawn(template, id: i, routeType: route, points: points[route - 1]);
                f.Move(1);
                counts[(route - 1) * fish.Length + i] = f.roadList.Count;
            }
            // The pool may hand the fish out in another order than the array's, but with all six
            // out, going through the array returns each one once.
            for (int i = 0; i < fish.Length; i++) Host.RemoveFishToPool(fish[i].Transform);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Expects six times 45, then six times 217, then six times 4, which shows that reused
        // arrays still yield full routes.
        Assert.Equal(samples.SelectMany(n => Enumerable.Repeat(n, fish.Length)), counts);
        Assert.Empty(Lines(LogLevel.Error));
    }
}
