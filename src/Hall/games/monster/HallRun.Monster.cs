using Engine;
using Engine.UI;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The monster games' shared toolbox state of this run.</summary>
        internal readonly MonsterToolState MonsterTools = new();
    }

    /// <summary>What the monster games' geometry toolbox and tween wrappers read and write during one run.</summary>
    internal sealed class MonsterToolState
    {
        /// <summary>The path-length sample buffer: cleared by each measure, never shrunk.</summary>
        internal readonly List<Vector3> PathSamples = new();
        /// <summary>The path-length control-point buffer: grown when a longer path comes, never shrunk.</summary>
        internal Vector3[] PathControls = System.Array.Empty<Vector3>();

        /// <summary>Set by the monster-game host while it runs: the cameras the scene/UI conversions use.</summary>
        internal bool HostRunning;
        internal Camera MainCamera, UiCamera2d;

        /// <summary>The camera the script tween wrapper converts screen deltas with (its Init sets it).</summary>
        internal Camera TweenCamera;

        /// <summary>The host calls this when it starts (with its cameras) and when it goes (with nulls).</summary>
        internal void SetHostCameras(Camera main, Camera ui2d)
        {
            MainCamera = main;
            UiCamera2d = ui2d;
            HostRunning = main is not null || ui2d is not null;
        }
    }
}
