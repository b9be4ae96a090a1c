using System.Runtime.InteropServices;
using LuaRuntime;
using static LuaRuntime.LuaNative;

/// <summary>
/// Costs of generated glue: an instance method with two arguments, a property read and a property write,
/// each against a plain C function as the limit.
/// </summary>
public static unsafe class BindingBench
{
    /// <summary>The bound class the benchmark calls.</summary>
    public sealed class BenchTarget
    {
        public double Value { get; set; } = 1.5;
        public double Add(double a, double b) => a + b;
    }


    /// <summary>Nanoseconds per call: plain C call, generated two-argument method, property read, property write.</summary>
    public record struct Figures(double Plain, double Method, double Read, double Write);

    public static void Run()
    {
        var (plain, method, read, write) = Measure();
        Console.WriteLine("binding: plain C call from Lua          {0,8:F1} ns", plain);
        Console.WriteLine("binding: generated method, 2 arguments  {0,8:F1} ns  ({1:F2}x plain C)", method, method / plain);
        Console.WriteLine("binding: generated property read        {0,8:F1} ns  ({1:F2}x plain C)", read, read / plain);
        Console.WriteLine("binding: generated property write       {0,8:F1} ns  ({1:F2}x plain C)", write, write / plain);
    }

    public static Figures Measure()
    {
        using var vm = new LuaState();
        vm.BeginModule(null);
        Tarvix_BenchTargetWrap.Register(vm);
        vm.EndModule();
        RuntimeBench.AddPlainFunction(vm);
        vm.PushObject(vm.L, new BenchTarget());
        RawSetField(vm.L, LUA_GLOBALSINDEX, "target");

        double plain = RuntimeBench.LuaLoop(vm, "local f = PlainPlus1 local x = 0 for i = 1, N do x = f(x) end");
        double method = RuntimeBench.LuaLoop(vm, "local o = target local x = 0 for i = 1, N do x = o:Add(x, 1) end");
        double read = RuntimeBench.LuaLoop(vm, "local o = target local x = 0 for i = 1, N do x = o.Value end");
        double write = RuntimeBench.LuaLoop(vm, "local o = target for i = 1, N do o.Value = i end");
        return new Figures(plain, method, read, write);
    }


    // The bindings generator's output for BenchTarget, kept here while this project does not run the
    // generator. With the generator as an analyzer, [assembly: LuaBind(typeof(BindingBench.BenchTarget))]
    // and the generated Tarvix_BindingBench_BenchTargetWrap replace the two classes below.

    public static unsafe class Tarvix_BenchTargetWrap
    {
        public static void Register(LuaState L)
        {
            L.BeginClass(typeof(global::BindingBench.BenchTarget), typeof(object));
            L.RegFunction("Add", &Fn_Add);
            L.RegFunction("New", &New_);
            L.RegFunction("__tostring", &LuaBindHelpers.ToStringGlue);
            L.RegVar("Value", &Get_Value, &Set_Value);
            L.EndClass();
        }

        [UnmanagedCallersOnly]
        static int Fn_Add(IntPtr L)
        {
            try
            {
                LuaStack.CheckArgsCount(L, 3);
                global::BindingBench.BenchTarget obj = LuaStack.CheckObject<global::BindingBench.BenchTarget>(L, 1);
                double a0 = LuaStack.CheckDouble(L, 2);
                double a1 = LuaStack.CheckDouble(L, 3);
                double r = obj.Add(a0, a1);
                LuaStack.Push(L, r);
                return 1;
            }
            catch (Exception e) { return LuaStack.Fail(L, e); }
        }

        [UnmanagedCallersOnly]
        static int New_(IntPtr L)
        {
            try
            {
                LuaStack.CheckArgsCount(L, 0);
                global::BindingBench.BenchTarget r = new global::BindingBench.BenchTarget();
                LuaStack.PushObject(L, r);
                return 1;
            }
            catch (Exception e) { return LuaStack.Fail(L, e); }
        }

        [UnmanagedCallersOnly]
        static int Get_Value(IntPtr L)
        {
            try
            {
                object o = LuaStack.ToObjectRaw(L, 1);
                if (o == null || LuaState.IsGone(o)) return LuaStack.Error(L, "attempt to index Value on a nil value");
                LuaStack.Push(L, ((global::BindingBench.BenchTarget)o).Value);
                return 1;
            }
            catch (Exception e) { return LuaStack.Fail(L, e); }
        }

        [UnmanagedCallersOnly]
        static int Set_Value(IntPtr L)
        {
            try
            {
                object o = LuaStack.ToObjectRaw(L, 1);
                if (o == null || LuaState.IsGone(o)) return LuaStack.Error(L, "attempt to index Value on a nil value");
                ((global::BindingBench.BenchTarget)o).Value = LuaStack.CheckDouble(L, 2);
                return 0;
            }
            catch (Exception e) { return LuaStack.Fail(L, e); }
        }
    }

    public static unsafe class LuaBindHelpers
    {
        /// <summary>A boxed host struct at i.</summary>
        public static T CheckStruct<T>(IntPtr L, int i) where T : struct
        {
            if (LuaStack.ToObjectRaw(L, i) is T v) return v;
            throw new LuaArgumentException(i, LuaStack.TypeName<T>(), LuaStack.KindAt(L, i));
        }

        /// <summary>__tostring of every bound class: the object's text, "null" for a gone object, the class name for a class table.</summary>
        [UnmanagedCallersOnly]
        public static int ToStringGlue(IntPtr L)
        {
            try
            {
                object o = LuaStack.ToObjectRaw(L, 1);
                if (o == null && LuaNative.lua_type(L, 1) == LuaNative.LUA_TTABLE && LuaNative.lua_getmetatable(L, 1) != 0)
                {
                    LuaNative.RawGetField(L, -1, ".name");
                    return 1;
                }
                LuaStack.Push(L, o == null || LuaState.IsGone(o) ? "null" : o.ToString());
                return 1;
            }
            catch (Exception e) { return LuaStack.Fail(L, e); }
        }

    }
}
