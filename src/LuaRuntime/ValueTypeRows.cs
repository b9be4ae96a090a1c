// One table of the value types the scripts see as tables with a metatable (the engine's vectors,
// quaternion, colour and rectangle). The runtime gives the rows to the native shim (the fields it
// reads and writes) and to the prelude (the libraries it defines), and the bindings generator
// compiles this same file to know which engine types travel as these values: a new value type is
// one row here and its methods in the prelude.
//
// Kept to the language of the generator's target (netstandard2.0): plain classes and arrays.
namespace LuaRuntime
{
    /// <summary>A value type: its name (the engine type's and the prelude library's), its kind number and its component fields in order.</summary>
    internal sealed class ValueTypeRow
    {
        public readonly string Name;
        public readonly int Kind;
        public readonly string[] Fields;

        public ValueTypeRow(string name, int kind, params string[] fields)
        {
            Name = name;
            Kind = kind;
            Fields = fields;
        }
    }

    internal static class ValueTypeRows
    {
        /// <summary>In kind order; the kind numbers are those of <c>LuaValueKind</c>.</summary>
        public static readonly ValueTypeRow[] All =
        {
            new ValueTypeRow("Vector2", 1, "x", "y"),
            new ValueTypeRow("Vector3", 2, "x", "y", "z"),
            new ValueTypeRow("Vector4", 3, "x", "y", "z", "w"),
            new ValueTypeRow("Quaternion", 4, "x", "y", "z", "w"),
            new ValueTypeRow("Color", 5, "r", "g", "b", "a"),
            new ValueTypeRow("Rect", 6, "x", "y", "width", "height"),
        };
    }
}
