using System.Runtime.CompilerServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// A script function held by host code, with the call protocol:
/// <see cref="BeginPCall"/>, pushes, <see cref="PCall"/>, reads, <see cref="EndPCall"/>.
/// The first few number and boolean arguments wait in the handle and go over with the call itself,
/// so a call with only such arguments crosses into the VM once; any other push first places the
/// call on the stack (<see cref="PlaceCall"/>). Calls of one handle nest: each level keeps its own stack level.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    /// <summary>How many number or boolean arguments wait for the call before it is placed on the stack.</summary>
    const int HeldArguments = 4;

    [InlineArray(HeldArguments)]
    struct Held { double first; }

    // The VM's main state, read once: every call of the protocol works on it, and only the VM's disposal
    // changes VM.L, which BeginPCall sees through IsAlive.
    readonly IntPtr l;
    readonly int handler; // the VM's error handler (a registry reference made with the VM)
    int frame;     // stack level recorded by the innermost open call, once placed
    int depth;     // open calls of this handle
    // The innermost open call: Placed once its handler and function are on the stack, else the count of its
    // held arguments (low byte) and which of them are booleans (bit 8 + i for argument i). One field, so a
    // call reads and writes it once per step.
    int pending = Placed;
    const int Placed = -1;
    Held held;
    int[] outer;   // the levels of the enclosing open calls (a handle whose script calls it again), oldest first

    internal LuaFunction(LuaState vm, int reference) : base(vm, reference)
    {
        l = vm.L;
        handler = vm.TracebackRef;
    }

    /// <summary>Starts a call. Nothing reaches the stack yet: the handler, the function and the arguments
    /// are placed by the first push that cannot wait, or by <see cref="PCall"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BeginPCall()
    {
        if (!IsAlive) Released();
        if (depth != 0) KeepOuter();
        pending = 0;
        depth++;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void KeepOuter()
    {
        // The enclosing call is on the stack by now (scripts run only from a placed call); placing it
        // here keeps its arguments should it not be, since the new call reuses the held ones.
        if (pending != Placed) PlaceCall();
        outer ??= new int[4];
        if (depth > outer.Length) Array.Resize(ref outer, outer.Length * 2);
        outer[depth - 1] = frame;
    }

    /// <summary>
    /// Puts the open call on the stack: the error handler, the function and the arguments held so far,
    /// so that what follows can be pushed straight onto the state. Does nothing once placed.
    /// </summary>
    public void PlaceCall()
    {
        int p = pending;
        if (p == Placed || depth == 0) return;
        fixed (double* a = &held[0]) frame = shim_begin_call(l, handler, Reference, p & 0xff, p >> 8, a);
        pending = Placed;
    }

    /// <summary>Runs the prepared call protected; all results stay on the stack. A script error ends the call and throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PCall()
    {
        LuaState vm = VM;
        if (!vm.EnterCall()) NestedTooDeep(vm);
        int p = pending;
        int status = p == Placed ? shim_pcall_from(l, frame) : CallHeld(p);
        vm.LeaveCall();
        if (status != 0) Failed();
    }

    // The call and its held arguments in one crossing. The call counts as placed before it crosses: the script
    // may call this handle again, and that call keeps this one's level (known once the crossing returns).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CallHeld(int p)
    {
        pending = Placed;
        long r;
        fixed (double* a = &held[0]) r = shim_call_values(l, handler, Reference, p & 0xff, p >> 8, a);
        frame = (int)(r >> 32);
        return (int)r;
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
        if (pending == Placed) lua_settop(l, frame);
        if (--depth != 0) EnclosingCall();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void EnclosingCall()
    {
        frame = outer[depth - 1];
        pending = Placed;
    }

    /// <summary>Stack position of result i (1-based) of the current call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ResultIndex(int i = 1) => frame + 1 + i;

    /// <summary>Number of results of the current call.</summary>
    public int ResultCount => lua_gettop(l) - frame - 1;

    // Numbers and booleans wait in the handle while there is room; every other push places the call first.
    // Pushes that allocate may fail (a script finaliser raised during the allocation): the open call
    // is then ended, so the stack is back at its level before BeginPCall, and the failure is thrown.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double v)
    {
        int p = pending;
        if (HasRoom(p))
        {
            held[p & 0xff] = v;
            pending = p + 1;
        }
        else PushPlaced(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int v) => Push((double)v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(uint v) => Push((double)v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(float v) => Push((double)v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(bool v)
    {
        int p = pending;
        if (HasRoom(p))
        {
            held[p & 0xff] = v ? 1 : 0;
            pending = p + 1 + (0x100 << (p & 0xff));
        }
        else PushPlaced(v);
    }

    // not placed, and room left for one more held argument
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool HasRoom(int pending) => (uint)(pending & 0x800000ff) < HeldArguments;

    [MethodImpl(MethodImplOptions.NoInlining)]
    void PushPlaced(double v)
    {
        PlaceCall();
        lua_pushnumber(l, v);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void PushPlaced(bool v)
    {
        PlaceCall();
        lua_pushboolean(l, v ? 1 : 0);
    }

    public void Push(string v) { PlaceCall(); try { PushString(l, v); } catch (LuaException) { EndPCall(); throw; } }
    public void Push(long v) { PlaceCall(); try { shim_push_int64(l, v); } catch (LuaException) { EndPCall(); throw; } }
    public void Push(ulong v) { PlaceCall(); try { shim_push_uint64(l, v); } catch (LuaException) { EndPCall(); throw; } }
    public void Push(LuaRef v) { PlaceCall(); if (v == null) lua_pushnil(l); else v.PushTo(l); }
    public void Push(LuaByteString v) { PlaceCall(); try { if (v == null) lua_pushnil(l); else PushBytes(l, v.Bytes); } catch (LuaException) { EndPCall(); throw; } }
    public void PushObject(object o) { PlaceCall(); try { VM.PushObject(l, o); } catch (LuaException) { EndPCall(); throw; } }
    public void PushVariant(object o) { PlaceCall(); try { LuaStack.PushVariant(l, o); } catch (LuaException) { EndPCall(); throw; } }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double CheckNumber(int result = 1) => LuaStack.CheckNumber(l, ResultIndex(result));
    public bool CheckBoolean(int result = 1) => LuaStack.CheckBoolean(l, ResultIndex(result));
    public string CheckString(int result = 1) => LuaStack.CheckString(l, ResultIndex(result));
    public long CheckInt64(int result = 1) => LuaStack.CheckInt64(l, ResultIndex(result));
    public ulong CheckUInt64(int result = 1) => LuaStack.CheckUInt64(l, ResultIndex(result));
    public object CheckVariant(int result = 1) => LuaStack.ToVariant(l, ResultIndex(result));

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
        for (int i = 0; i < n; i++) results[i] = LuaStack.ToVariant(l, ResultIndex(i + 1));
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
