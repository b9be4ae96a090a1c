using Engine;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The fishing game's bullets' shared state of this run.</summary>
        internal readonly FishingShotState FishingShots = new();
    }

    /// <summary>What the bullets' static members read and write during one run.</summary>
    internal sealed class FishingShotState
    {
        /// <summary>The world position of the screen's top-right corner, set by <c>BY_BulletAction.InitBoundyPos</c>.</summary>
        internal Vector3 BoundyPos;
    }
}
