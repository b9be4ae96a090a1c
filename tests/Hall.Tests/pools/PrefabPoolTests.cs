/*
 * Checks the prefab pools that manage the instances of one template: the instance limit,
 * preloading, culling, numbering and the read-only dictionary of template names. Most tests build
 * a prefab pool with Adopt, then spawn and despawn through the spawn pool or step the driver, and
 * compare totalCount, spawned and despawned. The order of those lists matters, as recycling and
 * culling begin with the oldest entry. Log lines and listener messages come from the captures in
 * PoolTest.
 */
using Engine;

namespace Hall.Tests.Pools;

[Collection(PoolTest.Collection)]
public class PrefabPoolTests : PoolTest
{
    /// <summary>
    /// The settings are applied before CreatePrefabPool, because that call already preloads; values
    /// set later would miss it.
    /// </summary>
    BY_SpawnPool.PrefabPool Adopt(BY_SpawnPool pool, Transform template, Action<BY_SpawnPool.PrefabPool> configure)
    {
        var pp = new BY_SpawnPool.PrefabPool(template);
        configure(pp);
        pool.CreatePrefabPool(pp);
        return pp;
    }

    [Fact]
    public void The_limit_refuses_new_instances_without_FIFO_and_recycles_the_oldest_with_it()
    {
        var pool = Pool<BY_SpawnPool>(configure: p => p.logMessages = true);
        var t = Template();
        // With nothing preloaded, the two spawns below are what fills the limit of 2.
        var pp = Adopt(pool, t, p => { p.preloadAmount = 0; p.limitInstances = true; p.limitAmount = 2; });
        var a = pool.Spawn(t);
        var b = pool.Spawn(t);
        Assert.Null(pool.Spawn(t));
        Assert.Contains(Lines(LogLevel.Info), l => l.EndsWith("LIMIT REACHED! Not creating new instances! (Returning null)"));

        // Takes effect on the next spawn, so the setting can change while the pool is in use.
        pp.limitFIFO = true;
        PoolListener.Journal.Clear();
        var c = pool.Spawn(t);
        Assert.Same(a, c);                                  // despawned, then taken again as the respawned one
        // The spawned list was [a, b]. Recycling takes a off the front and adds it again at the
        // end, giving [b, a], so b is the next to be recycled.
        Assert.Equal(new[] { b, a }, pp.spawned);
        Assert.Equal(new[] { b, a }, pool.ToArray());
        Assert.Equal(new[] { "OnDespawned", "OnSpawned" }, PoolListener.Journal.Where(j => j.instance == a.Name).Select(j => j.message));
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains($"LIMIT REACHED! FIFO=True. Calling despawning for {a.Name}..."));
    }

    [Theory]
    [InlineData(5, 2, 0f, new[] { 1, 2, 3, 4, 5 })]      // groups of 2 and 3, one instance a frame
    [InlineData(3, 10, 0f, new[] { 1, 2, 3 })]           // more frames than instances: the frames are cut to 3
    public void Preloading_over_time_makes_one_instance_a_frame_after_the_delay(int amount, int frames, float delay, int[] totals)
    {
        var pool = Pool<BY_SpawnPool>();
        var pp = Adopt(pool, Template(), p => { p.preloadTime = true; p.preloadAmount = amount; p.preloadFrames = frames; p.preloadDelay = delay; });
        var seen = new List<int>();
        // Counts after each of the expected frames plus three more. For 5 instances this reads 1,
        // 2, 3, 4, 5, 5, 5, 5, so going on past the amount would show.
        for (int i = 0; i < totals.Length + 3; i++) { Driver.Step(); seen.Add(pp.totalCount); }
        Assert.Equal(totals.Concat(Enumerable.Repeat(amount, 3)), seen);
        Assert.All(pp.despawned, d => Assert.False(d.SceneObject.ActiveSelf));
        Assert.All(pp.despawned, d => Assert.Equal(new Vector3(1000, 0, 0), d.position));
        if (frames > amount)
        {
            // The cut is written back to the settings: 10 frames for 3 instances become 3.
            Assert.Equal(amount, pp.preloadFrames);
            Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("Preloading over-time is on but the frame duration is greater than the number of instances to preload."));
        }
        Assert.Empty(PoolListener.Journal);                  // parking sends no despawn message
    }

    [Fact]
    public void Culling_destroys_the_oldest_waiting_instances_down_to_the_target_after_the_delay()
    {
        var pool = Pool<BY_SpawnPool>();
        var t = Template();
        // Six instances against a target of 2 leaves 4 to destroy, which fits in one pass of at
        // most 5.
        var pp = Adopt(pool, t, p => { p.preloadAmount = 0; p.cullDespawned = true; p.cullAbove = 2; p.cullDelay = 1; p.cullMaxPerPass = 5; });
        var all = Enumerable.Range(0, 6).Select(_ => pool.Spawn(t)).ToList();
        foreach (var x in all) pool.Despawn(x);
        Assert.True(pp.cullingActive);
        // At 0.9 s the delay of 1 s has not passed, so all six remain; at 1.1 s the single pass
        // has run.
        Driver.StepSeconds(0.9f);
        Assert.Equal(6, pp.totalCount);
        Driver.StepSeconds(0.2f);
        Assert.Equal(2, pp.totalCount);
        Assert.Equal(all.Skip(4), pp.despawned);             // oldest first
        Assert.All(all.Take(4), x => Assert.True(x.IsDestroyed));
        // Culling does not end with the pass that reaches the target. It waits out another delay,
        // finds nothing to do and then switches off, which has happened by 2.3 s.
        Assert.True(pp.cullingActive);
        Driver.StepSeconds(1.2f);
        Assert.False(pp.cullingActive);
    }

    [Fact]
    public void A_waiting_instance_destroyed_from_outside_fails_the_spawn_once_and_no_longer_counts()
    {
        var pool = Pool<BY_SpawnPool>();
        var t = Template();
        // Preload and limit are both 2, so the pool is full from the start and a dead entry that
        // still counted would block a replacement.
        var pp = Adopt(pool, t, p => { p.preloadAmount = 2; p.limitInstances = true; p.limitAmount = 2; });
        EngineObject.DestroyImmediate(pp.despawned[0].SceneObject);
        // The spawn meets the dead entry first, drops it and throws, and the count falls from 2 to
        // 1. The next spawn takes the surviving instance, the one after makes a new one, and the
        // last is refused at the limit.
        var e = Assert.Throws<MissingReferenceException>(() => pool.Spawn(t));
        Assert.Equal("Make sure you didn't delete a despawned instance directly.", e.Message);
        Assert.Equal(1, pp.totalCount);
        Assert.NotNull(pool.Spawn(t));
        Assert.NotNull(pool.Spawn(t));                       // the dead entry left room under the limit
        Assert.Null(pool.Spawn(t));
    }

    /// <summary>
    /// The number is the count including the new instance, padded to three digits: 0 already there
    /// gives 001, 4 give 005, and 1233 give 1234 with no digit cut off.
    /// </summary>
    [Theory]
    [InlineData(0, "Coin001")]
    [InlineData(4, "Coin005")]
    [InlineData(1233, "Coin1234")]
    public void Adopted_instances_are_numbered_with_at_least_three_digits(int already, string expected)
    {
        var pp = new PrefabPool(Template("Coin"));
        // The fillers count towards the number although their own names play no part.
        for (int i = 0; i < already; i++) pp.AddUnpooled(new SceneObject("x").Transform, true);
        var o = new SceneObject("Coin");
        pp.AddUnpooled(o.Transform, false);
        Assert.Equal(expected, o.Name);
        Assert.True(pp.Contains(o.Transform));
    }

    [Fact]
    public void The_template_names_are_read_only_to_everyone_but_the_pool()
    {
        var d = new PrefabsDict();
        Assert.Equal("[]", d.ToString());
        // _Add is the pool's own way in; the same change through the IDictionary view throws.
        d._Add("a", Template("a"));
        d._Add("b", Template("b"));
        Assert.Equal("[a, b]", d.ToString());
        IDictionary<string, Transform> view = d;
        Assert.Equal("Read-Only", Assert.Throws<NotImplementedException>(() => view.Add("c", null)).Message);
        Assert.Equal("Read-only.", Assert.Throws<NotImplementedException>(() => view["a"] = null).Message);
        Assert.Equal("A Prefab with the name 'c' not found. \nPrefabs=[a, b]", Assert.Throws<KeyNotFoundException>(() => d["c"]).Message);
        // A repeated name is refused instead of replacing the template stored under it.
        Assert.Throws<ArgumentException>(() => d._Add("a", null));
    }

    [Fact]
    public void Preloading_reports_its_conflicts_and_refuses_a_second_run_or_a_missing_template()
    {
        var pool = Pool<BY_SpawnPool>();
        // The limit of 3 cuts the preload of 5 down to 3, and those 3 still exceed cullAbove = 1,
        // so both warnings are due. The instances exist straight after Adopt, without a step.
        var pp = Adopt(pool, Template(), p => { p.preloadAmount = 5; p.limitInstances = true; p.limitAmount = 3; p.cullDespawned = true; p.cullAbove = 1; p.cullDelay = 100; });
        Assert.Equal(3, pp.preloadAmount);
        Assert.Equal(3, pp.totalCount);
        Assert.Contains(Lines(LogLevel.Warning), l => l.EndsWith("Setting preload amount to limit amount."));
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("This will cause the culling feature to trigger immediatly"));
        pp.preloaded = true;
        // A second run is refused with an Info line and no exception.
        pp.PreloadInstances();
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("Already preloaded! You cannot preload twice."));
        // A prefab pool without a template logs an error and does not throw, even with no spawn
        // pool around it.
        new PrefabPool().PreloadInstances();
        Assert.Contains(Lines(LogLevel.Error), l => l.EndsWith("Prefab cannot be null."));
    }
}
