using System.Collections;
using Engine;

namespace HallCore
{
    /// <summary>A routine waiting in the entry object's inbox, with the action to run when it ends.</summary>
    public record struct CoroutineCommand(IEnumerator Enumerator, Action OnComplete);

    /// <summary>
    /// The entry object: the run's singleton that starts the log, hands over to the game
    /// manager, drains the message centre and its own inbox every frame, turns the back key and
    /// pause/resume into the scripts' events, and hosts routines of code that is not a component.
    /// </summary>
    public class Main : Behaviour
    {
        public static Main Inst
        {
            get => HallRun.Current.Host.Main;
            private set => HallRun.Current.Host.Main = value;
        }

        // the inbox of the current run: what an ended run's thread still queues is never run
        public static object SyncRoot => HallRun.Current.Host.SyncRoot;
        public static List<CoroutineCommand> PendingCoroutineInfos => HallRun.Current.Host.PendingCoroutineInfos;
        public static List<Action> PendingActions => HallRun.Current.Host.PendingActions;

        protected override void OnCreate()
        {
            Inst = this;
            SceneObject.KeepAcrossLoads();
            if (Util.hasLog) StartLogFile();
            HttpClientSetup();
        }

        /// <summary>Starts the log file afresh with its run line and appends every engine log message to it; the file ends with the run.</summary>
        static void StartLogFile()
        {
            CloseLogFile();
            HallRun run = HallRun.Current;
            RunLogFile file = RunLogFile.Open(Util.logPath);
            if (file == null) return;
            run.Host.LogFile = run.Own(file);
        }

        /// <summary>Detaches the log hook and closes the log file (shutdown).</summary>
        public static void CloseLogFile()
        {
            HostState host = HallRun.Current.Host;
            RunLogFile file = host.LogFile;
            host.LogFile = null;
            if (file == null) return;
            HallRun.Current.Disown(file);
            file.Dispose();
        }

        protected override void OnDestroy()
        {
            if (Inst == this) CloseLogFile();
        }

        /// <summary>Sets up the HTTP client: the runtime's client needs no process-wide set-up on the desktop.</summary>
        static void HttpClientSetup() { }

        protected override void OnStart()
        {
            if (!Util.CheckEnvironment()) return;
            try
            {
                Client.Init();
            }
            catch (Exception e)
            {
                // the hall starts without the platform bridge rather than not at all
                Engine.Log.Exception(e);
            }
            Tarvix_GameManager.Start();
        }

