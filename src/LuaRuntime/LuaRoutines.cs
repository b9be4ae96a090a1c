using System.Collections;
using System.Runtime.InteropServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>What runs the host side of script routines: the engine component that hosts them.</summary>
public interface IRoutineHost
{
    /// <summary>Starts a multi-frame routine; returns a handle for <see cref="StopRoutine"/>.</summary>
    object StartRoutine(IEnumerator routine);
    void StopRoutine(object handle);
    /// <summary>Yield instructions the host's routines understand (null waits one frame).</summary>
    object WaitSeconds(float seconds);
    object WaitRealSeconds(float seconds);
    object WaitFixedStep();
    object WaitEndOfFrame();
}

/// <summary>
/// The routine functions for scripts: the prelude's coroutine helpers park a coroutine with
/// "HostRoutineWait(id, kind, value)" and the host resumes it through "coroutine.__resume(id)".
/// </summary>
public static unsafe class LuaRoutines
{
    // The wait codes, the one list of them: the prelude's routine helpers get them by name at start.
    public const int NextFrames = 0, ScaledSeconds = 1, FixedStep = 2, EndOfFrame = 3, RealSeconds = 4;

    internal static readonly (string Name, int Code)[] WaitCodes =
    {
        (nameof(NextFrames), NextFrames),
        (nameof(ScaledSeconds), ScaledSeconds),
        (nameof(FixedStep), FixedStep),
        (nameof(EndOfFrame), EndOfFrame),
        (nameof(RealSeconds), RealSeconds),
    };

    internal sealed class Binding
    {
        public IRoutineHost Host;
        public LuaFunction Resume;
        public readonly Dictionary<int, object> Pending = new();
    }

    /// <summary>Registers the routine functions as globals with host as the component that runs them.</summary>
    public static void Register(LuaState vm, IRoutineHost host)
    {
        vm.Host.Routines = new Binding { Host = host };
        IntPtr l = vm.L;
        vm.BeginModule(null);
        vm.RegFunction("HostRoutineWait", &Wait);
        vm.RegFunction("HostRoutineStop", &Stop);
        vm.EndModule();
    }

    static Binding BindingOf(LuaState vm) =>
        vm.Host.Routines ?? throw new LuaException("routine functions are not registered");

    [UnmanagedCallersOnly]
    static int Wait(IntPtr l)
    {
        try
        {
            LuaState vm = LuaState.Get(l);
            Binding b = BindingOf(vm);
            int id = LuaStack.CheckInt32(l, 1);
            int kind = LuaStack.CheckInt32(l, 2);
            float value = lua_type(l, 3) == LUA_TNUMBER ? (float)lua_tonumber(l, 3) : 1;
            b.Resume ??= vm.GetFunction("coroutine.__resume") ?? throw new LuaException("Lua function coroutine.__resume not exists");
            object wait = kind switch
            {
                ScaledSeconds => b.Host.WaitSeconds(value),
                RealSeconds => b.Host.WaitRealSeconds(value),
                FixedStep => b.Host.WaitFixedStep(),
                EndOfFrame => b.Host.WaitEndOfFrame(),
                _ => null,
            };
            int frames = kind == NextFrames ? Math.Max(1, (int)value) : 1;
            b.Pending[id] = b.Host.StartRoutine(Run(vm, b, id, wait, frames));
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    static IEnumerator Run(LuaState vm, Binding b, int id, object wait, int frames)
    {
        for (int i = 0; i < frames; i++) yield return wait;
        b.Pending.Remove(id);
        if (vm.IsDisposed) yield break;
        try
        {
            b.Resume.BeginPCall();
            b.Resume.Push(id);
            b.Resume.PCall();
            b.Resume.EndPCall();
        }
        catch (LuaException e)
        {
            vm.Host.Error(e.Message);
        }
    }

    [UnmanagedCallersOnly]
    static int Stop(IntPtr l)
    {
        try
        {
            Binding b = BindingOf(LuaState.Get(l));
            int id = LuaStack.CheckInt32(l, 1);
            if (b.Pending.Remove(id, out object handle) && handle != null) b.Host.StopRoutine(handle);
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }
}

/// <summary>
/// The per-frame beats the scripts receive. The engine component that owns it calls
/// <see cref="Update"/> each frame, <see cref="LateUpdate"/> each late frame and
/// <see cref="FixedUpdate"/> each physics step.
/// </summary>
public sealed class LuaBeats
{
    public const string UpdateTable = "UpdateBeat", LateUpdateTable = "LateUpdateBeat", FixedUpdateTable = "FixedUpdateBeat";

    readonly LuaState vm;
    LuaTable update, late, fixedStep;
    LuaFunction updateFire, lateFire, fixedFire;

    public LuaBeats(LuaState vm) => this.vm = vm;

    /// <summary>Finds the prelude's three beat tables; fails with "Lua table {0} not exists" when one is missing.</summary>
    public void Start()
    {
        update = Find(UpdateTable, out updateFire);
        late = Find(LateUpdateTable, out lateFire);
        fixedStep = Find(FixedUpdateTable, out fixedFire);
    }

    LuaTable Find(string name, out LuaFunction fire)
    {
        LuaTable t = vm.GetTable(name, logMiss: false) ?? throw new LuaException(string.Format("Lua table {0} not exists", name));
        fire = t.GetFunction("Fire") ?? throw new LuaException(string.Format("Lua function {0} not exists", name + ".Fire"));
        return t;
    }

    /// <summary>The update beat (frame time, unscaled frame time), then the release of dropped handles.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        try
        {
            if (updateFire == null) return;
            updateFire.BeginPCall();
            updateFire.Push(update);
            updateFire.Push(deltaTime);
            updateFire.Push(unscaledDeltaTime);
            updateFire.PCall();
            updateFire.EndPCall();
        }
        finally
        {
            // dropped handles are freed even when a script failed in the beat
            vm.ReleasePass();
        }
    }

    public void LateUpdate() => Fire(lateFire, late);

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (fixedFire == null) return;
        fixedFire.BeginPCall();
        fixedFire.Push(fixedStep);
        fixedFire.Push(fixedDeltaTime);
        fixedFire.PCall();
        fixedFire.EndPCall();
    }

    static void Fire(LuaFunction f, LuaTable self)
    {
        if (f == null) return;
        f.BeginPCall();
        f.Push(self);
        f.PCall();
        f.EndPCall();
    }
}
