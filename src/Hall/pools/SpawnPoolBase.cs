using System.Collections;
using Engine;

/// <summary>
/// A spawn pool: one prefab pool per template, every instance it has handed out, the spawn and
/// despawn messages, and its entry in its family's registry. The game families derive from it and
/// add their own despawn forms and variant spawn.
/// </summary>
public abstract class SpawnPoolBase : Behaviour, IList<Transform>
{
    public string poolName = "";
    public bool matchPoolScale;
    public bool matchPoolLayer;
    public bool dontReparent;
    public bool _dontDestroyOnLoad;
    public bool logMessages;
    public float maxParticleDespawnTime = 300f;
    public PrefabsDict prefabs;

    internal readonly List<PrefabPoolBase> perPrefabPoolOptions = new();
    internal readonly List<PrefabPoolBase> _prefabPools = new();
    internal readonly InstanceList _spawned = new();
    Transform groupTransform;

    /// <summary>The prefab pools that scene data or game code describe, adopted at creation or by CreatePrefabPool.</summary>
    public List<PrefabPoolBase> _perPrefabPoolOptions => perPrefabPoolOptions;

    /// <summary>The family's registry.</summary>
    internal abstract ISpawnPoolRegistry Registry { get; }

    /// <summary>A prefab pool of the family for a template the pool has not seen.</summary>
    protected abstract PrefabPoolBase NewPrefabPool(Transform prefab);

    /// <summary>The family's plain despawn: used by hand-back-all and by the timed, sound and particle forms.</summary>
    protected abstract void DespawnPlain(Transform instance);

    /// <summary>Whether Spawn(..., parent) skips the reparenting when the parent is already the instance's.</summary>
    protected virtual bool ParentOnlyWhenDifferent => false;

    protected SpawnPoolBase() { prefabs = NewPrefabsDict(); }

    protected virtual PrefabsDict NewPrefabsDict() => new();

    public bool dontDestroyOnLoad
    {
        get => _dontDestroyOnLoad;
        set
        {
            _dontDestroyOnLoad = value;
            if (value && groupTransform is not null) groupTransform.SceneObject.KeepAcrossLoads();
        }
    }

    public Transform group { get => groupTransform; set => groupTransform = value; }

    /// <summary>The adopted prefab pools by template name (a new map on each read).</summary>
    public Dictionary<string, PrefabPoolBase> prefabPools
    {
        get
        {
            var map = new Dictionary<string, PrefabPoolBase>();
            foreach (var p in _prefabPools) if (p.prefabGO is { } go) map[go.Name] = p;
            return map;
        }
    }

    public int Count => _spawned.Count;

    public Transform this[int index]
    {
        get => _spawned[index];
        set => throw new NotImplementedException("Read-only.");
    }

    protected override void OnCreate()
    {
        if (_dontDestroyOnLoad) SceneObject.KeepAcrossLoads();
        groupTransform = Transform;
        if (string.IsNullOrEmpty(poolName))
            poolName = SceneObject.Name.Replace("Pool", "").Replace("(Clone)", "");
        if (logMessages) Log.Info($"SpawnPool {poolName}: Initializing..");
        foreach (var p in perPrefabPoolOptions)
        {
            if (p.prefab is null)
            {
                Log.Warning($"Initialization Warning: Pool '{poolName}' contains a PrefabPool with no prefab reference. Skipping.");
                continue;
            }
            p.inspectorInstanceConstructor();
            CreatePrefabPool(p);
        }
        Registry.Add(this);
    }

    protected override void OnDestroy()
    {
        if (logMessages) Log.Info($"SpawnPool {poolName}: Destroying...");
        Registry.Remove(this);
        ClearPool();
    }

    /// <summary>Adopts a prefab pool (unless one for its template is adopted already) and preloads it.</summary>
    public void CreatePrefabPool(PrefabPoolBase prefabPool)
    {
        if (GetPrefabPool(prefabPool.prefab) is not null) return;
        prefabPool.spawnPool = this;
        _prefabPools.Add(prefabPool);
        prefabs._Add(prefabPool.prefab.Name, prefabPool.prefab);
        if (!prefabPool.preloaded)
        {
            if (logMessages) Log.Info($"SpawnPool {poolName}: Preloading {prefabPool.preloadAmount} {prefabPool.prefab.Name}");
            prefabPool.PreloadInstances();
        }
    }

