using Engine;
using Engine.UI;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The monster games' shared toolbox state of this run.</summary>
        internal readonly MonsterToolState MonsterTools = new();

        /// <summary>The monster-game host, its layer table, scene switcher and sound of this run.</summary>
        internal readonly MonsterHostState MonsterHost = new();
    }

    /// <summary>What the monster-game host, its layer table, scene switcher and sound manager keep for one run.</summary>
    internal sealed class MonsterHostState
    {
        internal DGS_GlobalMgr Host;
        internal DGS_UIMain UiMain;
        internal DGS_SceneMgr SceneMgr;

        // the layer table's names, as the scripts may overwrite them
        internal string BattleLayer = "layer8", MonsterLayer = "layer9", SceneLayer = "layer10", WallLayer = "layer11",
            WeaponLayer = "layer12", DeadBodyLayer = "layer13", WeaponEffectLayer = "layer14", BossLayer = "layer15",
            TerrainLayer = "layer16", LockLayer = "layer17", UnlockLayer = "layer18", ShadowCasterLayer = "layer19",
            ShadowReceiverLayer = "layer20", RT1Layer = "layer21", RT2Layer = "layer22", RT3Layer = "layer23",
            RT4Layer = "layer24", RT5Layer = "layer25", RT6Layer = "layer26", UI2DLayer = "UI", UI3DLayer = "layer27";
        internal bool isLoadFromEditor, isShowLogView;

        // the sound manager's sources, volumes and clip cache
        internal float MusicVolume = 1f, EffectVolume = 1f;
        internal AudioSource MusicAudio, EffectAudio;
        internal readonly Dictionary<string, AudioClip> Clips = new();
    }

    /// <summary>What the monster games' geometry toolbox and tween wrappers read and write during one run.</summary>
    internal sealed class MonsterToolState
    {
        /// <summary>The path-length sample buffer: cleared by each measure, never shrunk.</summary>
        internal readonly List<Vector3> PathSamples = new();
        /// <summary>The path-length control-point buffer: grown when a longer path comes, never shrunk.</summary>
        internal Vector3[] PathControls = System.Array.Empty<Vector3>();

        /// <summary>The host's main and 2D UI cameras' conversions, as last composed.</summary>
        internal readonly CameraPair HostCameras = new();

        /// <summary>The camera the script tween wrapper converts screen deltas with (its Init sets it).</summary>
        internal Camera TweenCamera;

    }
}
