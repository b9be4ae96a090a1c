/*
 * Adds the fishing variant to the shared spawn pool. SpawnFish and DespawnFish call the same base
 * SpawnCore and DespawnCore as the plain methods, with a last argument of true to ask for the
 * variant. What is special to a fish sits in the VariantRespawn and VariantDespawn overrides of
 * the nested PrefabPool, which must stay mirror images of each other for what they toggle. Timed
 * despawns pass through StartTimedDespawn and come back in FinishTimed. The registry is the one
 * held by the current HallRun.
 */
using Engine;

/// <summary>The fishing game's spawn pool; its fish variant switches the "Body" and the fish's components.</summary>
public class BY_SpawnPool : SpawnPoolBase
{
    /// <summary>The fishing game's prefab pool.</summary>
    public class PrefabPool : PrefabPoolBase
    {
        public PrefabPool() { }
        public PrefabPool(Transform prefab) : base(prefab) { }

        public bool DespawnInstance(Transform xform) => DespawnCore(xform, true, true, false);
        public bool DespawnInstance(Transform xform, bool sendEventMessage) => DespawnCore(xform, sendEventMessage, true, false);

        public Transform SpawnFishInstance(Vector3 pos, Quaternion rot) => SpawnCore(pos, rot, true);
        public bool DespawnFishInstance(Transform xform, bool sendEventMessage) => DespawnCore(xform, sendEventMessage, true, true);

        /// <summary>
        /// The root is switched on before its body, animators and scripts, since a child under an
        /// inactive parent is not active in the hierarchy. Whatever VariantDespawn turns off has to
        /// be turned on again here, or a reused fish comes out partly dead.
        /// </summary>
        protected override void VariantRespawn(Transform instance)
        {
            PoolActivation.SetActive(instance.SceneObject, true);
            // a fish template without its body is broken; the fish still comes out, switched on
            if (instance.Find("Body") is { } body) PoolActivation.SetActive(body.SceneObject, true);
            else Log.Error($"SpawnPool {spawnPool?.poolName}: fish '{instance.Name}' has no child 'Body'");
            PoolAnimators.SetEnabled(instance.SceneObject, true);
            SetEnabled<BY_FishAnimController>(instance, true);
            SetEnabled<BY_FishAction>(instance, true);
        }

        /// <summary>
        /// Listeners are told first, while the fish is still whole. This method then turns off the
        /// body, the animators and the two fish scripts, and does not touch the root's own active
        /// flag. A missing body is passed over without a log line, unlike on spawn.
        /// </summary>
        protected override void VariantDespawn(Transform instance, bool sendEventMessage)
        {
            if (sendEventMessage) BroadcastDespawned(instance);
            if (instance.Find("Body") is { } body) PoolActivation.SetActive(body.SceneObject, false);
            PoolAnimators.SetEnabled(instance.SceneObject, false);
            SetEnabled<BY_FishAnimController>(instance, false);
            SetEnabled<BY_FishAction>(instance, false);
        }

        /// <summary>
        /// A fish lacking the component is left as it is, so templates need not carry both scripts.
        /// </summary>
        static void SetEnabled<T>(Transform t, bool on) where T : Behaviour
        {
            if (t.GetComponent<T>() is { } c) c.Enabled = on;
        }
    }

    public class PrefabsDict : global::PrefabsDict { }

    internal override ISpawnPoolRegistry Registry => BY_PoolManager.Pools;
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

    public void Despawn(Transform instance, float seconds) => StartTimedDespawn(instance, seconds, null, false);
    public void Despawn(Transform instance, float seconds, Transform parent) => StartTimedDespawn(instance, seconds, parent, true);

    /// <summary>
    /// The flag repeats which timed overload was called. With a null parent and the flag set,
    /// Despawn skips the reparenting, so both branches then end alike.
    /// </summary>
    protected override void FinishTimed(Transform instance, Transform parent, bool withParent)
    {
        if (withParent) Despawn(instance, parent);
        else Despawn(instance);
    }

    public Transform SpawnFish(Transform prefab, Vector3 pos, Quaternion rot) => SpawnCore(prefab, pos, rot, true);
    public Transform SpawnFish(Transform prefab, Transform parent) => Under(SpawnCore(prefab, Vector3.zero, Quaternion.identity, true), parent);

    public void DespawnFish(Transform instance) => DespawnCore(instance, true, true, true);

    /// <summary>
    /// Moves the fish under an active parent before handing it back, and goes through DespawnFish
    /// so that the variant steps are asked for.
    /// </summary>
    public void DespawnFish(Transform instance, Transform parent)
    {
        if (parent is not null && PoolActivation.activeInHierarchy(parent.SceneObject)) instance.SetParent(parent, true);
        DespawnFish(instance);
    }
}

public sealed class BY_SpawnPoolsDict : SpawnPoolRegistry<BY_SpawnPool> { }

/// <summary>The fishing game's registry of spawn pools.</summary>
public static class BY_PoolManager
{
    public static BY_SpawnPoolsDict Pools => HallCore.HallRun.Current.Pools.By;
}
