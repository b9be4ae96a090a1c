/*
 * Checks the pool front DGS_DPoolMgr, which loads templates from a bundle, spawns them through a
 * spawn pool and takes instances back under its own object. The first class calls it from C# on
 * top of PoolTest, which captures the log and destroys tracked pools; the second reaches it from
 * Lua inside a HostRun and cleans up by itself. A front looks for its spawn pool when it starts,
 * so the driver has to step once after the components are added and before the front is used.
 * Bundles are static state, so the tests that add them clear them again.
 */
using Engine;
using HallCore;

namespace Hall.Tests.Pools;

[Collection(PoolTest.Collection)]
public class PoolManagerTests : PoolTest
{
    public PoolManagerTests()
    {
        ResourceKit.Prepare();
        // Cleared before adding, so that no "monsters" bundle from another test answers instead.
        // This one holds Crab and Bat but no Whale, which the missing-template test relies on.
        ResourceKit.Clear();
        Tarvix_ResourceManager.AddBundle("monsters", ResourceKit.Open(("Crab.template.json", "template"), ("Bat.template.json", "template")));
    }

    public override void Dispose()
    {
        ResourceKit.Clear();
        base.Dispose();
    }

    (SceneObject root, DGS_DPoolMgr mgr, DGS_SpawnPool pool) Root(bool withPool)
    {
        // Pool and front sit on the same object, and the pool is added first so that it is there
        // when the front starts. A front becomes Instance as soon as it is added, which is why
        // that is checked before the step.
        var o = new SceneObject("Pool");
        DGS_SpawnPool pool = null;
        if (withPool) { pool = o.AddComponent<DGS_SpawnPool>(); Track(pool); }
        var mgr = o.AddComponent<DGS_DPoolMgr>();
        Assert.Same(mgr, DGS_DPoolMgr.Instance);
        Driver.Step();                                       // the manager finds its spawn pool when it starts
        return (o, mgr, pool);
    }

    [Fact]
    public void Without_a_spawn_pool_objects_are_loaded_and_destroyed_plainly()
    {
        var (_, mgr, _) = Root(false);
        // The missing pool is reported once, at start; the calls below then take the plain path
        // without repeating the error.
        Assert.Single(Lines(LogLevel.Error), "DGS_SpawnPool is null");
        var parent = new SceneObject("parent");
        var crab = mgr.LoadObjectFromPool("monsters", "Crab", parent.Transform);
        Assert.NotNull(crab);
        Assert.Null(crab.parent);                            // the parent is not applied on this path
        // No number is appended to the name here, unlike instances that a prefab pool adopts.
        Assert.Equal("Crab", crab.Name);
        // With no pool to park it in, the object is destroyed, which takes effect on the next
        // step.
        mgr.RemoveObjectToPool(crab);
        Driver.Step();
        Assert.True(crab.IsDestroyed);
        mgr.CreatePool("monsters", "Crab", 3);               // nothing to do
        mgr.ClearPool();
    }

    [Fact]
    public void CreatePool_parks_one_new_instance_a_frame_under_the_pool()
    {
        var (root, mgr, pool) = Root(true);
        mgr.CreatePool("monsters", "Crab", 3);
        var pp = pool._perPrefabPoolOptions.Single();
        // CreatePool registers the prefab pool at once but makes no instance inside the call; the
        // loop then counts 1, 2, 3 over three steps.
        Assert.Equal(0, pp.totalCount);
        for (int i = 1; i <= 3; i++)
        {
            Driver.Step();
            Assert.Equal(i, pp.totalCount);
        }
        // Frames beyond the requested amount must add nothing.
        Driver.StepFrames(3);
        Assert.Equal(3, pp.totalCount);
        // Parked instances hang under the pool's object, are switched off and stand at x = 1000.
        Assert.All(pp.despawned, d =>
        {
            Assert.Same(root.Transform, d.parent);
            Assert.Equal(new Vector3(1000, 0, 0), d.position);
            Assert.False(d.SceneObject.ActiveSelf);
        });
        mgr.CreatePool("monsters", "Crab", 5);               // the template has its prefab pool: only listed
        // The list grows from one entry to two, yet looking the template up still leads to the
        // first prefab pool.
        Assert.Equal(2, pool._perPrefabPoolOptions.Count);
        Assert.Same(pp, pool.GetPrefabPool(pp.prefab));
    }

