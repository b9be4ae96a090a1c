using Engine;

namespace Hall.Tests.Pools;

[Collection(PoolTest.Collection)]
public class SpawnPoolTests : PoolTest
{
    [Fact]
    public void A_pool_takes_its_name_from_its_object_and_registers_under_it()
    {
        var o = new SceneObject("MonsterPool(Clone)");
        var p = o.AddComponent<DGS_SpawnPool>();
        Track(p);
        Assert.Equal("Monster", p.poolName);
        Assert.Same(p, DGS_PoolManager.Pools["Monster"]);
        Assert.Same(o.Transform, p.group);
    }

    [Fact]
    public void Spawning_an_unseen_template_preloads_one_and_hands_it_out_under_the_pool_with_OnSpawned()
    {
        var pool = Pool<BY_SpawnPool>(configure: p => p.dontReparent = true);
        var t = Template();
        var inst = pool.Spawn(t);
        var pp = pool.GetPrefabPool(t);
        Assert.NotNull(pp);
        Assert.Equal(1, pp.totalCount);
        Assert.Same(pool.group, inst.parent);                // even with dontReparent
        Assert.True(inst.SceneObject.ActiveInHierarchy);
        Assert.Equal("Fish(Clone)", inst.Name);
        Assert.Equal(new Vector3(1000, 0, 0), inst.position);
        Assert.Equal(new[] { ("OnSpawned", "Fish(Clone)"), ("OnSpawned", "Body") }, PoolListener.Journal.Select(j => (j.message, j.instance)));
        Assert.All(PoolListener.Journal, j => Assert.Same(pool, j.pool));
        Assert.Same(t, pool.GetPrefab(inst));
        Assert.Same(t, pool.prefabs["Fish"]);
        Assert.True(pool.IsSpawned(inst));
        Assert.Equal("Fish(Clone)", pool.ToString());
    }