    // ---- spawning -------------------------------------------------------------------------------

    public Transform Spawn(Transform prefab) => SpawnCore(prefab, Vector3.zero, Quaternion.identity, false);
    public Transform Spawn(Transform prefab, Transform parent) => Spawn(prefab, Vector3.zero, Quaternion.identity, parent);
    public Transform Spawn(Transform prefab, Vector3 pos, Quaternion rot) => SpawnCore(prefab, pos, rot, false);
    public Transform Spawn(Transform prefab, Vector3 pos, Quaternion rot, Transform parent) => Under(SpawnCore(prefab, pos, rot, false), parent);
    public Transform Spawn(string prefabName) => Spawn(prefabs[prefabName]);
    public Transform Spawn(string prefabName, Transform parent) => Spawn(prefabs[prefabName], parent);
    public Transform Spawn(string prefabName, Vector3 pos, Quaternion rot) => Spawn(prefabs[prefabName], pos, rot);
    public Transform Spawn(string prefabName, Vector3 pos, Quaternion rot, Transform parent) => Spawn(prefabs[prefabName], pos, rot, parent);

    /// <summary>Spawns the sound's object, plays it and hands it back when it has finished.</summary>
    public AudioSource Spawn(AudioSource prefab) => Spawn(prefab, Vector3.zero, Quaternion.identity, null);
    public AudioSource Spawn(AudioSource prefab, Transform parent) => Spawn(prefab, Vector3.zero, Quaternion.identity, parent);
    public AudioSource Spawn(AudioSource prefab, Vector3 pos, Quaternion rot) => Spawn(prefab, pos, rot, null);
    public AudioSource Spawn(AudioSource prefab, Vector3 pos, Quaternion rot, Transform parent)
    {
        var inst = Spawn(prefab.Transform, pos, rot, parent);
        if (inst is null) return null;
        var src = inst.GetComponent<AudioSource>();
        if (src is null) return null;
        src.Play();
        StartRoutine(ListenForAudioStop(src));
        return src;
    }

    /// <summary>Spawns the particle system's object and hands it back once its particles (and its children's) have died.</summary>
    public ParticleEmitter Spawn(ParticleEmitter prefab, Vector3 pos, Quaternion rot) => Spawn(prefab, pos, rot, null);
    public ParticleEmitter Spawn(ParticleEmitter prefab, Vector3 pos, Quaternion rot, Transform parent)
    {
        var inst = Spawn(prefab.Transform, pos, rot, parent);
        if (inst is null) return null;
        var emitter = inst.GetComponent<ParticleEmitter>();
        if (emitter is not null) DespawnWhenParticlesEnd(new EmitterParticles(emitter));
        return emitter;
    }

    /// <summary>Starts the particle-end despawn of a spawned particle system's instance.</summary>
    public void DespawnWhenParticlesEnd(IPoolParticles particles) => StartRoutine(ListenForEmitterDeath(particles));

    /// <summary>The engine's emitter as the particle-end despawn sees it.</summary>
    sealed class EmitterParticles(ParticleEmitter emitter) : IPoolParticles
    {
        public Transform Transform => EngineObject.IsNullOrDestroyed(emitter) ? null : emitter.Transform;
        public float StartDelay => emitter.StartDelay;
        public bool IsAlive() => emitter.IsAlive(true);
        public void Clear() => emitter.Clear(true);
    }

    protected Transform Under(Transform inst, Transform parent)
    {
        if (inst is not null && parent is not null && !parent.IsDestroyed && !(ParentOnlyWhenDifferent && inst.parent == parent))
            inst.SetParent(parent, true);
        return inst;
    }

    /// <summary>The spawn of every form: the template's prefab pool hands out an instance, which is listed and told.</summary>
    protected Transform SpawnCore(Transform prefab, Vector3 pos, Quaternion rot, bool variant)
    {
        if (EngineObject.IsNullOrDestroyed(prefab)) throw new ArgumentNullException(nameof(prefab), "SpawnPool " + poolName + ": the template is null or destroyed");
        Transform inst;
        var pool = FindPool(prefab.SceneObject);
        if (pool is not null)
        {
            inst = pool.SpawnCore(pos, rot, variant);
            if (inst is null) return null;
            if (!dontReparent && inst.parent != groupTransform) inst.SetParent(groupTransform, true);
        }
        else
        {
            pool = NewPrefabPool(prefab);
            CreatePrefabPool(pool);
            inst = pool.SpawnCore(pos, rot, false);
            if (inst is null) return null;
            inst.SetParent(groupTransform, true);
        }
        _spawned.Add(inst);
        inst.SceneObject.BroadcastMessage("OnSpawned", this, SendOptions.DontRequireReceiver);
        return inst;
    }

