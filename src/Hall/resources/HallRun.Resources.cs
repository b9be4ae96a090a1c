using System.Runtime.CompilerServices;
using Engine;
using LuaRuntime;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The resources layer's state of this run: the game manager, the open archives and assets, the sound sources, the downloads, the scene name.</summary>
        internal readonly ResourcesState Resources = new();
    }

    /// <summary>What the resources layer's static members read and write during one run.</summary>
    internal sealed class ResourcesState
    {
        // the game manager, made on first use (a script may replace it, or clear it)
        internal Tarvix_GameManager GameManager;
        internal bool GameManagerMade;
        internal LuaFunction StartCallback;
        /// <summary>Archives whose damage was reported already: one report per archive.</summary>
        internal readonly ConditionalWeakTable<AssetArchive, object> DamageReported = new();
        /// <summary>Starts the scripts once the hall's archives are in place; null: the game manager's own step (tests put theirs here).</summary>
        internal Action ScriptStarter;

        /// <summary>The hall's archives opening on workers while the window opens, by file path; taken by the extraction.</summary>
        internal readonly Dictionary<string, Task<AssetArchive>> Preopened = new();
        /// <summary>The package's release running on a worker while the window opens, then the archives' opening; null when none runs.</summary>
        internal Task<(PackageRelease release, Dictionary<string, Task<AssetArchive>> opened)> PreRelease;

        internal readonly Dictionary<string, AssetArchive> CommonBundles = new();
        internal readonly Dictionary<string, AssetArchive> GameBundles = new();
        internal readonly Dictionary<string, EngineObject> CommonAssets = new();
        internal readonly Dictionary<string, EngineObject> GameAssets = new();

        internal readonly SoundState Sound = new();

        internal Dictionary<string, DownloadRequest> Downloads = new();
        internal int DownloadTimeout = 180;
        /// <summary>Set once the run's downloads stop with the application's quit and with the run.</summary>
        internal bool DownloadsHooked;

        internal string CurSceneName = "";
        internal CaptureScreenUtil CaptureScreen;
    }

    /// <summary>The sound manager's sources and volumes for the run.</summary>
    internal sealed class SoundState
    {
        internal float Volume = 1f;
        internal float EffectVolume = 1f;
        internal AudioSource Music;
        internal AudioSource Effect;
        internal List<AudioSource> Extra;
        internal SceneObject EffectParent;
    }

    /// <summary>Runs an action when the run ends.</summary>
    internal sealed class OnRunEnd(Action end) : IDisposable
    {
        int ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) end();
        }
    }
}
