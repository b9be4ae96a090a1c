/*
 * Adds the whack-a-mole variant to the shared spawn pool. The plain and monster methods both go to
 * the base class's SpawnCore and DespawnCore; the last argument tells them apart, true for
 * monster. The VariantRespawn and VariantDespawn overrides hold what differs for a mole. A timed
 * despawn goes out through StartTimedDespawn and ends in FinishTimed, which picks the overload to
 * run. Pools register in the registry of the current HallRun, which DDS_PoolManager exposes.
 */
using Engine;

/// <summary>The whack-a-mole game's spawn pool; its monster variant enables the mole on spawn and disables it on despawn.</summary>
public class DDS_SpawnPool : SpawnPoolBase
{
    /// <summary>The whack-a-mole game's prefab pool.</summary>
    public class PrefabPool : PrefabPoolBase
    {
        public PrefabPool() { }
        public PrefabPool(Transform prefab) : base(prefab) { }

        public bool DespawnInstance(Transform xform) => DespawnCore(xform, true, true, false);
        public bool DespawnInstance(Transform xform, bool sendEventMessage) => DespawnCore(xform, sendEventMessage, true, false);

        public Transform SpawnMonsterInstance(Vector3 pos, Quaternion rot) => SpawnCore(pos, rot, true);
        public bool DespawnMonsterInstance(Transform xform, bool sendEventMessage) => DespawnCore(xform, sendEventMessage, true, true);

        /// <summary>
        /// The object is switched on before its monster component is enabled. An instance without
        /// that component is just activated.
        /// </summary>
        protected override void VariantRespawn(Transform instance)
        {
            PoolActivation.SetActive(instance.SceneObject, true);
            if (instance.GetComponent<DDS_DObjectMonster>() is { } m) m.Enabled = true;
        }

        /// <summary>
        /// The broadcast goes first, while the object and its monster component are still on, so
        /// receivers see the mole before it is shut down.
        /// </summary>
        protected override void VariantDespawn(Transform instance, bool sendEventMessage)
        {
            if (sendEventMessage) BroadcastDespawned(instance);
            PoolActivation.SetActive(instance.SceneObject, false);
            if (instance.GetComponent<DDS_DObjectMonster>() is { } m) m.Enabled = false;
        }
    }

    public class PrefabsDict : global::PrefabsDict { }

    internal override ISpawnPoolRegistry Registry => DDS_PoolManager.Pools;
    protected override PrefabPoolBase NewPrefabPool(Transform prefab) => new PrefabPool(prefab);
    protected override global::PrefabsDict NewPrefabsDict() => new PrefabsDict();
    protected override void DespawnPlain(Transform instance) => Despawn(instance);

    /// <summary>Hands an instance back: it is told "OnDespawned" and switched off.</summary>
    public void Despawn(Transform instance) => DespawnCore(instance, true, true, false);

    /// <summary>Hands an instance back under the parent when that is active; without a parent, where it is.</summary>
    public void Despawn(Transform instance, Transform parent)
    {
        if (parent is not null && PoolActivation.activeInHierarchy(parent.SceneObject)) instance.SetParent(parent, true);
        Despawn(instance);
    }

    /// <summary>
    /// The final false records that no parent was given, so FinishTimed takes the overload that
    /// leaves the instance where it is.
    /// </summary>
    public void Despawn(Transform instance, float seconds) => StartTimedDespawn(instance, seconds, null, false);
    public void Despawn(Transform instance, float seconds, Transform parent) => StartTimedDespawn(instance, seconds, parent, true);

    protected override void FinishTimed(Transform instance, Transform parent, bool withParent)
    {
        if (withParent) Despawn(instance, parent);
        else Despawn(instance);
    }

    public Transform SpawnMonster(Transform prefab, Vector3 pos, Quaternion rot) => SpawnCore(prefab, pos, rot, true);
    public Transform SpawnMonster(Transform prefab, Transform parent) => Under(SpawnCore(prefab, Vector3.zero, Quaternion.identity, true), parent);

    public void DespawnMonster(Transform instance) => DespawnCore(instance, true, true, true);

    /// <summary>
    /// The parent is set before the hand-back; a null or inactive parent skips that step but not
    /// the despawn. It ends in DespawnMonster rather than Despawn, so the monster flag is kept.
    /// </summary>
    public void DespawnMonster(Transform instance, Transform parent)
    {
        if (parent is not null && PoolActivation.activeInHierarchy(parent.SceneObject)) instance.SetParent(parent, true);
        DespawnMonster(instance);
    }
}

public sealed class DDS_SpawnPoolsDict : SpawnPoolRegistry<DDS_SpawnPool> { }

/// <summary>The whack-a-mole game's registry of spawn pools.</summary>
public static class DDS_PoolManager
{
    /// <summary>
    /// Read from the current run at each access, so a new HallRun starts with its own empty
    /// registry; avoid holding the result across runs.
    /// </summary>
    public static DDS_SpawnPoolsDict Pools => HallCore.HallRun.Current.Pools.Dds;
}
