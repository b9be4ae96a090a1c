using Engine;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The reel and line slots' state of this run.</summary>
        internal readonly ReelsState Reels = new();
    }

    /// <summary>What the slot modules' static members read and write during one run.</summary>
    internal sealed class ReelsState
    {
        internal Fenlo_GameManager GameManager;
        internal Quarn_LinesManager LinesManager;
        internal bool DebugDataMode;
        internal Color ColorGrey = new(1f, 1f, 1f, 0.5f);
        internal float ScaleFactor = -1f;
        /// <summary>Random symbols, bursts and shakes; tests seed it.</summary>
        internal Random Random = new();
    }
}
