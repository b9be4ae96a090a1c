using Engine;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The fishing game's state of this run.</summary>
        internal readonly FishingState Fishing = new();
    }

    /// <summary>What the fishing components' static members read and write during one run.</summary>
    internal sealed class FishingState
    {
        internal BY_VantorToLua Inst;
        internal int BulletCollideLayer, FishCollideLayer, ScreenCollideLayer, FishRendererLayer, BackgroundLayer;
        internal float LayerW, LayerH;
        internal bool EnableChangeSwin;
        internal float SpeedUp = 2f;
        /// <summary>The fish's blink waits and the like; tests seed it.</summary>
        internal Random Random = new();

        /// <summary>The arrays of the points the scripts give the fish and of the routes sampled from them, shared from life to life.</summary>
        internal readonly FishRouteArrays PointArrays = new(), RoadArrays = new();
    }
}
