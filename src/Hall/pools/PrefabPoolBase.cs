using System.Collections;
using Engine;

/// <summary>Raised when a pool is asked to hand out an instance whose object was destroyed behind its back.</summary>
public sealed class MissingReferenceException : Exception
{
    public MissingReferenceException(string message) : base(message) { }
}

/// <summary>
/// The instances of one template for one spawn pool: the ones in use and the ones handed back that
/// wait to be used again. Every game family's prefab pool derives from this one algorithm; a family
/// only says where new instances start, how its variant spawn and despawn switch an instance on and
/// off, and which despawn it uses when recycling.
/// </summary>
public abstract class PrefabPoolBase
{
    public Transform prefab;
    public SceneObject prefabGO;
    public int preloadAmount = 1;
    public bool preloadTime;
    public int preloadFrames = 2;
    public float preloadDelay;
    public bool limitInstances;
    public int limitAmount = 100;
    public bool limitFIFO;
    public bool cullDespawned;
    public int cullAbove = 50;
    public int cullDelay = 60;
    public int cullMaxPerPass = 5;
    public bool _logMessages;
    public bool forceLoggingSilent;
    public bool cullingActive;

    internal SpawnPoolBase owner;
    internal InstanceList _spawned = new();
    internal InstanceList _despawned = new();
    internal bool _preloaded;

    protected PrefabPoolBase() { }

    protected PrefabPoolBase(Transform prefab)
    {
        this.prefab = prefab;
        prefabGO = prefab?.SceneObject;
    }

    /// <summary>The owning spawn pool, set when it adopts this prefab pool.</summary>
    public SpawnPoolBase spawnPool { get => owner; set => owner = value; }

    /// <summary>Where a new instance starts, in world space.</summary>
    protected virtual Vector3 NewInstancePosition => new(1000f, 0f, 0f);

    /// <summary>Whether a new instance goes under the spawn pool even when it says not to reparent.</summary>
    protected virtual bool AlwaysReparentNew => false;

    /// <summary>Hands the oldest spawned instance back when the limit recycles it.</summary>
    protected virtual void RecycleOldest(Transform oldest, bool variant) => DespawnCore(oldest, true, true, false);

    /// <summary>Parks an instance made by over-time preloading.</summary>
    protected virtual void ParkPreloaded(Transform instance) => DespawnCore(instance, false, true, false);

    /// <summary>The family's variant respawn: switches a waiting instance back on.</summary>
    protected virtual void VariantRespawn(Transform instance) => PoolActivation.SetActive(instance.SceneObject, true);

    /// <summary>The family's variant despawn: switches an instance off once it is in the waiting list.</summary>
    protected virtual void VariantDespawn(Transform instance, bool sendEventMessage)
    {
        if (sendEventMessage) BroadcastDespawned(instance);
        PoolActivation.SetActive(instance.SceneObject, false);
    }

    public bool logMessages
    {
        get
        {
            if (forceLoggingSilent) return false;
            return owner != null && owner.logMessages || _logMessages;
        }
    }

    public List<Transform> spawned => _spawned.ToList();
    public List<Transform> despawned => _despawned.ToList();
    public int totalCount => _spawned.Count + _despawned.Count;
    public bool preloaded { get => _preloaded; set => _preloaded = value; }

    string PoolName => owner?.poolName ?? "";
    string PrefabName => prefab is { } p && !p.IsDestroyed ? p.Name : "";

    // Callers test logMessages first: the line is not even formatted on the hot paths when logging is off.
    void Info(string what) => Log.Info($"SpawnPool {PoolName} ({PrefabName}): {what}");

    /// <summary>Completes an entry that came from scene data.</summary>
    public void inspectorInstanceConstructor()
    {
        prefabGO = prefab?.SceneObject;
        _spawned = new InstanceList();
        _despawned = new InstanceList();
    }

    // ---- spawning -------------------------------------------------------------------------------

    /// <summary>Takes the oldest waiting instance, or makes a new one. Position and rotation are not applied.</summary>
    public Transform SpawnInstance(Vector3 pos, Quaternion rot) => SpawnCore(pos, rot, false);

