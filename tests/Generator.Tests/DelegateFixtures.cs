using LuaRuntime;

// A small table of callback types: a library generic, a nested type, arrays among the type
// arguments, a constructor placed in another module, and numbers mixed with other arguments.
[assembly: LuaDelegate(typeof(System.Func<int, int>))]
[assembly: LuaDelegate(typeof(Fx.Calc.Mapper))]
[assembly: LuaDelegate(typeof(System.Action<string[], Fx.Colour>))]
[assembly: LuaDelegate(typeof(Fx.Signals.Ping), Module = "Kit.Signals")]
[assembly: LuaDelegate(typeof(System.Func<double, string, bool, int, float, string>))]

namespace Fx.Signals
{
    public delegate void Ping(int n);
}

namespace Fx
{
    /// <summary>A class with event members: one per instance, one static.</summary>
    public class Bell
    {
        public event Signals.Ping Rung;
        public static event Signals.Ping Any;

        public void Ring(int n)
        {
            Rung?.Invoke(n);
            Any?.Invoke(n);
        }

        public int Handlers => Rung?.GetInvocationList().Length ?? 0;
        public static void Reset() => Any = null;
    }
}
