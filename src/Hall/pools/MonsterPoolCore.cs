using Engine;
using LuaRuntime;

/// <summary>
/// What a game's pool front does for the scripts, held by each front and forwarded to: the fronts
/// keep their own members (and so the names the scripts' argument errors give), this does the work
/// on the spawn pool the front holds at the time of the call. It keeps no front of its own: a cloned
/// front copies the original's fields, this core among them, so the front comes with each call.
/// </summary>
internal sealed class MonsterPoolCore<TFront, TPool> where TFront : Component where TPool : SpawnPoolBase
{
    readonly string owner;
    readonly Func<TFront, TPool> spawnPool;
    readonly Func<PrefabPoolBase> newPrefabPool;
    readonly Func<TPool, Transform, Transform, Transform> spawnMonster;
    readonly Action<TPool, Transform, Transform> despawn, despawnMonster;

    /// <param name="owner">the front's class name, the head of its log lines</param>
    /// <param name="spawnPool">the front's spawn pool as it stands (the scripts may replace it)</param>
    internal MonsterPoolCore(string owner, Func<TFront, TPool> spawnPool, Func<PrefabPoolBase> newPrefabPool,
        Func<TPool, Transform, Transform, Transform> spawnMonster,
        Action<TPool, Transform, Transform> despawn, Action<TPool, Transform, Transform> despawnMonster)
    {
        this.owner = owner;
        this.spawnPool = spawnPool;
        this.newPrefabPool = newPrefabPool;
        this.spawnMonster = spawnMonster;
        this.despawn = despawn;
        this.despawnMonster = despawnMonster;
    }

    /// <summary>The front's spawn pool when it has a live one.</summary>
    SpawnPoolBase Pool(TFront front)
    {
        TPool pool = spawnPool(front);
        return EngineObject.IsNullOrDestroyed(pool) ? null : pool;
    }

    internal void CreatePool(TFront front, string abName, string assetName, int size)
    {
        if (Pool(front) is null) return;
        MonsterPoolFront.CreatePool(owner, spawnPool(front), newPrefabPool(), abName, assetName, size);
    }

    internal Transform LoadObject(TFront front, string abName, string assetName, Transform parent) =>
        MonsterPoolFront.Load(owner, Pool(front), abName, assetName, parent, (m, p) => spawnPool(front).Spawn(m, p));

    internal Transform LoadMonster(TFront front, string abName, string assetName, Transform parent) =>
        MonsterPoolFront.Load(owner, Pool(front), abName, assetName, parent, (m, p) => spawnMonster(spawnPool(front), m, p));

    internal void LoadObjectAsync(TFront front, string abName, string assetName, Transform parent, LuaFunction callback) =>
        MonsterPoolFront.LoadAsync(owner, Pool(front), abName, assetName, parent, callback, (m, p) => spawnPool(front).Spawn(m, p));

    internal void LoadMonsterAsync(TFront front, string abName, string assetName, Transform parent, LuaFunction callback) =>
        MonsterPoolFront.LoadAsync(owner, Pool(front), abName, assetName, parent, callback, (m, p) => spawnMonster(spawnPool(front), m, p));

    /// <summary>Hands an object back under the front; without a spawn pool it is destroyed.</summary>
    internal void RemoveObject(TFront front, Transform instance) => Remove(front, instance, despawn);

    internal void RemoveMonster(TFront front, Transform instance) => Remove(front, instance, despawnMonster);

    void Remove(TFront front, Transform instance, Action<TPool, Transform, Transform> handBack)
    {
        if (Pool(front) is null) { if (instance is not null) EngineObject.Destroy(instance.SceneObject); return; }
        handBack(spawnPool(front), instance, front.Transform);
    }

    internal void ClearPool(TFront front)
    {
        if (Pool(front) is null) return;
        TPool pool = spawnPool(front);
        pool.DespawnAll();
        pool.ClearPool();
        pool._perPrefabPoolOptions.Clear();
    }
}