    [Fact]
    public void The_reel_pool_parks_in_place_and_active_without_a_parent_or_under_an_inactive_one()
    {
        var pool = Pool<Fenlo_SpawnPool>();
        var t = Template();
        var holder = new SceneObject("holder");
        var inst = pool.Spawn(t, holder.Transform);
        Assert.Same(holder.Transform, inst.parent);
        Assert.Equal(new Vector3(10000, 0, 0), inst.position);
        PoolListener.Journal.Clear();
        pool.Despawn(inst, (Transform)null);
        Assert.Same(holder.Transform, inst.parent);
        Assert.Equal(new Vector3(10000, 0, 0), inst.localPosition);
        Assert.True(inst.SceneObject.ActiveSelf);
        Assert.Equal(new[] { inst }, pool.GetPrefabPool(t).despawned);
        Assert.Empty(PoolListener.Journal);                  // the reel slot's pools send no despawn message

        var again = pool.Spawn(t);
        Assert.Same(inst, again);
        var off = new SceneObject("off");
        off.SetActive(false);
        pool.Despawn(again, off.Transform);
        Assert.Same(pool.group, again.parent);           // respawned under the pool, parked there in place
        Assert.True(again.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_fishing_pool_hands_back_under_an_active_parent_with_OnDespawned_and_switches_off()
    {
        var pool = Pool<BY_SpawnPool>();
        var t = Template();
        var inst = pool.Spawn(t);
        var parent = new SceneObject("back");
        PoolListener.Journal.Clear();
        pool.Despawn(inst, parent.Transform);
        Assert.Same(parent.Transform, inst.parent);
        Assert.False(inst.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "OnDespawned", "OnDespawned" }, PoolListener.Journal.Select(j => j.message));
        Assert.All(PoolListener.Journal, j => Assert.Same(pool, j.pool));

        var second = pool.Spawn(t);
        pool.Despawn(second, (Transform)null);               // no parent: handed back where it is
        Assert.False(second.SceneObject.ActiveSelf);

        pool.Despawn(second);
        Assert.Contains(Lines(LogLevel.Error), l => l == $"SpawnPool {pool.poolName}: Fish(Clone) has already been despawned. You cannot despawn something more than once!");
        pool.Despawn(new SceneObject("stranger").Transform);
        Assert.Contains(Lines(LogLevel.Error), l => l == $"SpawnPool {pool.poolName}: stranger not found in SpawnPool");
    }

    [Fact]
    public void The_reel_variant_switches_the_engines_own_animator()
    {
        PoolAnimators.Reset();
        var reel = Pool<Fenlo_SpawnPool>();
        var coin = Template("Coin");
        coin.SceneObject.AddComponent<Animator>();
        var c = reel.SpawnAnimatorObject(coin, (Transform)null);
        reel.DespawnAnimatorObject(c);
        Assert.False(c.GetComponent<Animator>().Enabled);
        reel.SpawnAnimatorObject(coin, Vector3.zero, Quaternion.identity);
        Assert.True(c.GetComponent<Animator>().Enabled);
    }

    [Fact]
    public void The_variants_switch_the_parts_of_their_family()
    {
        var reel = Pool<Fenlo_SpawnPool>();
        var coin = Template("Coin");
        coin.SceneObject.AddComponent<FakeAnimator>();
        var c = reel.SpawnAnimatorObject(coin, (Transform)null);
        reel.DespawnAnimatorObject(c);
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.False(c.Find("Body").SceneObject.ActiveSelf);
        Assert.False(c.GetComponent<FakeAnimator>().Enabled);
        Assert.Same(c, reel.SpawnAnimatorObject(coin, Vector3.zero, Quaternion.identity));
        Assert.True(c.Find("Body").SceneObject.ActiveSelf);
        Assert.True(c.GetComponent<FakeAnimator>().Enabled);
        Assert.Equal(new[] { "Coin(Clone):Replay" }, FakeAnimator.Triggers);

        var sea = Pool<BY_SpawnPool>();
        var fish = Template();
        fish.SceneObject.AddComponent<BY_FishAnimController>();
        fish.SceneObject.AddComponent<BY_FishAction>();
        var f = sea.SpawnFish(fish, (Transform)null);
        sea.DespawnFish(f);
        Assert.True(f.SceneObject.ActiveSelf);
        Assert.False(f.Find("Body").SceneObject.ActiveSelf);
        Assert.False(f.GetComponent<BY_FishAction>().Enabled);
        Assert.False(f.GetComponent<BY_FishAnimController>().Enabled);
        sea.SpawnFish(fish, Vector3.zero, Quaternion.identity);
        Assert.True(f.Find("Body").SceneObject.ActiveSelf);
        Assert.True(f.GetComponent<BY_FishAction>().Enabled);

        var moles = Pool<DDS_SpawnPool>();
        var mole = Template("Mole");
        mole.SceneObject.AddComponent<DDS_DObjectMonster>();
        var m = moles.SpawnMonster(mole, (Transform)null);
        moles.DespawnMonster(m);
        Assert.False(m.SceneObject.ActiveSelf);
        Assert.False(m.GetComponent<DDS_DObjectMonster>().Enabled);
        moles.SpawnMonster(mole, (Transform)null);
        Assert.True(m.GetComponent<DDS_DObjectMonster>().Enabled);

        var monsters = Pool<DGS_SpawnPool>();
        var boss = Template("Boss");
        boss.SceneObject.AddComponent<DGS_DObjectMonster>().Enabled = false;
        var b = monsters.SpawnMonster(boss, (Transform)null);
        b.GetComponent<DGS_DObjectMonster>().Enabled = false;
        monsters.DespawnMonster(b);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(b.GetComponent<DGS_DObjectMonster>().Enabled);   // marked on, idle while its object is off
    }

    [Fact]
    public void A_timed_despawn_waits_its_time_even_when_the_instance_is_switched_off_meanwhile()
    {
        var pool = Pool<BY_SpawnPool>();
        var t = Template();
        var a = pool.Spawn(t);
        var b = pool.Spawn(t);
        pool.Despawn(a, 2f);
        pool.Despawn(b, 0f);
        Assert.False(pool.IsSpawned(b));                     // no time: at once
        Driver.StepSeconds(1f);
        a.SceneObject.SetActive(false);
        Assert.True(pool.IsSpawned(a));
        Driver.StepSeconds(1.1f);
        Assert.False(pool.IsSpawned(a));
        Assert.Contains(a, pool.GetPrefabPool(t).despawned);

        var c = pool.Spawn(t);
        pool.Despawn(c, 1f);
        pool.Despawn(c);                                     // handed back meanwhile: the timer finds nothing to do
        Driver.StepSeconds(1.2f);
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.Contains("has already been despawned"));
    }

