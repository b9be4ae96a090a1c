/*
 * Checks the registries that hold spawn pools by name: entry when a pool component is added,
 * callbacks on creation, lookup, and destruction by name or all together. The registries are
 * static and shared across tests, so the tests use names starting with "Reg" that no other test
 * here repeats. Pools made through Pool or passed to Track are destroyed by PoolTest.Dispose. A
 * dying pool removes its entry by name, and several of the expected log lines follow from that.
 */
using Engine;

namespace Hall.Tests.Pools;

[Collection(PoolTest.Collection)]
public class PoolRegistryTests : PoolTest
{
    static BY_SpawnPoolsDict Pools => BY_PoolManager.Pools;

    [Fact]
    public void A_second_pool_of_a_name_stays_unregistered_and_its_destruction_removes_the_first_ones_entry()
    {
        var first = Pool<BY_SpawnPool>("RegTwin");
        var second = Pool<BY_SpawnPool>("RegTwin");
        Assert.Contains(Lines(LogLevel.Error), l => l == "A pool with the name 'RegTwin' already exists. This should only happen if a SpawnPool with this name is added to a scene twice.");
        Assert.Same(first, Pools["RegTwin"]);
        // The second pool does not own the entry, but it has the same name, so its end removes the
        // first one's. The first then finds nothing to remove and logs the error checked below.
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.False(Pools.ContainsKey("RegTwin"));          // removal goes by name
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Contains(Lines(LogLevel.Error), l => l == "PoolManager: Unable to remove 'RegTwin'. Pool not in PoolManager");
    }

    [Fact]
    public void On_created_callbacks_run_for_every_pool_of_their_name_until_removed()
    {
        var seen = new List<BY_SpawnPool>();
        BY_SpawnPoolsDict.OnCreatedDelegate cb = p => seen.Add(p);
        // Added before any pool of that name exists. It must survive the destruction of the first
        // pool and run for the next one too.
        Pools.AddOnCreatedDelegate("RegBullet", cb);
        var a = Pool<BY_SpawnPool>("RegBullet");
        EngineObject.DestroyImmediate(a.SceneObject);
        var b = Pool<BY_SpawnPool>("RegBullet");
        Assert.Equal(new[] { a, b }, seen);
        Pools.RemoveOnCreatedDelegate("RegBullet", cb);
        Pools.RemoveOnCreatedDelegate("RegBullet", cb);     // the name stays known with no callback left
        var e = Assert.Throws<KeyNotFoundException>(() => Pools.RemoveOnCreatedDelegate("RegNever", cb));
        Assert.Equal("No OnCreatedDelegates found for pool name 'RegNever'.", e.Message);
    }

    [Fact]
    public void Create_strips_the_reserved_word_and_refuses_a_taken_name()
    {
        var owner = new SceneObject("owner");
        // "RegShellPool" is registered as "RegShell", since "Pool" is the reserved word. An owner
        // passed in keeps its own name.
        var p = Pools.Create("RegShellPool", owner);
        Track(p);
        Assert.Equal("RegShell", p.poolName);
        Assert.Equal("owner", owner.Name);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("RegShellPool") && l.Contains("'RegShell'"));
        // A taken name gives null and an Info line, with no exception.
        Assert.Null(Pools.Create("RegShell", new SceneObject("other")));
        Assert.Contains(Lines(LogLevel.Info), l => l == "A pool with the name 'RegShell' already exists");

        // Without an owner Create makes the object itself and appends "Pool" to its name.
        var made = Pools.Create("RegNet");
        Track(made);
        Assert.Equal("RegNetPool", made.SceneObject.Name);
        Assert.Same(made, Pools["RegNet"]);
    }

    [Fact]
    public void Lookups_text_and_destruction_by_name()
    {
        var a = Pool<DDS_SpawnPool>("RegA");
        var b = Pool<DDS_SpawnPool>("RegB");
        var pools = DDS_PoolManager.Pools;
        // The text lists the whole registry, so this fails if any other DDS pool is registered at
        // the time.
        Assert.Equal("[RegA, RegB]", pools.ToString());
        Assert.True(pools.TryGetValue("RegB", out var got) && got == b);
        var e = Assert.Throws<KeyNotFoundException>(() => pools["RegC"]);
        Assert.StartsWith("A Pool with the name 'RegC' not found. \nPools=[", e.Message);
        Assert.False(pools.Destroy("RegC"));
        Assert.Contains(Lines(LogLevel.Error), l => l == "PoolManager: Unable to destroy 'RegC'. Not in PoolManager");
        // True tells that the name was found; the object itself goes on the next step.
        Assert.True(pools.Destroy("RegA"));
        Driver.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(pools.ContainsKey("RegA"));
        // Clear and IsReadOnly are reached through the interface here; Clear refuses and points to
        // DestroyAll.
        IDictionary<string, DDS_SpawnPool> view = pools;
        Assert.Equal("Use PoolManager.Pools.DestroyAll() instead.", Assert.Throws<NotImplementedException>(() => view.Clear()).Message);
        Assert.True(view.IsReadOnly);
    }

    [Fact]
    public void DestroyAll_empties_the_registry_and_each_pool_reports_its_missing_entry_as_it_goes()
    {
        var a = Pool<Fenlo_SpawnPool>("RegAll");
        var owner = a.SceneObject;
        Fenlo_PoolManager.Pools.DestroyAll();
        // The entries go at once, but the pool dies on the next step. By then its entry is
        // missing, which produces the error checked at the end.
        Assert.Empty(Fenlo_PoolManager.Pools);
        Driver.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(owner.IsDestroyed);                    // the component, not its object
        Assert.Contains(Lines(LogLevel.Error), l => l == "PoolManager: Unable to remove 'RegAll'. Pool not in PoolManager");
    }
}