    PrefabPoolBase FindPool(SceneObject prefabGO)
    {
        for (int i = 0; i < _prefabPools.Count; i++)
            if (ReferenceEquals(_prefabPools[i].prefabGO, prefabGO)) return _prefabPools[i];
        return null;
    }

    // ---- despawning -----------------------------------------------------------------------------

    /// <summary>The search of every despawn form: the prefab pool holding the instance takes it back.</summary>
    protected void DespawnCore(Transform instance, bool sendEventMessage, bool deactivate, bool variant)
    {
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            var p = _prefabPools[i];
            if (p._spawned.Contains(instance))
            {
                p.DespawnCore(instance, sendEventMessage, deactivate, variant);
                ForgetSpawned(instance);
                return;
            }
            if (p._despawned.Contains(instance))
            {
                Log.Error($"SpawnPool {poolName}: {NameOf(instance)} has already been despawned. You cannot despawn something more than once!");
                return;
            }
        }
        Log.Error($"SpawnPool {poolName}: {NameOf(instance)} not found in SpawnPool");
    }

    /// <summary>Room in the list of instances handed out for every instance the prefab pools have.</summary>
    internal void MakeRoom()
    {
        int n = 0;
        for (int i = 0; i < _prefabPools.Count; i++) n += _prefabPools[i].totalCount;
        _spawned.Reserve(n);
    }

    internal void ForgetSpawned(Transform instance)
    {
        _spawned.Remove(instance);
    }

    static string NameOf(Transform t) => EngineObject.IsNullOrDestroyed(t) ? "null" : t.Name;

    protected void StartTimedDespawn(Transform instance, float seconds, Transform parent, bool withParent)
    {
        if (seconds <= 0f) { FinishTimed(instance, parent, withParent); return; }
        StartRoutine(DoDespawnAfterSeconds(instance, seconds, parent, withParent));
    }

    IEnumerator DoDespawnAfterSeconds(Transform instance, float seconds, Transform parent, bool withParent)
    {
        while (seconds > 0f)
        {
            yield return null;
            // An instance deactivated meanwhile is still handed back when its time is up; one
            // destroyed meanwhile has nothing left to hand back.
            if (EngineObject.IsNullOrDestroyed(instance)) yield break;
            seconds -= Engine.Time.DeltaTime;
        }
        // handed back by other means while waiting: a second despawn would only log an error
        if (!IsSpawned(instance)) yield break;
        FinishTimed(instance, parent, withParent);
    }

    /// <summary>The despawn a timed despawn ends with: under the parent when one was given, else the plain one.</summary>
    protected abstract void FinishTimed(Transform instance, Transform parent, bool withParent);

    IEnumerator ListenForAudioStop(AudioSource src)
    {
        yield return null;
        while (!EngineObject.IsNullOrDestroyed(src) && src.IsPlaying) yield return null;
        if (EngineObject.IsNullOrDestroyed(src)) yield break;
        DespawnPlain(src.Transform);
    }

    IEnumerator ListenForEmitterDeath(IPoolParticles emitter)
    {
        yield return new WaitSeconds(emitter.StartDelay + 0.25f);
        float timer = 0f;
        while (true)
        {
            var t = emitter.Transform;
            if (EngineObject.IsNullOrDestroyed(t))
            {
                // destroyed from outside: nothing will ever die out there, and nothing is left to hand back
                Log.Warning($"SpawnPool {poolName}: the particle system was destroyed while waiting for its particles to die.");
                yield break;
            }
            if (!emitter.IsAlive())
            {
                DespawnPlain(t);
                yield break;
            }
            if (t.SceneObject.ActiveInHierarchy)
            {
                timer += Engine.Time.DeltaTime;
                if (timer > maxParticleDespawnTime)
                    Log.Warning($"SpawnPool {poolName}: Timed out while listening for all particles to die. Waited for {maxParticleDespawnTime}sec.");
                yield return null;
            }
            else
            {
                emitter.Clear();
                yield break;
            }
        }
    }

    /// <summary>Hands back every spawned instance.</summary>
    public void DespawnAll()
    {
        var copy = _spawned.ToList();
        foreach (var inst in copy)
        {
            if (EngineObject.IsNullOrDestroyed(inst))
            {
                Log.Error("清空缓存池的时候遇到了已经被删除的节点，检查代码！！！");
                // dropped, so the next hand-back does not report it again and it no longer counts
                ForgetSpawned(inst);
                foreach (var p in _prefabPools) p.Forget(inst);
                continue;
            }
            DespawnPlain(inst);
        }
    }

    /// <summary>Stops the pool's routines and destroys every prefab pool and instance; the pool stays usable.</summary>
    public void ClearPool()
    {
        StopAllRoutines();
        _spawned.Clear();
        foreach (var p in _prefabPools)
        {
            p.cullingActive = false;
            p.SelfDestruct();
        }
        _prefabPools.Clear();
        prefabs._Clear();
    }

    // ---- adoption and lookups -------------------------------------------------------------------

    /// <summary>Adopts an instance made outside the pool into the prefab pool of the named template.</summary>
    public void Add(Transform instance, string prefabName, bool despawn, bool parent)
    {
        foreach (var p in _prefabPools)
        {
            if (p.prefabGO is null)
            {
                Log.Error("Unexpected Error: PrefabPool.prefabGO is null");
                return;
            }
            if (p.prefabGO.Name != prefabName) continue;
            p.AddUnpooled(instance, despawn);
            if (logMessages) Log.Info($"SpawnPool {poolName}: Adding previously unpooled instance {instance.Name}");
            if (parent) instance.SetParent(groupTransform, true);
            if (!despawn) _spawned.Add(instance);
            return;
        }
        Log.Error($"SpawnPool {poolName}: PrefabPool {prefabName} not found.");
    }

    public bool IsSpawned(Transform instance) => _spawned.Contains(instance);

    public PrefabPoolBase GetPrefabPool(Transform prefab) => prefab is null ? null : GetPrefabPool(prefab.SceneObject);

    public PrefabPoolBase GetPrefabPool(SceneObject prefab)
    {
        foreach (var p in _prefabPools)
        {
            if (p.prefabGO is null) Log.Error($"SpawnPool {poolName}: PrefabPool.prefabGO is null");
            else if (ReferenceEquals(p.prefabGO, prefab)) return p;
        }
        return null;
    }

    public Transform GetPrefab(Transform instance)
    {
        foreach (var p in _prefabPools) if (p.Contains(instance)) return p.prefab;
        return null;
    }

    public SceneObject GetPrefab(SceneObject instance)
    {
        if (instance is null) return null;
        foreach (var p in _prefabPools) if (p.Contains(instance.Transform)) return p.prefabGO;
        return null;
    }

    public override string ToString()
    {
        var names = new List<string>(_spawned.Count);
        foreach (var t in _spawned) names.Add(NameOf(t));
        return string.Join(", ", names);
    }

    // ---- the spawned instances as a read-only list ----------------------------------------------

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _spawned.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _spawned.ToList().GetEnumerator();
    void ICollection<Transform>.CopyTo(Transform[] array, int arrayIndex) => _spawned.ToList().CopyTo(array, arrayIndex);
    void ICollection<Transform>.Add(Transform item) => throw new NotImplementedException("Use SpawnPool.Spawn() to properly add items to the pool.");
    bool ICollection<Transform>.Remove(Transform item) => throw new NotImplementedException("Use Despawn() to properly manage items that should remain in the pool but be deactivated.");
    bool ICollection<Transform>.Contains(Transform item) => throw new NotImplementedException("Use IsSpawned(Transform instance) instead.");
    int IList<Transform>.IndexOf(Transform item) => _spawned.ToList().IndexOf(item);
    void IList<Transform>.Insert(int index, Transform item) => throw new NotImplementedException();
    void IList<Transform>.RemoveAt(int index) => throw new NotImplementedException();
    void ICollection<Transform>.Clear() => throw new NotImplementedException();
    bool ICollection<Transform>.IsReadOnly => throw new NotImplementedException();
}
