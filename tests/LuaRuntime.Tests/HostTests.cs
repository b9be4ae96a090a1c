using System.Collections;
using System.Runtime.CompilerServices;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class HostTests
{
    sealed class NoRoutines : IRoutineHost
    {
        public object StartRoutine(IEnumerator routine) => null;
        public void StopRoutine(object handle) { }
        public object WaitSeconds(float seconds) => null;
        public object WaitRealSeconds(float seconds) => null;
        public object WaitFixedStep() => null;
        public object WaitEndOfFrame() => null;
    }

    [Fact]
    public void Each_vm_keeps_its_own_gone_rule_and_log_sink()
    {
        var dog = new Dog();
        var linesA = new List<string>();
        var linesB = new List<string>();
        using var a = new LuaState(new LuaHost { IsGone = o => ReferenceEquals(o, dog), Warning = linesA.Add });
        using var b = new LuaState(new LuaHost { Warning = linesB.Add });
        foreach (var vm in new[] { a, b })
        {
            Glue.Register(vm);
            vm.PushObject(vm.L, dog);
            RawSetField(vm.L, LUA_GLOBALSINDEX, "dog");
        }
        Assert.Equal(true, a.DoString("return Same(dog, nil)", LuaState.ChunkName, 1)[0]);
        Assert.Equal(false, b.DoString("return Same(dog, nil)", LuaState.ChunkName, 1)[0]);
        a.GetFunction("missing.a");
        b.GetFunction("missing.b");
        Assert.Equal(new[] { "Lua function missing.a not exists" }, linesA);
        Assert.Equal(new[] { "Lua function missing.b not exists" }, linesB);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference DisposedVmWithRoutines()
    {
        var vm = Glue.NewVM();
        LuaRoutines.Register(vm, new NoRoutines());
        vm.DoString("HostRoutineWait(1, 0, 1)");
        vm.Dispose();
        return new WeakReference(vm);
    }

    [Fact]
    public void A_disposed_vm_is_not_kept_reachable_by_its_routine_binding()
    {
        WeakReference vm = DisposedVmWithRoutines();
        for (int i = 0; i < 3 && vm.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(vm.IsAlive);
    }
}
