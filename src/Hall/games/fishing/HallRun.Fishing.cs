using System.Buffers;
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

        ArrayPool<Vector2> roadArrays;
        /// <summary>The arrays of the fish's routes, shared from life to life.</summary>
        internal ArrayPool<Vector2> RoadArrays => roadArrays ??= ArrayPool<Vector2>.Create(1 << 16, 256);
    }
}