    internal Transform SpawnCore(Vector3 pos, Quaternion rot, bool variant)
    {
        if (limitInstances && limitFIFO && _spawned.Count >= limitAmount)
        {
            var oldest = _spawned.First;
            if (logMessages) Info($"LIMIT REACHED! FIFO=True. Calling despawning for {NameOf(oldest)}...");
            RecycleOldest(oldest, variant);
            owner?.ForgetSpawned(oldest);
        }
        if (_despawned.Count == 0) return SpawnNew(pos, rot);
        var inst = _despawned.RemoveFirst();
        if (EngineObject.IsNullOrDestroyed(inst))
        {
            // The entry is dropped rather than moved to the spawned list: kept, it would count
            // toward the limit for ever and could never be handed back.
            throw new MissingReferenceException("Make sure you didn't delete a despawned instance directly.");
        }
        _spawned.Add(inst);
        if (logMessages) Info($"respawning '{inst.Name}'.");
        if (variant) VariantRespawn(inst);
        else PoolActivation.SetActive(inst.SceneObject, true);
        return inst;
    }

    public Transform SpawnNew() => SpawnNew(Vector3.zero, Quaternion.identity);

    /// <summary>Makes one new instance at the family's start position; the arguments are not applied.</summary>
    public Transform SpawnNew(Vector3 pos, Quaternion rot)
    {
        if (limitInstances && totalCount >= limitAmount)
        {
            if (logMessages) Info("LIMIT REACHED! Not creating new instances! (Returning null)");
            return null;
        }
        if (EngineObject.IsNullOrDestroyed(prefabGO)) return null;
        var clone = EngineObject.Instantiate(prefabGO);
        if (clone is null) return null;
        var inst = clone.Transform;
        inst.position = NewInstancePosition;
        if (owner != null)
        {
            if (AlwaysReparentNew || !owner.dontReparent) inst.SetParent(owner.group, true);
            if (owner.matchPoolScale) inst.localScale = Vector3.one;
            if (owner.matchPoolLayer && owner.SceneObject is { } so) SetRecursively(inst, so.Layer);
        }
        _spawned.Add(inst);
        MakeRoom();
        if (logMessages) Info($"Spawned new instance '{inst.Name}'.");
        return inst;
    }

    /// <summary>
    /// A new instance: both lists, and the spawn pool's list of the instances handed out, get room
    /// for every instance there is, so that handing instances out and back allocates nothing.
    /// </summary>
    void MakeRoom()
    {
        int n = totalCount;
        _spawned.Reserve(n);
        _despawned.Reserve(n);
        owner?.MakeRoom();
    }

    // ---- despawning -----------------------------------------------------------------------------

    /// <summary>Moves an instance to the waiting list and switches it off as asked.</summary>
    internal bool DespawnCore(Transform instance, bool sendEventMessage, bool deactivate, bool variant)
    {
        if (logMessages) Info($"Despawning '{NameOf(instance)}'");
        _spawned.Remove(instance);
        _despawned.Add(instance);
        if (variant) VariantDespawn(instance, sendEventMessage);
        else
        {
            if (sendEventMessage) BroadcastDespawned(instance);
            if (deactivate) PoolActivation.SetActive(instance.SceneObject, false);
        }
        TriggerCulling();
        return true;
    }

    protected void BroadcastDespawned(Transform instance) =>
        instance.SceneObject?.BroadcastMessage("OnDespawned", owner, SendOptions.DontRequireReceiver);

    void TriggerCulling()
    {
        if (!cullingActive && cullDespawned && totalCount > cullAbove && owner != null)
        {
            cullingActive = true;
            owner.StartRoutine(CullDespawned());
        }
    }

    /// <summary>Adopts an instance made outside the pool.</summary>
    public void AddUnpooled(Transform inst, bool despawn)
    {
        nameInstance(inst);
        if (despawn)
        {
            PoolActivation.SetActive(inst.SceneObject, false);
            _despawned.Add(inst);
        }
        else _spawned.Add(inst);
        MakeRoom();
    }

    // ---- preloading and culling -----------------------------------------------------------------

    public void PreloadInstances()
    {
        if (_preloaded)
        {
            Log.Info($"SpawnPool {PoolName} ({PrefabName}): Already preloaded! You cannot preload twice. If you are running this through code, make sure it isn't also defined in the Inspector.");
            return;
        }
        if (EngineObject.IsNullOrDestroyed(prefab))
        {
            Log.Error($"SpawnPool {PoolName} ({PrefabName}): Prefab cannot be null.");
            return;
        }
        // The next two texts name the two amounts the wrong way round (the condition is a preload
        // amount above the other figure); scripts and tools match them as written, so they stay.
        if (limitInstances && preloadAmount > limitAmount)
        {
            Log.Warning($"SpawnPool {PoolName} ({PrefabName}): You turned ON 'Limit Instances' and entered a 'Limit Amount' greater than the 'Preload Amount'! Setting preload amount to limit amount.");
            preloadAmount = limitAmount;
        }
        if (cullDespawned && preloadAmount > cullAbove)
        {
            Log.Warning($"SpawnPool {PoolName} ({PrefabName}): You turned ON Culling and entered a 'Cull Above' threshold greater than the 'Preload Amount'! This will cause the culling feature to trigger immediatly, which is wrong conceptually. Only use culling for extreme situations. See the docs.");
        }
        if (preloadTime)
        {
            if (preloadFrames > preloadAmount)
            {
                Log.Warning($"SpawnPool {PoolName} ({PrefabName}): Preloading over-time is on but the frame duration is greater than the number of instances to preload. The minimum spawned per frame is 1, so the maximum time is the same as the number of instances. Changing the preloadFrames value...");
                preloadFrames = preloadAmount;
            }
            owner?.StartRoutine(PreloadOverTime());
            return;
        }
        forceLoggingSilent = true;
        while (totalCount < preloadAmount)
        {
            var inst = SpawnNew();
            if (inst is null) break; // the limit or a lost template: nothing more can be made
            DespawnCore(inst, false, true, false);
        }
        forceLoggingSilent = false;
    }

