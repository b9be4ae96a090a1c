/*
 * Connects the game scripts to the spawn pools. Script calls on DGS_DPoolMgr or DDS_DPoolMgr go to
 * a MonsterPoolCore, which finds the front's spawn pool and calls the static steps in
 * MonsterPoolFront; those fetch an asset, turn it into a clonable model through ModelOf, and pass
 * it to the spawn delegate they were given. The two fronts differ in their pool types alone.
 * OnCreate publishes the front as Instance, but its poolManager is filled in OnStart, so earlier
 * calls run as if there were no pool.
 */
using Engine;
using HallCore;
using LuaRuntime;

/// <summary>
/// The pool managers' shared steps: templates fetched by archive and asset name, spawned from the
/// spawn pool when there is one and plainly loaded or destroyed when there is none.
/// </summary>
internal static class MonsterPoolFront
{
    static SceneObject modelHolder;
    /// <summary>
    /// Keyed by reference: two separate Template objects get a model each, even if their content is
    /// alike.
    /// </summary>
    static readonly Dictionary<Template, SceneObject> models = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The scene object a pool clones for an asset: a scene object or component as it is, a stored
    /// template built once into an inactive model kept for the rest of the run.
    /// </summary>
    internal static Transform ModelOf(EngineObject asset)
    {
        switch (asset)
        {
            case SceneObject so when !so.IsDestroyed: return so.Transform;
            case Component c when !c.IsDestroyed: return c.Transform;
            case Template t when !t.IsDestroyed:
                // A model destroyed in the meantime fails this test and is built again; the
                // assignment below then replaces the stale entry, where Add would throw on the
                // existing key.
                if (models.TryGetValue(t, out var m) && !m.IsDestroyed) return m.Transform;
                if (EngineObject.IsNullOrDestroyed(modelHolder))
                {
                    modelHolder = new SceneObject("PoolTemplates");
                    // The holder is switched off before a model is put under it, so models stay
                    // out of the active scene without their own active flags being changed.
                    modelHolder.SetActive(false);
                    modelHolder.KeepAcrossLoads();
                }
                m = t.Instantiate(modelHolder.Transform);
                if (m is null) return null;
                m.Name = t.Name;
                models[t] = m;
                return m.Transform;
            default: return null;
        }
    }

    /// <summary>
    /// Logs a missing template itself, so callers just stop on null.
    /// </summary>
    static Transform Fetch(string owner, string archive, string asset)
    {
        var model = ModelOf(Tarvix_ResourceManager.LoadAsset(archive, asset));
        if (model is null) Util.LogError($"{owner}: no template '{asset}' in archive '{archive}'");
        return model;
    }

    /// <summary>
    /// The pool must not be null here; MonsterPoolCore.CreatePool checks that beforehand. The
    /// options are filled in before CreatePrefabPool receives them, and both prefab fields must
    /// point at the same model. The entry in _perPrefabPoolOptions stays until the front's
    /// ClearPool empties that list.
    /// </summary>
    internal static void CreatePool(string owner, SpawnPoolBase pool, PrefabPoolBase prefabPool, string archive, string asset, int size)
    {
        var model = Fetch(owner, archive, asset);
        if (model is null) return;
        prefabPool.prefab = model;
        prefabPool.prefabGO = model.SceneObject;
        prefabPool.preloadTime = true;
        prefabPool.preloadAmount = size;
        prefabPool.preloadFrames = 1;
        prefabPool.preloadDelay = 0f;
        pool._perPrefabPoolOptions.Add(prefabPool);
        pool.CreatePrefabPool(prefabPool);
    }

    internal static Transform Load(string owner, SpawnPoolBase pool, string archive, string asset, Transform parent, Func<Transform, Transform, Transform> spawn)
    {
        if (pool is null) return Tarvix_ResourceManager.LoadPrefab(archive, asset, null, null, null);
        var model = Fetch(owner, archive, asset);
        // The caller's delegate decides between a plain and a monster spawn; this step is the same
        // for both.
        return model is null ? null : spawn(model, parent);
    }

    internal static void LoadAsync(string owner, SpawnPoolBase pool, string archive, string asset, Transform parent, LuaFunction callback, Func<Transform, Transform, Transform> spawn)
    {
        // Noted before the load starts, because a pool that was there and has since been destroyed
        // is a different case from having had none: the first yields null, the second a plain
        // copy.
        bool pooled = pool is not null;
        Tarvix_ResourceManager.LoadAssetAsync(archive, asset, loaded =>
        {
            var model = ModelOf(loaded);
            Transform result = null;
            if (model is null) Util.LogError($"{owner}: no template '{asset}' in archive '{archive}'");
            else if (pooled)
            {
                if (!EngineObject.IsNullOrDestroyed(pool)) result = spawn(model, parent);
            }
            else
            {
                var copy = EngineObject.Instantiate(model.SceneObject);
                if (copy is not null)
                {
                    copy.Name = model.Name;
                    if (parent is not null) copy.Transform.SetParent(parent, false);
                    result = copy.Transform;
                }
            }
            // Reached after a failed load too, so the script hears of it as a null result. A
            // callback that is missing or no longer alive is skipped, though the object has been
            // made by then.
            if (callback is null || !callback.IsAlive) return;
            // An error inside the script is logged here and does not travel up into the resource
            // loader that runs this step.
            try { callback.Invoke(result); }
            catch (Exception e) { Util.LogError($"{owner}: script callback failed: {e.Message}"); }
        });
    }
}

