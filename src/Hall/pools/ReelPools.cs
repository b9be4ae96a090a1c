using Engine;

/// <summary>The reel slot's prefab pool: new instances far off at (10000, 0, 0), always under the pool, no despawn message.</summary>
public class PrefabPool : PrefabPoolBase
{
    public bool hasAnimator;
    public bool keepActive;

    public PrefabPool() { }
    public PrefabPool(Transform prefab) : base(prefab) { }

    protected override Vector3 NewInstancePosition => new(10000f, 0f, 0f);
    protected override bool AlwaysReparentNew => true;

    protected override void RecycleOldest(Transform oldest, bool variant)
    {
        if (variant) DespawnAnimatorObjectInstance(oldest);
        else DespawnCore(oldest, false, true, false);
    }

    protected override void ParkPreloaded(Transform instance)
    {
        if (hasAnimator) DespawnAnimatorObjectInstance(instance);
        else DespawnCore(instance, false, !keepActive, false);
    }

    /// <summary>Hands an instance back; it stays switched on when <paramref name="keepActive"/> is set.</summary>
    public bool DespawnInstance(Transform xform, bool keepActive) => DespawnCore(xform, false, !keepActive, false);

    public Transform SpawnAnimatorObjectInstance(Vector3 pos, Quaternion rot) => SpawnCore(pos, rot, true);

    /// <summary>Hands an animated instance back: its object stays on, its children and animator go off.</summary>
    public bool DespawnAnimatorObjectInstance(Transform xform) => DespawnCore(xform, false, false, true);

    protected override void VariantRespawn(Transform instance)
    {
        PoolActivation.SetActive(instance.SceneObject, true);
        for (int i = 0; i < instance.childCount; i++) PoolActivation.SetActive(instance.GetChild(i).SceneObject, true);
        if (PoolAnimators.Find(instance.SceneObject) is { } animator)
        {
            animator.Enabled = true;
            PoolAnimators.SetTrigger(animator, "Replay");
        }
    }

    protected override void VariantDespawn(Transform instance, bool sendEventMessage)
    {
        for (int i = 0; i < instance.childCount; i++) PoolActivation.SetActive(instance.GetChild(i).SceneObject, false);
        PoolAnimators.SetEnabled(instance.SceneObject, false);
    }
}

/// <summary>The reel slot's spawn pool: despawns send no message and can park an instance in place.</summary>
public class Fenlo_SpawnPool : SpawnPoolBase
{
    internal override ISpawnPoolRegistry Registry => Fenlo_PoolManager.Pools;
    protected override PrefabPoolBase NewPrefabPool(Transform prefab) => new PrefabPool(prefab);
    protected override bool ParentOnlyWhenDifferent => true;
    protected override void DespawnPlain(Transform instance) => DespawnCore(instance, false, true, false);

    static readonly Vector3 Park = new(10000f, 0f, 0f);

    /// <summary>Hands an instance back; it stays switched on when <paramref name="keepActive"/> is set.</summary>
    public void Despawn(Transform instance, bool keepActive) => DespawnCore(instance, false, !keepActive, false);

    /// <summary>
    /// Parks the instance at local (10000, 0, 0): under the parent and switched off when the parent
    /// is given and active, else in place under its current parent and left on.
    /// </summary>
    public void Despawn(Transform instance, Transform parent)
    {
        if (parent is not null && PoolActivation.activeInHierarchy(parent.SceneObject))
        {
            instance.SetParent(parent, true);
            instance.localPosition = Park;
            Despawn(instance, false);
        }
        else
        {
            instance.localPosition = Park;
            Despawn(instance, true);
        }
    }

    public void Despawn(Transform instance, float seconds) => StartTimedDespawn(instance, seconds, null, false);
    public void Despawn(Transform instance, float seconds, Transform parent) => StartTimedDespawn(instance, seconds, parent, true);

    protected override void FinishTimed(Transform instance, Transform parent, bool withParent)
    {
        if (withParent) Despawn(instance, parent);
        else Despawn(instance, false);
    }

    public Transform SpawnAnimatorObject(Transform prefab, Vector3 pos, Quaternion rot) => SpawnCore(prefab, pos, rot, true);

    public Transform SpawnAnimatorObject(Transform prefab, Transform parent)
    {
        var inst = SpawnCore(prefab, Vector3.zero, Quaternion.identity, true);
        if (inst is not null && parent is not null) inst.SetParent(parent, true);
        return inst;
    }

    public void DespawnAnimatorObject(Transform instance) => DespawnCore(instance, false, false, true);

    /// <summary>Parks the animated instance under an active parent, then hands it back; without a parent it is handed back where it is.</summary>
    public void DespawnAnimatorObject(Transform instance, Transform parent)
    {
        if (parent is not null && PoolActivation.activeInHierarchy(parent.SceneObject))
        {
            instance.SetParent(parent, true);
            instance.localPosition = Park;
        }
        DespawnAnimatorObject(instance);
    }
}

public sealed class Fenlo_SpawnPoolsDict : SpawnPoolRegistry<Fenlo_SpawnPool> { }

/// <summary>The reel slot's registry of spawn pools.</summary>
public static class Fenlo_PoolManager
{
    public static Fenlo_SpawnPoolsDict Pools => HallCore.HallRun.Current.Pools.Fenlo;
}
