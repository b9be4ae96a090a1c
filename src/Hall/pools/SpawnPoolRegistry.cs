using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>What a spawn pool asks of its family's registry at its creation and destruction.</summary>
internal interface ISpawnPoolRegistry
{
    void Add(SpawnPoolBase pool);
    bool Remove(SpawnPoolBase pool);
}

/// <summary>
/// A game family's spawn pools by name. Pools enter when created and leave when destroyed; the
/// registry never owns them, their objects do.
/// </summary>
public abstract class SpawnPoolRegistry<TPool> : IDictionary<string, TPool>, ISpawnPoolRegistry where TPool : SpawnPoolBase, new()
{
    public delegate void OnCreatedDelegate(TPool pool);

    internal readonly Dictionary<string, OnCreatedDelegate> onCreatedDelegates = new();
    readonly Dictionary<string, TPool> _pools = new();

    public void AddOnCreatedDelegate(string poolName, OnCreatedDelegate createdDelegate)
    {
        if (onCreatedDelegates.TryGetValue(poolName, out var existing)) onCreatedDelegates[poolName] = existing + createdDelegate;
        else onCreatedDelegates[poolName] = createdDelegate;
    }

    public void RemoveOnCreatedDelegate(string poolName, OnCreatedDelegate createdDelegate)
    {
        if (!onCreatedDelegates.TryGetValue(poolName, out var existing))
            throw new KeyNotFoundException("No OnCreatedDelegates found for pool name '" + poolName + "'.");
        // the name stays even when no callback is left
        onCreatedDelegates[poolName] = existing - createdDelegate;
    }

    /// <summary>A new object named name + "Pool" carrying a new spawn pool.</summary>
    public TPool Create(string poolName)
    {
        var owner = new SceneObject(poolName + "Pool");
        return owner.AddComponent<TPool>();
    }

    /// <summary>A new spawn pool on the owner, named after the name (without "Pool"); null when that name is taken.</summary>
    public TPool Create(string poolName, SceneObject owner)
    {
        if (!assertValidPoolName(poolName)) return null;
        string previous = owner.Name;
        owner.Name = poolName;
        try
        {
            return owner.AddComponent<TPool>();
        }
        finally
        {
            owner.Name = previous;
        }
    }

    bool assertValidPoolName(string poolName)
    {
        string stripped = poolName.Replace("Pool", "");
        if (stripped != poolName)
            Log.Warning($"'{poolName}' has the word 'Pool' in it. This word is reserved for GameObject defaul naming. The pool name has been changed to '{stripped}'");
        if (ContainsKey(stripped))
        {
            Log.Info($"A pool with the name '{stripped}' already exists");
            return false;
        }
        return true;
    }

    public override string ToString() => "[" + string.Join(", ", _pools.Keys) + "]";

    public bool Destroy(string poolName)
    {
        if (!_pools.TryGetValue(poolName, out var pool))
        {
            Log.Error($"PoolManager: Unable to destroy '{poolName}'. Not in PoolManager");
            return false;
        }
        EngineObject.Destroy(pool.SceneObject);
        return true;
    }

    /// <summary>
    /// Destroys every registered spawn pool component (not its object) and empties the registry.
    /// Each pool's own destruction then finds no entry and logs the removal error: scripts and
    /// tools have seen that line after a full teardown, so it stays.
    /// </summary>
    public void DestroyAll()
    {
        foreach (var pool in _pools.Values) EngineObject.Destroy(pool);
        _pools.Clear();
    }

    internal void Add(TPool spawnPool)
    {
        if (ContainsKey(spawnPool.poolName))
        {
            Log.Error($"A pool with the name '{spawnPool.poolName}' already exists. This should only happen if a SpawnPool with this name is added to a scene twice.");
            return;
        }
        _pools.Add(spawnPool.poolName, spawnPool);
        if (onCreatedDelegates.TryGetValue(spawnPool.poolName, out var d)) d?.Invoke(spawnPool);
    }

    /// <summary>
    /// Removes the entry of the pool's name. It goes by name, so destroying a second pool of a
    /// taken name removes the first one's entry; scripts may rely on that, so it stays.
    /// </summary>
    internal bool Remove(TPool spawnPool)
    {
        if (_pools.Remove(spawnPool.poolName)) return true;
        Log.Error($"PoolManager: Unable to remove '{spawnPool.poolName}'. Pool not in PoolManager");
        return false;
    }

    void ISpawnPoolRegistry.Add(SpawnPoolBase pool) => Add((TPool)pool);
    bool ISpawnPoolRegistry.Remove(SpawnPoolBase pool) => Remove((TPool)pool);

    public int Count => _pools.Count;
    public bool ContainsKey(string poolName) => _pools.ContainsKey(poolName);
    public bool TryGetValue(string poolName, [MaybeNullWhen(false)] out TPool spawnPool) => _pools.TryGetValue(poolName, out spawnPool);
    public bool IsReadOnly => true;

    public TPool this[string key]
    {
        get
        {
            if (!_pools.TryGetValue(key, out var pool))
                throw new KeyNotFoundException(string.Format("A Pool with the name '{0}' not found. \nPools={1}", key, ToString()));
            return pool;
        }
        set => throw new NotImplementedException("Cannot set PoolManager.Pools[key] directly. SpawnPools add themselves to PoolManager.Pools when created, so there is no need to set them explicitly. Create pools using PoolManager.Pools.Create() or add a SpawnPool component to a GameObject.");
    }

    public IEnumerator<KeyValuePair<string, TPool>> GetEnumerator() => _pools.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _pools.GetEnumerator();

    const string NoAdd = "SpawnPools add themselves to PoolManager.Pools when created, so there is no need to Add() them explicitly. Create pools using PoolManager.Pools.Create() or add a SpawnPool component to a GameObject.";
    const string NoRemove = "SpawnPools can only be destroyed, not removed and kept alive outside of PoolManager. There are only 2 legal ways to destroy a SpawnPool: Destroy its GameObject directly or use PoolManager.Pools.Destroy(string poolName).";
    ICollection<string> IDictionary<string, TPool>.Keys => throw new NotImplementedException("If you need this, please request it.");
    ICollection<TPool> IDictionary<string, TPool>.Values => throw new NotImplementedException("If you need this, please request it.");
    void IDictionary<string, TPool>.Add(string key, TPool value) => throw new NotImplementedException(NoAdd);
    void ICollection<KeyValuePair<string, TPool>>.Add(KeyValuePair<string, TPool> item) => throw new NotImplementedException(NoAdd);
    bool IDictionary<string, TPool>.Remove(string poolName) => throw new NotImplementedException(NoRemove);
    bool ICollection<KeyValuePair<string, TPool>>.Remove(KeyValuePair<string, TPool> item) => throw new NotImplementedException(NoRemove);
    void ICollection<KeyValuePair<string, TPool>>.Clear() => throw new NotImplementedException("Use PoolManager.Pools.DestroyAll() instead.");
    bool ICollection<KeyValuePair<string, TPool>>.Contains(KeyValuePair<string, TPool> item) => throw new NotImplementedException("Use PoolManager.Pools.Contains(string poolName) instead.");
    void ICollection<KeyValuePair<string, TPool>>.CopyTo(KeyValuePair<string, TPool>[] array, int arrayIndex) => throw new NotImplementedException("PoolManager.Pools cannot be copied");
}