        /// <summary>
        /// The frame's three steps, each on its own: a failing message handler or back-key callback
        /// is logged and the other steps still run, so one broken handler cannot hold up the inbox
        /// (the messages behind a failed one wait for the next frame's drain).
        /// </summary>
        protected override void OnUpdate()
        {
            try
            {
                Tarvix_MessageCenter.DealMessage();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e);
            }
            NativeMessages.Deliver();
            try
            {
                if (Input.GetKeyUp(KeyCode.Escape) && LuaManager.isStartOk)
                    EventSlots.Fire(Tarvix_NotificationToLua.OnMenuBack, static d => d());
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e);
            }
            try
            {
                Http.HttpManager.OnUpdate();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e);
            }
            DrainInbox();
        }

        /// <summary>
        /// Starts every waiting routine, then runs every waiting action (one queued by an action runs
        /// in the same pass). Each entry leaves its list as it is taken: a failing action is logged
        /// and dropped, and what is left runs on the next frame.
        /// </summary>
        void DrainInbox()
        {
            if (PendingActions.Count == 0 && PendingCoroutineInfos.Count == 0) return;
            lock (SyncRoot)
            {
                while (PendingCoroutineInfos.Count > 0)
                {
                    CoroutineCommand c = PendingCoroutineInfos[0];
                    PendingCoroutineInfos.RemoveAt(0);
                    StartRoutine(RunCoroutineInfo(c));
                }
                while (PendingActions.Count > 0)
                {
                    Action a = PendingActions[0];
                    PendingActions.RemoveAt(0);
                    try
                    {
                        a?.Invoke();
                    }
                    catch (Exception e)
                    {
                        Engine.Log.Exception(e);
                        return;
                    }
                }
            }
        }

        protected override void OnPauseChanged(bool paused)
        {
            if (paused)
            {
                Util.Log("游戏暂停 一切停止");
                EventSlots.Fire(Tarvix_NotificationToLua.OnPause, static d => d());
            }
            else
            {
                Util.Log("游戏开始  万物生机");
                EventSlots.Fire(Tarvix_NotificationToLua.OnResume, static d => d());
            }
        }

        /// <summary>
        /// Starts a routine of code that is not a component on the entry object; without one, the
        /// caller's name is logged with the failure and nothing runs.
        /// </summary>
        public static void RunRoutine(IEnumerator routine, string caller)
        {
            Main host = Inst;
            if (IsNullOrDestroyed(host))
            {
                Util.LogError(caller + ": no entry object to run on");
                return;
            }
            host.StartRoutine(routine);
        }

        /// <summary>Adds a component of type T to the entry object's scene object.</summary>
        public static T AddComponent<T>() where T : Component, new() => Inst.SceneObject.AddComponent<T>();

        /// <summary>Queues an action for the next frame; any thread.</summary>
        public static void PendingAction(Action action)
        {
            lock (SyncRoot) PendingActions.Add(action);
        }

        /// <summary>Runs an action after that many seconds of scaled game time, counted from the next frame; any thread.</summary>
        public static void DelayRun(float seconds, Action action)
        {
            lock (SyncRoot) PendingCoroutineInfos.Add(new CoroutineCommand(WaitSeconds(seconds), action));
        }

        public static IEnumerator WaitSeconds(float seconds)
        {
            yield return new Engine.WaitSeconds(seconds);
        }

        public static IEnumerator RunCoroutineInfo(CoroutineCommand info)
        {
            yield return info.Enumerator;
            info.OnComplete?.Invoke();
        }
    }

    /// <summary>Starting typed routines on any component.</summary>
    public static class RoutineExtensions
    {
        /// <summary>Starts the routine on the component's behaviour, wrapped so that its first value of type T becomes the result.</summary>
        public static Coroutine<T> StartCoroutine<T>(this Behaviour host, IEnumerator routine)
        {
            var wrapper = new Coroutine<T>();
            wrapper.routine = host.StartRoutine(wrapper.InternalRoutine(routine));
            return wrapper;
        }
    }

    /// <summary>A routine that ends with the first value of type T it yields, or with the failure it raised.</summary>
    public class Coroutine<T>
    {
        internal Routine routine;
        T value;
        Exception failure;

        public Routine Routine => routine;

        /// <summary>The result; raises the kept failure when the routine failed.</summary>
        public T Value
        {
            get
            {
                if (failure != null) throw failure;
                return value;
            }
        }

        /// <summary>Lets go of the routine's handle and the result; the routine itself runs on.</summary>
        public void Dispose()
        {
            routine = null;
            value = default;
        }

        internal IEnumerator InternalRoutine(IEnumerator inner)
        {
            while (true)
            {
                try
                {
                    if (!inner.MoveNext()) yield break;
                }
                catch (Exception e)
                {
                    failure = e;
                    yield break;
                }
                object current = inner.Current;
                if (current != null && current.GetType() == typeof(T))
                {
                    value = (T)current;
                    yield break;
                }
                yield return current;
            }
        }
    }
}

/// <summary>The start-scene guard: keeps exactly one global node across reloads of the scene.</summary>
public class CheckGlobalNode : Behaviour
{
    public SceneObject GlobalNodePre;
    public string GlobalObjName;
    public SceneObject SplashFromLoadingToLogin;

    protected override void OnStart()
    {
        if (SceneObject.Find(GlobalObjName) != null)
        {
            EngineObject.Destroy(GlobalNodePre);
            return;
        }
        if (SplashFromLoadingToLogin != null) SplashFromLoadingToLogin.SetActive(true);
        GlobalNodePre.Name = GlobalObjName;
        GlobalNodePre.SetActive(true);
        GlobalNodePre.KeepAcrossLoads();
    }
}
