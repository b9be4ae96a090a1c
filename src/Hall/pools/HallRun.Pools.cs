using Engine;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The pools layer's state of this run: the games' pool registries and pool managers.</summary>
        internal readonly PoolsState Pools = new();
    }

    /// <summary>What the pools layer's static members read and write during one run.</summary>
    internal sealed class PoolsState
    {
        internal readonly DDS_SpawnPoolsDict Dds = new();
        internal readonly DGS_SpawnPoolsDict Dgs = new();
        internal readonly BY_SpawnPoolsDict By = new();
        internal readonly Fenlo_SpawnPoolsDict Fenlo = new();

        internal DGS_DPoolMgr DgsManager;
        internal DDS_DPoolMgr DdsManager;
        internal SG.ResourceItem ResourceItem;
        internal SG_BJL.BJL_ResourceManager BjlManager;
        /// <summary>Where the list views' pool loads templates from; the resource manager unless a test says otherwise.</summary>
        internal Func<string, string, EngineObject> LoadAsset = Tarvix_ResourceManager.LoadAsset;

        /// <summary>The stored templates' models, built once per run under an inactive holder.</summary>
        internal SceneObject ModelHolder;
        internal readonly Dictionary<Template, SceneObject> Models = new(ReferenceEqualityComparer.Instance);

        internal Func<SceneObject, Behaviour> FindAnimator = PoolAnimators.FindAnimator;
        internal Action<Behaviour, string> SetTrigger = PoolAnimators.FireTrigger;
    }
}
