/*
 * Holds classes shaped to exercise different binding features, with the LuaBind rows that hand
 * them to the generator. Many members return text or numbers that reveal which overload, default
 * or override was used. The order of the rows matters, since modules follow first-seen order.
 * Calc.Made, Calc.Mode and Geometry.Calls are static and are not reset here, so their values
 * depend on what ran earlier in the process.
 */
using LuaRuntime;

// The configuration the tests bind: global module first, then Fx, Fx.Deep (nested) in first-seen order.
[assembly: LuaBind(typeof(Tarvix_Counter))]
// Calc carries members the binding cannot take on purpose; GeneratorDiagnosticsTests checks their warnings.
#pragma warning disable LUAB001, LUAB002
[assembly: LuaBind(typeof(Fx.Calc))]
#pragma warning restore LUAB001, LUAB002
[assembly: LuaBind(typeof(Fx.Tarvix_Store))]
[assembly: LuaBind(typeof(Fx.Deep.Probe))]
[assembly: LuaBind(typeof(Fx.Colour))]
[assembly: LuaBind(typeof(Fx.Square))]
[assembly: LuaBind(typeof(Fx.Geometry))]
[assembly: LuaBind(typeof(Fx.Vector3))]
[assembly: LuaBind(typeof(Plain))]
[assembly: LuaBind(typeof(Fx.Tools), Module = "Kit", StaticLibrary = true)]
[assembly: LuaBind(typeof(Fx.Bell))]

/// <summary>A prefixed class of the global module.</summary>
public class Tarvix_Counter
{
    /// <summary>
    /// Increment and the indexer both work on this one value: with Count at 5, step 2 reads 7, and
    /// writing 10 at step 2 leaves Count at 8.
    /// </summary>
    public int Count { get; set; }
    public void Increment() => Count++;

    /// <summary>An indexer: get_Item and set_Item in the scripts.</summary>
    public int this[int step] { get => Count + step; set => Count = value - step; }
}

public class Plain
{
    public static string Hello() => "hello";

    // the remaining arguments become the array
    public static string Sum(string label, params int[] xs) => label + ":" + xs.Sum();
    public static int Count(params object[] xs) => xs.Length;
    /// <summary>
    /// The returned text names the overload: in C# a number picks this one, while strings or no
    /// arguments pick the array one, which gives "params 0" for an empty call.
    /// </summary>
    public static string Pick(int a) => "int " + a;
    public static string Pick(params string[] s) => "params " + s.Length;
}

namespace Fx
{
    public enum Colour { Red = 1, Green = 2, Blue = 4 }

    public struct Vector3
    {
        public float x, y, z;
        public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
        public static Vector3 Scale(Vector3 v, float k) => new Vector3(v.x * k, v.y * k, v.z * k);
    }

    /// <summary>Overloads, statics, variables, values, enumerations, callbacks and out parameters.</summary>
    public class Calc
    {
        public const int Limit = 10;
        public const string Label = "calc";
        public static int Made;
        public string Name = "calc";
        int secret;

        public Calc() { Made++; }
        public Calc(string name) { Name = name; Made++; }

        /// <summary>
        /// The first word of the result tells which Add ran: 1 and 2 give "int 3", two strings give
        /// "string ab", and three integers reach the static overload.
        /// </summary>
        public string Add(int a, int b) => "int " + (a + b);
        public string Add(string a, string b) => "string " + a + b;
        public string Add(double a) => "one " + a;
        public static string Add(int a, int b, int c) => "static " + (a + b + c);

        public static int Twice(int x) => x * 2;
        public string Greet(string name, string greeting = "hi") => greeting + " " + name;
        /// <summary>
        /// For x = 7 it sets half to 3, adds one to calls and returns false. Division truncates
        /// toward zero, so -7 gives -3.
        /// </summary>
        public bool TryHalf(int x, out int half, ref int calls) { calls++; half = x / 2; return x % 2 == 0; }
        public Vector3 Move(Vector3 v, float k) => Vector3.Scale(v, k);
        /// <summary>
        /// Values double from 1 to 2 to 4; Blue needs its own case, as doubling it would give 8,
        /// which has no name in Colour.
        /// </summary>
        public Colour Next(Colour c) => c == Colour.Blue ? Colour.Red : (Colour)((int)c * 2);
        public int Apply(System.Func<int, int> f, int x) => f(x);
        public string Join(string[] parts) => string.Join(",", parts);
        /// <summary>
        /// A null array gives -1, so it can be told from an empty one, which gives 0.
        /// </summary>
        public int Length(byte[] bytes) => bytes?.Length ?? -1;
        public bool IsNil(LuaFunction f, LuaTable t) => f == null && t == null;
        public string Bytes(LuaByteString s) => s == null ? "nil" : System.Text.Encoding.ASCII.GetString(s.Bytes);
        public T Generic<T>(T x) => x;
        public unsafe int Pointer(int* p) => *p;
        public System.Span<int> Span() => default;

        public int Secret { set => secret = value; }
        public int ReadSecret() => secret;
        public int Doubled => secret * 2;
        public Colour Tint { get; set; } = Colour.Green;
        public Vector3 Position { get; set; }
        public static string Mode { get; set; } = "idle";
        public int Throws => throw new System.InvalidOperationException("no value today");

        public delegate void Finished(int code);
        public delegate int Mapper(int x);

        public override string ToString() => "Calc(" + Name + ")";
    }

    /// <summary>A prefixed class inside a module, with an equality operator.</summary>
    public class Tarvix_Store
    {
        public int Id;
        public Tarvix_Store() { }
        public Tarvix_Store(int id) { Id = id; }
        /// <summary>
        /// Uses is null because == on two stores would call this operator again without end. Two
        /// nulls are equal; a null and a store are not.
        /// </summary>
        public static bool operator ==(Tarvix_Store a, Tarvix_Store b) => a is null ? b is null : b is not null && a.Id == b.Id;
        public static bool operator !=(Tarvix_Store a, Tarvix_Store b) => !(a == b);
        public override bool Equals(object o) => o is Tarvix_Store s && s.Id == Id;
        public override int GetHashCode() => Id;
    }

    /// <summary>Not in the configuration: registered as a base that Square needs.</summary>
    public abstract class ShapeBase
    {
        public virtual double Area() => 0;
        public string Kind => "shape";
    }

    public class Square : ShapeBase
    {
        public double Side { get; set; } = 2;
        /// <summary>
        /// With the default Side of 2 this gives 4 and the base gives 0, so the result tells which
        /// one ran.
        /// </summary>
        public override double Area() => Side * Side;
    }

    public static class Geometry
    {
        public static double Hypot(double a, double b) => System.Math.Sqrt(a * a + b * b);
        /// <summary>
        /// Hypot does not touch this; it changes only when a caller sets it.
        /// </summary>
        public static int Calls { get; set; }
    }

    public class Tools
    {
        public static string Shout(string s) => s.ToUpperInvariant();
        public string Instance() => "never bound";
    }

    namespace Deep
    {
        public class Probe
        {
            public string Where() => "deep";
        }
    }
}
