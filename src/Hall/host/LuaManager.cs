using System.Collections;
using Engine;
using LuaRuntime;

namespace HallCore
{
    /// <summary>
    /// Owner of the single Lua VM: creates the script loader and the VM with its native modules and
    /// registrations at creation, starts the scripts when the resources are ready, and serves
    /// lookups and calls of script functions and tables by dotted name.
    /// </summary>
    public class LuaManager : Behaviour
    {
        /// <summary>The text chunk that starts the scripts.</summary>
        public const string BootstrapChunk = "local Main = require('Main') Main.Init() Main.Start()";

        public static LuaManager inst
        {
            get => HallRun.Current.Host.LuaManager;
            private set => HallRun.Current.Host.LuaManager = value;
        }

        /// <summary>Set once the bootstrap chunk has run and the looper is attached.</summary>
        public static bool isStartOk
        {
            get => HallRun.Current.Host.IsStartOk;
            private set => HallRun.Current.Host.IsStartOk = value;
        }

        public LuaState lua;
        public LuaLooper loop;
        public string lastGameLuaPath;

        protected override void OnCreate()
        {
            inst = this;
            isStartOk = false;
            // the VM is closed when the run ends
            HallRun.Current.Own(new VmOwnerEnd(this));
            EventSlots.MainThreadId = Environment.CurrentManagedThreadId;
            Tarvix_LuaFileUtils loader = Tarvix_LuaLoader.inst;
            // the VM made on a worker while the window opened, or else one made here
            lua = PreparedVm.Take() ?? MakeVm(NewHost());
            lua.Loader = loader;
            lua.ModuleCompiled = (name, isModule) =>
                Util.CallMethod("_G", isModule ? "_vModuleLualoadedFinish" : "_vLualoadedFinish", name);
        }

        /// <summary>
        /// A VM with the native modules and every registration (the type registry, the callback
        /// table, the hand-written members) and no script run. It touches no engine state, so a
        /// worker may make it; a failure disposes the half-made VM and propagates.
        /// </summary>
        internal static LuaState MakeVm(LuaHost host)
        {
            var vm = new LuaState(host);
            try
            {
                OpenLibs(vm);
                LuaNative.lua_settop(vm.L, 0);
                LuaBinder.Bind(vm);
                DelegateFactory.Init();
                Tarvix_ManualWrap.Register(vm);
                return vm;
            }
            catch
            {
                vm.Dispose();
                throw;
            }
        }

        /// <summary>The hall's rules for its VM: destroyed engine objects are gone, and the runtime logs to the hall's log.</summary>
        public static LuaHost NewHost() => new()
        {
            // the rule the bindings declare (destroyed engine objects): the FFI entries then read the flag in place
            IsGone = LuaBinder.GoneRule,
            Info = s => Util.Log(s),
            Warning = s => Util.LogWarning(s),
            Error = s => Util.LogError(s),
        };

        /// <summary>The native openers in their order, then cjson and the socket.core preload entry.</summary>
        public void OpenLibs() => OpenLibs(lua);

        static void OpenLibs(LuaState vm)
        {
            foreach (string opener in NativeModules.OpenOrder) vm.OpenLibrary(NativeModules.Opener(opener), opener);
            NativeModules.OpenCJson(vm);
            NativeModules.OpenSocketPreload(vm);
        }

        public void OpenCJson() => NativeModules.OpenCJson(lua);

        public void OpenLuaSocket() => NativeModules.OpenSocketPreload(lua);

        /// <summary>Starts the scripts: routine functions, search paths, VM start, bootstrap chunk, looper.</summary>
        public void InitStart()
        {
            LuaRoutines.Register(lua, new MainRoutineHost());
            InitLuaPath();
            LuaWrapCompatible.Run(lua);
            lua.Start();
            // a failing frame-beat handler goes to the host's log
            lua.DoString("BeatErrorLog = function(text) HallCore.Util.LogError(text) end");
            lua.DoString(BootstrapChunk);
            StartLooper();
            isStartOk = true;
        }

        /// <summary>File mode: the client script root and the runtime's script folder become search paths.</summary>
        public void InitLuaPath()
        {
            if (Tarvix_AppConst.LuaBundleMode) return;
            lua.AddSearchPath(Tarvix_AppConst.ClientLuaRoot);
            lua.AddSearchPath(Tarvix_AppConst.FrameworkRoot + "/" + LuaState.ScriptFolder);
        }

        public void StartLooper()
        {
            loop = Main.AddComponent<LuaLooper>();
            loop.Bind(lua);
        }

        /// <summary>File mode: swaps the game module's script folder in the search path.</summary>
        public void InitGameLuaPath()
        {
            if (Tarvix_AppConst.LuaBundleMode) return;
            if (!string.IsNullOrEmpty(lastGameLuaPath))
            {
                lua.RemoveSearchPath(lastGameLuaPath);
                lastGameLuaPath = null;
            }
            if (Directory.Exists(Tarvix_AppConst.GamePath))
            {
                lastGameLuaPath = Tarvix_AppConst.GamePath + "/Script";
                lua.AddSearchPath(lastGameLuaPath);
            }
        }

        public static LuaFunction GetFunction(string name) => inst?.lua is { IsDisposed: false } vm ? vm.GetFunction(name) : null;

        public LuaTable GetTable(string name) => lua is { IsDisposed: false } vm ? vm.GetTable(name) : null;

        /// <summary>Calls the function at a dotted name with each element as one argument; null when it is not found.</summary>
        public object[] CallFunction(string name, params object[] args)
        {
            LuaFunction f = GetFunction(name);
            return f?.Invoke(args);
        }

        public void LuaGC() => lua.Collect();

        public void DoFile(string fileName) => lua.DoFile(fileName);

        public void Close()
        {
            if (loop != null) EngineObject.Destroy(loop);
            loop = null;
            lua?.Dispose();
            lua = null;
        }
    }

    /// <summary>Runs the scripts' routines on the entry object.</summary>
    sealed class MainRoutineHost : IRoutineHost
    {
        public object StartRoutine(IEnumerator routine) => Main.Inst.StartRoutine(routine);
        public void StopRoutine(object handle) => Main.Inst.StopRoutine((Routine)handle);
        public object WaitSeconds(float seconds) => new Engine.WaitSeconds(seconds);
        public object WaitRealSeconds(float seconds) => new Engine.WaitRealSeconds(seconds);
        public object WaitFixedStep() => Engine.WaitFixedStep.Instance;
        public object WaitEndOfFrame() => Engine.WaitEndOfFrame.Instance;
    }

    /// <summary>The per-frame looper: the scripts' update, late-update and fixed-update beats.</summary>
    public class LuaLooper : Behaviour
    {
        LuaBeats beats;

        public void Bind(LuaState vm)
        {
            beats = new LuaBeats(vm);
            beats.Start();
        }

        protected override void OnUpdate() => beats?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        protected override void OnLateUpdate() => beats?.LateUpdate();
        protected override void OnFixedUpdate() => beats?.FixedUpdate(Time.FixedDeltaTime);
    }
}