/// <summary>The monster-shooting game's pool front for the scripts, on the game's pool object beside its spawn pool.</summary>
public class DGS_DPoolMgr : Behaviour
{
    /// <summary>
    /// Holds the front created last: OnCreate overwrites it without looking at the previous one.
    /// </summary>
    public static DGS_DPoolMgr Instance;
    public DGS_SpawnPool poolManager;

    const string Name_ = nameof(DGS_DPoolMgr);

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        // Takes the spawn pool from the same scene object, replacing whatever the field held
        // before.
        poolManager = GetComponent<DGS_SpawnPool>();
        if (poolManager is null) Log.Error("DGS_SpawnPool is null");
    }

    // the game's steps, shared with this front's clones: the front is handed in with each call
    MonsterPoolCore<DGS_DPoolMgr, DGS_SpawnPool> core;

    /// <summary>
    /// Static lambdas cannot capture this front, so a core copied into a clone works on the clone's
    /// own poolManager.
    /// </summary>
    MonsterPoolCore<DGS_DPoolMgr, DGS_SpawnPool> Core => core ??= new(Name_, static front => front.poolManager, static () => new DGS_SpawnPool.PrefabPool(),
        static (pool, model, parent) => pool.SpawnMonster(model, parent),
        static (pool, instance, parent) => pool.Despawn(instance, parent),
        static (pool, instance, parent) => pool.DespawnMonster(instance, parent));

    public void CreatePool(string abName, string assetName, int size) => Core.CreatePool(this, abName, assetName, size);

    public Transform LoadObjectFromPool(string abName, string assetName, Transform parent) => Core.LoadObject(this, abName, assetName, parent);

    public Transform LoadMonsterFromPool(string abName, string assetName, Transform parent) => Core.LoadMonster(this, abName, assetName, parent);

    public void LoadObjectFromPoolAsync(string abName, string assetName, Transform parent, LuaFunction callback) =>
        Core.LoadObjectAsync(this, abName, assetName, parent, callback);

    public void LoadMonsterFromPoolAsync(string abName, string assetName, Transform parent, LuaFunction callback) =>
        Core.LoadMonsterAsync(this, abName, assetName, parent, callback);

    /// <summary>
    /// Without a live spawn pool the object is destroyed instead of handed back.
    /// </summary>
    public void RemoveObjectToPool(Transform instance) => Core.RemoveObject(this, instance);

    public void RemoveMonsterToPool(Transform instance) => Core.RemoveMonster(this, instance);

    /// <summary>
    /// Despawns the instances first, then clears the spawn pool and the options that CreatePool had
    /// added. Without a live spawn pool it does nothing.
    /// </summary>
    public void ClearPool() => Core.ClearPool(this);
}

/// <summary>The whack-a-mole game's pool front for the scripts, on the game's pool object beside its spawn pool.</summary>
public class DDS_DPoolMgr : Behaviour
{
    public static DDS_DPoolMgr Instance;
    public DDS_SpawnPool poolManager;

    const string Name_ = nameof(DDS_DPoolMgr);

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        poolManager = GetComponent<DDS_SpawnPool>();
        if (poolManager is null) Log.Error("DDS_SpawnPool is null");
    }

    // the game's steps, shared with this front's clones: the front is handed in with each call
    MonsterPoolCore<DDS_DPoolMgr, DDS_SpawnPool> core;

    /// <summary>
    /// Built on first use. The monster delegates lead to SpawnMonster and DespawnMonster, which ask
    /// for the variant that toggles DDS_DObjectMonster; the plain one does not.
    /// </summary>
    MonsterPoolCore<DDS_DPoolMgr, DDS_SpawnPool> Core => core ??= new(Name_, static front => front.poolManager, static () => new DDS_SpawnPool.PrefabPool(),
        static (pool, model, parent) => pool.SpawnMonster(model, parent),
        static (pool, instance, parent) => pool.Despawn(instance, parent),
        static (pool, instance, parent) => pool.DespawnMonster(instance, parent));

    public void CreatePool(string abName, string assetName, int size) => Core.CreatePool(this, abName, assetName, size);

    public Transform LoadObjectFromPool(string abName, string assetName, Transform parent) => Core.LoadObject(this, abName, assetName, parent);

    public Transform LoadMonsterFromPool(string abName, string assetName, Transform parent) => Core.LoadMonster(this, abName, assetName, parent);

    public void LoadObjectFromPoolAsync(string abName, string assetName, Transform parent, LuaFunction callback) =>
        Core.LoadObjectAsync(this, abName, assetName, parent, callback);

    public void LoadMonsterFromPoolAsync(string abName, string assetName, Transform parent, LuaFunction callback) =>
        Core.LoadMonsterAsync(this, abName, assetName, parent, callback);

    public void RemoveObjectToPool(Transform instance) => Core.RemoveObject(this, instance);

    /// <summary>
    /// The counterpart of LoadMonsterFromPool: it hands back through DespawnMonster, whose variant
    /// disables the mole's component, which RemoveObjectToPool does not ask for.
    /// </summary>
    public void RemoveMonsterToPool(Transform instance) => Core.RemoveMonster(this, instance);

    public void ClearPool() => Core.ClearPool(this);
}