    [Fact]
    public void A_sound_is_handed_back_when_it_ends()
    {
        var audio = new FakeAudio();
        AudioSource.Output = audio;
        var pool = Pool<BY_SpawnPool>();
        var t = Template("Shot");
        var src = t.SceneObject.AddComponent<AudioSource>();
        src.Clip = new AudioClip(Wav.Silence(), "shot");
        var played = pool.Spawn(src);
        Assert.True(played.IsPlaying);
        Driver.StepFrames(5);
        Assert.True(pool.IsSpawned(played.Transform));
        audio.Playing.Clear();
        Driver.StepFrames(2);
        Assert.False(pool.IsSpawned(played.Transform));
        Assert.False(played.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Particles_are_handed_back_when_they_die_and_given_up_on_when_the_system_is_gone()
    {
        var pool = Pool<BY_SpawnPool>(configure: p => p.maxParticleDespawnTime = 0.1f);
        var t = Template("Spark");
        var a = pool.Spawn(t);
        var fx = new FakeParticles { Transform = a, StartDelay = 0.1f };
        pool.DespawnWhenParticlesEnd(fx);
        Driver.StepSeconds(0.5f);
        Assert.True(pool.IsSpawned(a));
        Assert.Contains(Lines(LogLevel.Warning), l => l == $"SpawnPool {pool.poolName}: Timed out while listening for all particles to die. Waited for 0.1sec.");
        fx.Alive = false;
        Driver.StepFrames(2);
        Assert.False(pool.IsSpawned(a));

        var b = pool.Spawn(t);
        var gone = new FakeParticles { Transform = b };
        pool.DespawnWhenParticlesEnd(gone);
        EngineObject.DestroyImmediate(b.SceneObject);
        int before = Lines(LogLevel.Warning).Count();
        Driver.StepSeconds(1f);
        Assert.Single(Lines(LogLevel.Warning).Skip(before));

        var c = pool.Spawn(t);
        var off = new FakeParticles { Transform = c };
        pool.DespawnWhenParticlesEnd(off);
        c.SceneObject.SetActive(false);
        Driver.StepSeconds(0.5f);
        Assert.Equal(1, off.Cleared);                         // switched off: cleared, not handed back
        Assert.True(pool.IsSpawned(c));
    }

    [Fact]
    public void A_spawned_particle_system_is_handed_back_once_its_particles_have_died()
    {
        var pool = Pool<BY_SpawnPool>();
        var t = Template("Burst");
        var fx = t.SceneObject.AddComponent<ParticleEmitter>();
        fx.Looping = false;
        fx.Duration = 0.2f;
        fx.RateOverTime = 20f;
        fx.StartLifetime = 0.3f;
        var e = pool.Spawn(fx, Vector3.zero, Quaternion.identity);
        Assert.NotNull(e);
        Assert.NotSame(fx, e);
        Driver.StepSeconds(0.3f);
        Assert.True(pool.IsSpawned(e.Transform));            // still emitting or alive
        Driver.StepSeconds(1f);
        Assert.False(pool.IsSpawned(e.Transform));           // all died: handed back
    }

    [Fact]
    public void Handing_back_everything_reports_each_destroyed_instance_once()
    {
        var pool = Pool<BY_SpawnPool>();
        var t = Template();
        var a = pool.Spawn(t);
        var b = pool.Spawn(t);
        EngineObject.DestroyImmediate(a.SceneObject);
        pool.DespawnAll();
        pool.DespawnAll();
        Assert.Single(Lines(LogLevel.Error), "清空缓存池的时候遇到了已经被删除的节点，检查代码！！！");
        Assert.Empty(pool);
        Assert.Equal(new[] { b }, pool.GetPrefabPool(t).despawned);
        Assert.Equal(1, pool.GetPrefabPool(t).totalCount);
    }

    [Fact]
    public void Clearing_destroys_everything_and_the_next_spawn_makes_a_fresh_prefab_pool()
    {
        var pool = Pool<DGS_SpawnPool>();
        var t = Template();
        var a = pool.Spawn(t);
        var old = pool.GetPrefabPool(t);
        pool.Despawn(a, 5f);
        pool.ClearPool();
        Assert.Equal(0, pool.RoutineCount);
        Driver.Step();
        Assert.True(a.IsDestroyed);
        Assert.Empty(pool.prefabs);
        var b = pool.Spawn(t);
        Assert.NotSame(old, pool.GetPrefabPool(t));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void An_outside_instance_joins_the_prefab_pool_of_its_template_name()
    {
        var pool = Pool<DGS_SpawnPool>(configure: p => p.logMessages = true);
        var t = Template("Rock");
        pool.Spawn(t);
        var placed = new SceneObject("placed");
        pool.Add(placed.Transform, "Rock", false, true);
        Assert.Equal("placed002", placed.Name);
        Assert.Same(pool.group, placed.Transform.parent);
        Assert.True(pool.IsSpawned(placed.Transform));
        pool.Add(new SceneObject("lost").Transform, "Tree", true, false);
        Assert.Contains(Lines(LogLevel.Error), l => l == $"SpawnPool {pool.poolName}: PrefabPool Tree not found.");
    }
}