    [Fact]
    public void Monsters_come_from_the_pool_go_back_to_it_and_are_handed_out_again()
    {
        var (root, mgr, pool) = Root(true);
        var bat = mgr.LoadMonsterFromPool("monsters", "Bat", null);
        Assert.NotNull(bat);
        // The first load creates the template's prefab pool along with one instance, with nothing
        // made in advance.
        Assert.Equal(1, pool.GetPrefabPool(pool.GetPrefab(bat)).totalCount);
        mgr.RemoveMonsterToPool(bat);
        Assert.False(bat.SceneObject.ActiveSelf);
        Assert.Same(root.Transform, bat.parent);
        // The parked bat is reused instead of a second one being made, and has to be switched on
        // again.
        Assert.Same(bat, mgr.LoadMonsterFromPool("monsters", "Bat", null));
        Assert.True(bat.SceneObject.ActiveSelf);

        var crab = mgr.LoadObjectFromPool("monsters", "Crab", null);
        // Taken before the clear, to be compared with the one made afterwards.
        var before = pool.GetPrefabPool(pool.GetPrefab(crab));
        mgr.ClearPool();
        Assert.Empty(pool._perPrefabPoolOptions);
        var again = mgr.LoadObjectFromPool("monsters", "Crab", null);
        // After ClearPool the same template must get a new prefab pool; finding the old one would
        // mean that a reference to it survived the clear.
        Assert.NotSame(before, pool.GetPrefabPool(pool.GetPrefab(again)));
    }

    [Fact]
    public void A_missing_template_yields_nothing()
    {
        var (_, mgr, pool) = Root(true);
        Assert.Null(mgr.LoadObjectFromPool("monsters", "Whale", null));
        // Here the bundle itself is unknown, while above the bundle exists and lacks the template.
        // Both give null without throwing.
        Assert.Null(mgr.LoadMonsterFromPool("nowhere", "Crab", null));
        mgr.CreatePool("monsters", "Whale", 2);
        // A failed load must not leave an empty prefab pool behind.
        Assert.Empty(pool._perPrefabPoolOptions);
        // Handing back an object that the pool did not spawn is logged as an error and does not
        // throw.
        mgr.RemoveObjectToPool(new SceneObject("stray").Transform);
        Assert.Contains(Lines(LogLevel.Error), l => l.EndsWith("stray not found in SpawnPool"));
    }

    // The front forwards to a core that it shares with its clones (the clone copies its fields): a
    // clone must work on the spawn pool it holds and hand back under itself, not the original's.
    [Fact]
    public void A_cloned_front_works_on_the_spawn_pool_it_holds()
    {
        var front = new SceneObject("Front").AddComponent<DGS_DPoolMgr>();
        Driver.Step();
        DGS_SpawnPool first = Pool<DGS_SpawnPool>(), second = Pool<DGS_SpawnPool>();
        // Assigned after the step, because the front looks for its pool when it starts and this
        // object carries none.
        front.poolManager = first;
        var crab = front.LoadObjectFromPool("monsters", "Crab", null);
        Assert.True(first.IsSpawned(crab));

        // Cloned after the original has already worked, so the clone starts with "first" in its
        // copied field and a core that has been in use.
        var copy = EngineObject.Instantiate(front.SceneObject).GetComponent<DGS_DPoolMgr>();
        Driver.Step();
        copy.poolManager = second;
        var bat = copy.LoadMonsterFromPool("monsters", "Bat", null);
        var other = copy.LoadObjectFromPool("monsters", "Crab", null);
        Assert.True(second.IsSpawned(bat) && second.IsSpawned(other));
        // Would fail if the shared core went on using the pool of the front it served first.
        Assert.False(first.IsSpawned(bat) || first.IsSpawned(other));
        copy.RemoveMonsterToPool(bat);
        copy.RemoveObjectToPool(other);
        Assert.Same(copy.Transform, bat.parent);
        Assert.Same(copy.Transform, other.parent);
        // A spawn pool enumerates its spawned instances, so empty means that both went back, not
        // that they were destroyed.
        Assert.Empty(second);
        // The original is used again after its clone, to show that the clone's calls did not
        // change where it hands back.
        front.RemoveObjectToPool(crab);
        Assert.Same(front.Transform, crab.parent);
        Assert.Empty(first);
    }
}