    /// <summary>Makes the preload amount one instance per frame, after the delay.</summary>
    public IEnumerator PreloadOverTime()
    {
        yield return new WaitSeconds(preloadDelay);
        int amount = preloadAmount - totalCount;
        if (amount <= 0) yield break;
        int frames = Math.Max(1, preloadFrames);
        int numPerFrame = amount / frames;
        int remainder = amount % frames;
        forceLoggingSilent = true;
        for (int i = 0; i < frames; i++)
        {
            int n = numPerFrame + (i == frames - 1 ? remainder : 0);
            for (int k = 0; k < n; k++)
            {
                var inst = SpawnNew();
                if (inst is not null) ParkPreloaded(inst);
                yield return null;
            }
            if (totalCount > preloadAmount) break;
        }
        forceLoggingSilent = false;
    }

    /// <summary>Destroys surplus waiting instances, a few per pass, until the total is down to the target.</summary>
    public IEnumerator CullDespawned()
    {
        if (logMessages) Info($"CULLING TRIGGERED! Waiting {cullDelay}sec to begin checking for despawns...");
        yield return new WaitSeconds(cullDelay);
        while (totalCount > cullAbove)
        {
            for (int i = 0; i < cullMaxPerPass; i++)
            {
                if (totalCount <= cullAbove) break;
                if (_despawned.Count > 0)
                {
                    var inst = _despawned.RemoveFirst();
                    if (!EngineObject.IsNullOrDestroyed(inst)) EngineObject.Destroy(inst.SceneObject);
                    if (logMessages) Info($"CULLING to {cullAbove} instances. Now at {totalCount}.");
                }
                else
                {
                    if (logMessages) Info($"CULLING waiting for despawn. Checking again in {cullDelay}sec");
                    break;
                }
            }
            yield return new WaitSeconds(cullDelay);
        }
        if (logMessages) Info("CULLING FINISHED! Stopping");
        cullingActive = false;
        yield return null;
    }

    // ---- lookups and teardown -------------------------------------------------------------------

    public bool Contains(Transform transform)
    {
        if (prefabGO is null)
            Log.Error($"SpawnPool {PoolName}: PrefabPool.prefabGO is null");
        return _spawned.Contains(transform) || _despawned.Contains(transform);
    }

    /// <summary>Destroys every instance and forgets the template and the spawn pool.</summary>
    public void SelfDestruct()
    {
        prefab = null;
        prefabGO = null;
        owner = null;
        foreach (var inst in _despawned)
            if (!EngineObject.IsNullOrDestroyed(inst)) EngineObject.Destroy(inst.SceneObject);
        foreach (var inst in _spawned)
            if (!EngineObject.IsNullOrDestroyed(inst)) EngineObject.Destroy(inst.SceneObject);
        _spawned.Clear();
        _despawned.Clear();
    }

    /// <summary>Sets the layer of the object and, depth first, of every descendant.</summary>
    public void SetRecursively(Transform xform, int layer)
    {
        if (xform is null) return;
        xform.SceneObject.Layer = layer;
        for (int i = 0; i < xform.childCount; i++) SetRecursively(xform.GetChild(i), layer);
    }

    /// <summary>Appends the instance's number in the pool, at least three digits, to its name.</summary>
    public void nameInstance(Transform instance)
    {
        instance.SceneObject.Name += (totalCount + 1).ToString("#000", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Drops an instance destroyed from outside from both lists.</summary>
    internal void Forget(Transform instance)
    {
        _spawned.Remove(instance);
        _despawned.Remove(instance);
    }

    static string NameOf(Transform t) => t is null ? "null" : t.IsDestroyed ? "null" : t.Name;

    public override string ToString() => $"PrefabPool ({PrefabName})";
}
