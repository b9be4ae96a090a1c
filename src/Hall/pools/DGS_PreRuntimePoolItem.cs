using Engine;

/// <summary>An object placed in a monster-game scene that joins a named pool at start as if the pool had made it.</summary>
public class DGS_PreRuntimePoolItem : Behaviour
{
    public string poolName = "";
    public string prefabName = "";
    public bool despawnOnStart = true;
    public bool doNotReparent;

    protected override void OnStart()
    {
        if (DGS_PoolManager.Pools.TryGetValue(poolName, out var pool))
        {
            pool.Add(Transform, prefabName, despawnOnStart, !doNotReparent);
            return;
        }
        Log.Error($"DGS_PreRuntimePoolItem on '{SceneObject.Name}': no pool named '{poolName}' exists. Create a SpawnPool named '{poolName}' first.");
    }
}