/// <summary>The pool front as the scripts reach it, in the VM.</summary>
public class PoolManagerScriptTests
{
    /// <summary>
    /// A main script that does nothing, enough for the host to run while the tests send their own
    /// Lua.
    /// </summary>
    const string Main = "local M = {} function M.Init() end function M.Start() end return M";

    [Fact]
    public void Scripts_spawn_synchronously_and_asynchronously_with_a_nil_parent_and_get_nil_for_a_missing_template()
    {
        using var run = new HostRun(("main.lua", Main));
        try
        {
            Tarvix_ResourceManager.AddBundle("monsters", ResourceKit.Open(("Crab.template.json", "template")));
            var o = new SceneObject("Pool");
            var pool = o.AddComponent<DGS_SpawnPool>();
            o.AddComponent<DGS_DPoolMgr>();
            run.Driver.Step();
            // whaleCalled is needed beside whale: a nil whale alone could not tell a callback that
            // received nil from one that has not run.
            run.Lua(@"
                local mgr = DGS_DPoolMgr.Instance
                crab = mgr:LoadMonsterFromPool('monsters', 'Crab', nil)
                mgr:LoadObjectFromPoolAsync('monsters', 'Crab', nil, function(t) asyncCrab = t end)
                mgr:LoadObjectFromPoolAsync('monsters', 'Whale', nil, function(t) whale = t; whaleCalled = true end)", 0);
            // The asynchronous loads finish over an unstated number of frames, so the driver steps
            // until both callbacks have run.
            ResourceKit.StepUntil(run.Driver, () => run.Lua("return asyncCrab ~= nil and whaleCalled == true")[0] is true);
            Assert.Equal(true, run.Lua("return crab ~= nil and asyncCrab ~= nil and crab ~= asyncCrab")[0]);
            Assert.Equal(true, run.Lua("return whaleCalled == true and whale == nil")[0]);
            // The synchronous crab and the asynchronous one; the missing template adds nothing.
            Assert.Equal(2, pool.Count);
            run.Lua("DGS_DPoolMgr.Instance.poolManager:Despawn(asyncCrab, nil)", 0);   // no parent: handed back where it is
            Assert.Single(pool);
            run.Lua("DGS_DPoolMgr.Instance:RemoveMonsterToPool(crab) DGS_DPoolMgr.Instance:ClearPool()", 0);
            Assert.Empty(pool);
            EngineObject.DestroyImmediate(o);
        }
        finally { ResourceKit.Clear(); }
    }

    // The two games' fronts share their work but not their script surface: each class shows its own
    // functions, and its glue takes only its own objects.
    [Fact]
    public void Each_games_front_shows_its_own_members_and_takes_only_its_own_objects()
    {
        using var run = new HostRun(("main.lua", Main));
        var o = new SceneObject("Fronts");
        o.AddComponent<DGS_DPoolMgr>();
        o.AddComponent<DDS_DPoolMgr>();
        run.Driver.Step();
        // Both orders are run, so each front is checked for its own members and for refusing the
        // other's object.
        foreach (var (front, other) in new[] { ("DGS_DPoolMgr", "DDS_DPoolMgr"), ("DDS_DPoolMgr", "DGS_DPoolMgr") })
        {
            // The script gathers all missing names, so a failure shows the full list. It also
            // reads poolManager, which must be nil as no spawn pool is on the object; a passing
            // run returns an empty text.
            Assert.Equal("", run.Lua($@"local missing = ''
                for _, n in ipairs({{ 'CreatePool', 'LoadObjectFromPool', 'LoadMonsterFromPool', 'LoadObjectFromPoolAsync',
                                      'LoadMonsterFromPoolAsync', 'RemoveObjectToPool', 'RemoveMonsterToPool', 'ClearPool' }}) do
                    if type({front}[n]) ~= 'function' then missing = missing .. n .. ' ' end
                end
                return missing .. ({front}.Instance.poolManager == nil and '' or 'poolManager')")[0]);
            // Called with a dot, so the other class's object lands in the self argument, where the
            // type check must stop it.
            var e = Assert.ThrowsAny<Exception>(() => run.Lua($"{front}.ClearPool({other}.Instance)", 0));
            Assert.StartsWith($"bad argument #1 ({front} expected, got {other}", e.Message);
        }
        EngineObject.DestroyImmediate(o);
    }
}
