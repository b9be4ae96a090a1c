using System.Runtime.CompilerServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// A script function held by host code, with the call protocol:
/// <see cref="BeginPCall"/>, pushes, <see cref="PCall"/>, reads, <see cref="EndPCall"/>.
/// Calls of one handle nest: each level keeps its own stack level.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    // The VM's main state, read once: every call of the protocol works on it, and only the VM's disposal
    // changes VM.L, which BeginPCall sees through IsAlive.
    readonly IntPtr l;
    int frame;     // stack level recorded by the innermost open call
    int depth;     // open calls of this handle
    int[] outer;   // the levels of the enclosing open calls (a handle whose script calls it again), oldest first

    internal LuaFunction(LuaState vm, int reference) : base(vm, reference) => l = vm.L;

    IntPtr State
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => l;
    }

    /// <summary>Starts a call: records the stack level, places the error handler and the function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BeginPCall()
    {
        if (!IsAlive) Released();
        if (depth != 0) KeepOuter();
        frame = shim_begin_call(l, VM.TracebackRef, Reference);
        depth++;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void KeepOuter()
    {
        outer ??= new int[4];
        if (depth > outer.Length) Array.Resize(ref outer, outer.Length * 2);
        outer[depth - 1] = frame;
    }

    /// <summary>Runs the prepared call protected; all results stay on the stack. A script error ends the call and throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PCall()
    {
        LuaState vm = VM;
        if (!vm.EnterCall()) NestedTooDeep(vm);
        int status = shim_pcall_from(l, frame);
        vm.LeaveCall();
        if (status != 0) Failed();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Released() => throw new ObjectDisposedException(nameof(LuaFunction), "the script function handle was released");

    [MethodImpl(MethodImplOptions.NoInlining)]
    void NestedTooDeep(LuaState vm)
    {
        EndPCall();
        throw new LuaException(vm.NestingError);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Failed()
    {
        string msg = LuaNative.ToString(l, -1) ?? "(error object is not a string)";
        EndPCall();
        throw new LuaException(msg);
    }

    /// <summary>Ends the call: the stack goes back to its level before <see cref="BeginPCall"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndPCall()
    {
        if (depth == 0) return;
        lua_settop(l, frame);
        if (--depth != 0) frame = outer[depth - 1];
    }

    /// <summary>Stack position of result i (1-based) of the current call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ResultIndex(int i = 1) => frame + 1 + i;

    /// <summary>Number of results of the current call.</summary>
    public int ResultCount => lua_gettop(l) - frame - 1;

    // Pushes that allocate may fail (a script finaliser raised during the allocation): the open call
    // is then ended, so the stack is back at its level before BeginPCall, and the failure is thrown.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double v) => lua_pushnumber(State, v);
    public void Push(int v) => lua_pushnumber(State, v);
    public void Push(uint v) => lua_pushnumber(State, v);
    public void Push(float v) => lua_pushnumber(State, v);
    public void Push(bool v) => lua_pushboolean(State, v ? 1 : 0);
    public void Push(string v) { try { PushString(State, v); } catch (LuaException) { EndPCall(); throw; } }
    public void Push(long v) { try { shim_push_int64(State, v); } catch (LuaException) { EndPCall(); throw; } }
    public void Push(ulong v) { try { shim_push_uint64(State, v); } catch (LuaException) { EndPCall(); throw; } }
    public void Push(LuaRef v) { if (v == null) lua_pushnil(State); else v.PushTo(State); }
    public void Push(LuaByteString v) { try { if (v == null) lua_pushnil(State); else PushBytes(State, v.Bytes); } catch (LuaException) { EndPCall(); throw; } }
    public void PushObject(object o) { try { VM.PushObject(State, o); } catch (LuaException) { EndPCall(); throw; } }
    public void PushVariant(object o) { try { LuaStack.PushVariant(State, o); } catch (LuaException) { EndPCall(); throw; } }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double CheckNumber(int result = 1) => LuaStack.CheckNumber(State, ResultIndex(result));
    public bool CheckBoolean(int result = 1) => LuaStack.CheckBoolean(State, ResultIndex(result));
    public string CheckString(int result = 1) => LuaStack.CheckString(State, ResultIndex(result));
    public long CheckInt64(int result = 1) => LuaStack.CheckInt64(State, ResultIndex(result));
    public ulong CheckUInt64(int result = 1) => LuaStack.CheckUInt64(State, ResultIndex(result));
    public object CheckVariant(int result = 1) => LuaStack.ToVariant(State, ResultIndex(result));

    /// <summary>Whole call with no arguments and no result.</summary>
    public void Call()
    {
        BeginPCall();
        PCall();
        EndPCall();
    }

    /// <summary>Calls with the arguments pushed by their run-time types and returns every result.</summary>
    public object[] Invoke(params object[] args)
    {
        BeginPCall();
        if (args != null) foreach (object a in args) PushVariant(a);
        PCall();
        int n = ResultCount;
        object[] results = n == 0 ? Array.Empty<object>() : new object[n];
        for (int i = 0; i < n; i++) results[i] = LuaStack.ToVariant(State, ResultIndex(i + 1));
        EndPCall();
        return results;
    }

    public void Call(double a)
    {
        BeginPCall();
        Push(a);
        PCall();
        EndPCall();
    }

    public override string ToString() => $"function:{Reference}";
}
