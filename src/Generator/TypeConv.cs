using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Bindings.Generator
{
    sealed class TypeConv
    {
        // Engine value types carried as the runtime's script values: name -> (kind, component fields),
        // from the runtime's own rows.
        static readonly Dictionary<string, (string kind, string[] fields)> ValueKinds =
            LuaRuntime.ValueTypeRows.All.ToDictionary(r => r.Name, r => (r.Name, r.Fields));

        /// <summary>
        /// Decides whether a type is accessible to the generated code, and gives TypeParser the
        /// semantic models it walks when looking for callbacks.
        /// </summary>
        readonly Compilation compilation;
        readonly HelperSet helpers;
        /// <summary>
        /// Holds refusals too: a null value means the type was examined and cannot cross. The
        /// default comparer ignores nullable annotations, so string and string? share one entry.
        /// </summary>
        readonly Dictionary<ITypeSymbol, ConvModel> cache = new Dictionary<ITypeSymbol, ConvModel>(SymbolEqualityComparer.Default);

        public TypeConv(Compilation compilation, HelperSet helpers)
        {
            this.compilation = compilation;
            this.helpers = helpers;
        }

        public Compilation Compilation => compilation;

        public static bool SymbolEquals(ITypeSymbol a, ITypeSymbol b) => SymbolEqualityComparer.Default.Equals(a, b);

        /// <summary>
        /// The name carries the global:: prefix, so generated code resolves it whatever namespaces
        /// are in scope there; built-in types come out as keywords such as int.
        /// </summary>
        public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        /// <summary>
        /// True for a type that still depends on a type parameter, such as T, T[] or List&lt;T&gt;.
        /// Pointers also answer true, which makes callers refuse them along with the open types.
        /// </summary>
        public static bool HasTypeParameters(ITypeSymbol t)
        {
            switch (t)
            {
                case ITypeParameterSymbol _: return true;
                case IArrayTypeSymbol a: return HasTypeParameters(a.ElementType);
                case IPointerTypeSymbol _: return true;
                case INamedTypeSymbol n:
                    if (n.IsUnboundGenericType) return true;
                    foreach (var a in n.TypeArguments) if (HasTypeParameters(a)) return true;
                    // A type nested in a generic one can have no type arguments of its own and
                    // still be open, as Inner is in Outer<T>.Inner.
                    return n.ContainingType != null && HasTypeParameters(n.ContainingType);
                default: return false;
            }
        }

        /// <summary>
        /// The walk starts at the type itself, so a type counts as derived from its own name. Only
        /// base classes are followed, not interfaces.
        /// </summary>
        static bool DerivesFrom(ITypeSymbol t, string fullName)
        {
            for (var b = t; b != null; b = b.BaseType)
                if (b.ToDisplayString() == fullName) return true;
            return false;
        }

        public static bool IsEngineObject(ITypeSymbol t) => DerivesFrom(t, "Engine.EngineObject");
        public static bool IsEngineComponent(ITypeSymbol t) => DerivesFrom(t, "Engine.Component");

        /// <summary>The conversion of a type, or null when the type cannot cross (the member is skipped).</summary>
        public ConvModel Get(ITypeSymbol t)
        {
            if (t == null) return null;
            if (cache.TryGetValue(t, out var c)) return c;
            c = Make(t);
            cache[t] = c;
            return c;
        }

        /// <summary>
        /// The order of the cases matters: enums, IntPtr and Nullable are value types too, so they
        /// must be settled before the general struct case would take them.
        /// </summary>
        ConvModel Make(ITypeSymbol t)
        {
            if (t.IsRefLikeType || HasTypeParameters(t)) return null;
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error)
                return null;
            // An array is let past here because its element type goes through Get on its own
            // below. Internal types of the compiled assembly pass, since access is judged from
            // inside it.
            if (!(t is IArrayTypeSymbol) && !compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return null;
            string n = Name(t);
            const string num = "LuaStack.IsNumber(L, $I)";
            const string push = "LuaStack.Push(L, $V)";
            const string numLike = "LuaStack.IsNumberLike(L, $I)";
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return C("LuaStack.CheckBoolean(L, $I)", "LuaStack.IsBoolean(L, $I)", push);
                case SpecialType.System_Int32: return C("LuaStack.CheckInt32(L, $I)", num, push, numLike);
                case SpecialType.System_UInt32: return C("LuaStack.CheckUInt32(L, $I)", num, push, numLike);
                case SpecialType.System_Int16: return C("LuaStack.CheckInt16(L, $I)", num, push, numLike);
                case SpecialType.System_UInt16: return C("LuaStack.CheckUInt16(L, $I)", num, push, numLike);
                case SpecialType.System_Byte: return C("LuaStack.CheckByte(L, $I)", num, push, numLike);
                // Widened to int before the push, which keeps every sbyte value.
                case SpecialType.System_SByte: return C("LuaStack.CheckSByte(L, $I)", num, "LuaStack.Push(L, (int)$V)", numLike);
                case SpecialType.System_Char: return C("LuaStack.CheckChar(L, $I)", num, push, numLike);
                case SpecialType.System_Single: return C("LuaStack.CheckSingle(L, $I)", num, push, numLike);
                case SpecialType.System_Double: return C("LuaStack.CheckDouble(L, $I)", num, push, numLike);
                // Pushed as a double, so a decimal with more digits than a double holds reaches
                // the script rounded.
                case SpecialType.System_Decimal: return C("(decimal)LuaStack.CheckNumber(L, $I)", num, "LuaStack.Push(L, (double)$V)", numLike);
                // The 64-bit types have a strict test of their own instead of the common number
                // test, but share the loose one.
                case SpecialType.System_Int64: return C("LuaStack.CheckInt64(L, $I)", "LuaStack.IsInt64(L, $I)", push, numLike);
                case SpecialType.System_UInt64: return C("LuaStack.CheckUInt64(L, $I)", "LuaStack.IsInt64(L, $I)", push, numLike);
                case SpecialType.System_String: return C("LuaStack.CheckString(L, $I)", "LuaStack.IsString(L, $I)", push, "LuaStack.IsStringLike(L, $I)");
                // The test accepts every argument, so an object parameter never rules an overload
                // out.
                case SpecialType.System_Object: return C("LuaStack.ToVariant(L, $I)", "true", "LuaStack.PushVariant(L, $V)");
                case SpecialType.System_IntPtr:
                case SpecialType.System_UIntPtr:
                    return null;
            }

            if (t is IArrayTypeSymbol array)
            {
                if (array.Rank != 1) return null;
                var e = array.ElementType;
                string isArr = $"LuaStack.IsObject<{n}>(L, $I)";
                const string pushObj = "LuaStack.PushObject(L, $V)";
                switch (e.SpecialType)
                {
                    // Byte and char arrays also take a script string; the other element types take
                    // only a table or an existing C# array.
                    case SpecialType.System_Byte:
                        return C("LuaStack.CheckByteArray(L, $I)", $"(LuaStack.IsString(L, $I) || LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                    case SpecialType.System_Char:
                        return C("LuaStack.CheckCharArray(L, $I)", $"(LuaStack.IsString(L, $I) || LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                    case SpecialType.System_String:
                        return C("LuaStack.CheckStringArray(L, $I)", $"(LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                    case SpecialType.System_Object:
                        return C("LuaStack.CheckObjectArray(L, $I)", $"(LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                }
                // Recurses for nested arrays: int[][] asks for int[], which asks for int. A
                // refused element refuses the whole array.
                var ec = Get(e);
                if (ec == null) return null;
                string reader = helpers.ArrayElementReader(e, ec);
                return C($"LuaStack.CheckArray<{Name(e)}>(L, $I, {reader})", $"(LuaStack.IsTable(L, $I) || {isArr})", pushObj);
            }

            if (!(t is INamedTypeSymbol named)) return null;
            if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return null;

            switch (t.ToDisplayString())
            {
                case "LuaRuntime.LuaFunction": return C("LuaStack.CheckLuaFunction(L, $I)", "LuaStack.IsFunction(L, $I)", push);
                case "LuaRuntime.LuaTable": return C("LuaStack.CheckLuaTable(L, $I)", "LuaStack.IsTable(L, $I)", push);
                case "LuaRuntime.LuaByteString": return C("LuaStack.CheckByteString(L, $I)", "LuaStack.IsString(L, $I)", push);
            }

            // Accepts a plain number as well as an enum value held as an object.
            if (t.TypeKind == TypeKind.Enum)
                return C($"LuaStack.CheckEnum<{n}>(L, $I)", $"(LuaStack.IsNumber(L, $I) || LuaStack.IsObject<{n}>(L, $I))", "LuaStack.PushEnum(L, $V)");

            if (t.TypeKind == TypeKind.Delegate)
                return C($"LuaDelegateConversion.Check<{n}>(L, $I)", $"(LuaStack.IsFunction(L, $I) || LuaStack.IsObject<{n}>(L, $I))",
                    $"LuaDelegateConversion.Push<{n}>(L, $V)");

            if (t.IsValueType)
            {
                // The lookup goes by simple name, whatever the namespace, so the field check must
                // confirm the shape. A struct that only shares the name falls through to the
                // general struct conversion.
                if (ValueKinds.TryGetValue(t.Name, out var vk) && HasFloatFields(named, vk.fields))
                {
                    string id = helpers.ValueType(named, vk.kind, vk.fields);
                    return C($"LuaBindHelpers.Check{id}(L, $I)", $"LuaStack.IsValue(L, $I, LuaValueKind.{vk.kind})", $"LuaBindHelpers.Push{id}(L, $V)");
                }
                if (t.Name == "Bounds" || t.Name == "Ray")
                {
                    string id = helpers.BoundsOrRay(named, this);
                    // A null id means the shape did not fit, and the type is then handled as an
                    // ordinary struct.
                    if (id != null)
                        return C($"LuaBindHelpers.Check{id}(L, $I)", "(LuaNative.lua_type(L, $I) == LuaNative.LUA_TTABLE)", $"LuaBindHelpers.Push{id}(L, $V)");
                }
                return C($"LuaBindHelpers.CheckStruct<{n}>(L, $I)", $"LuaStack.IsObject<{n}>(L, $I)", "LuaStack.PushVariant(L, $V)");
            }

            if (t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface)
            {
                // An interface can hold a boxed struct and System.Delegate any delegate type, so
                // the declared type does not settle how to push them; PushVariant is used instead
                // of PushObject.
                string p = t.TypeKind == TypeKind.Interface || t.IsAbstract && t.ToDisplayString() == "System.Delegate"
                    ? "LuaStack.PushVariant(L, $V)"
                    : IsEngineObject(t) ? "LuaStack.PushEngineObject(L, $V)" : "LuaStack.PushObject(L, $V)";
                return C($"LuaState.CheckObjectFast<{n}>(L, $I)", $"LuaState.IsObjectFast<{n}>(L, $I)", p);
            }
            return null;
        }

        /// <summary>A mapped value type: every component is a public float field.</summary>
        static bool HasFloatFields(INamedTypeSymbol t, string[] fields)
        {
            foreach (string f in fields)
            {
                // Looks only at fields declared by the type itself, so a property of the same name
                // does not count.
                var m = t.GetMembers(f).OfType<IFieldSymbol>().FirstOrDefault();
                if (m == null || m.IsStatic || m.DeclaredAccessibility != Accessibility.Public || m.Type.SpecialType != SpecialType.System_Single) return false;
            }
            return true;
        }

        /// <summary>
        /// The same test Make uses, but without recording a helper, so it can be asked freely.
        /// </summary>
        internal static bool IsMappedValue(ITypeSymbol t) =>
            t is INamedTypeSymbol n && ValueKinds.TryGetValue(t.Name, out var vk) && HasFloatFields(n, vk.fields);

        static ConvModel C(string check, string test, string push, string loose = null) => new ConvModel(check, test, push, loose);
    }

    /// <summary>Shared generated helpers, collected as they are first needed.</summary>
    sealed class HelperSet
    {
        readonly List<HelperModel> made = new List<HelperModel>();
        /// <summary>
        /// Shared by all helper kinds. Element readers put "Read" before the type's id, so a type
        /// can have both a reader and a value helper.
        /// </summary>
        readonly HashSet<string> ids = new HashSet<string>();

        public EquatableArray<HelperModel> Models => made.ToEquatable();

        /// <summary>
        /// Makes a type name usable inside a method name: int[] becomes int__, and its reader
        /// Readint__.
        /// </summary>
        static string Id(ITypeSymbol t)
        {
            var sb = new StringBuilder();
            foreach (char c in t.ToDisplayString()) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
            return sb.ToString();
        }

        /// <summary>
        /// Returns the id whether or not the helper was already recorded; callers build the Check
        /// and Push names from it.
        /// </summary>
        public string ValueType(INamedTypeSymbol t, string kind, string[] fields)
        {
            string id = Id(t);
            if (ids.Add(id)) made.Add(new ValueHelper(id, TypeConv.Name(t), kind, fields.ToEquatable()));
            return id;
        }

        /// <summary>Bounds (centre and size) and rays (origin and direction) over a mapped 3D vector type; null when the shape does not fit.</summary>
        public string BoundsOrRay(INamedTypeSymbol t, TypeConv conv)
        {
            bool bounds = t.Name == "Bounds";
            string a = bounds ? "center" : "origin", b = bounds ? "size" : "direction";
            ITypeSymbol v3 = MemberType(t, a);
            // Both members must have the same type, and it must be a mapped Vector3. The null
            // check comes first because the later tests read the type.
            if (v3 == null || !TypeConv.SymbolEquals(v3, MemberType(t, b)) || v3.Name != "Vector3" || !TypeConv.IsMappedValue(v3)) return null;
            // Parameters are matched by type alone, not by name.
            bool hasCtor = t.InstanceConstructors.Any(c => c.DeclaredAccessibility == Accessibility.Public && c.Parameters.Length == 2
                && c.Parameters.All(p => TypeConv.SymbolEquals(p.Type, v3)));
            if (!hasCtor) return null;
            string id = Id(t);
            if (ids.Add(id)) made.Add(new BoundsHelper(id, TypeConv.Name(t), TypeConv.Name(v3), bounds ? "Bounds" : "Ray", a, b));
            return id;
        }

        /// <summary>
        /// Takes a public instance field or a property with a getter, so either way of declaring
        /// the member fits.
        /// </summary>
        static ITypeSymbol MemberType(INamedTypeSymbol t, string name)
        {
            foreach (var m in t.GetMembers(name))
            {
                if (m.DeclaredAccessibility != Accessibility.Public || m.IsStatic) continue;
                if (m is IFieldSymbol f) return f.Type;
                if (m is IPropertySymbol p && p.GetMethod != null) return p.Type;
            }
            return null;
        }

        /// <summary>
        /// The element's check template is written with i as its stack index, and the qualified
        /// method name is returned for CheckArray to be given as its reader.
        /// </summary>
        public string ArrayElementReader(ITypeSymbol element, ConvModel conv)
        {
            string id = "Read" + Id(element);
            if (ids.Add(id)) made.Add(new ElementReader(id, TypeConv.Name(element), conv.CheckAt("i")));
            return "LuaBindHelpers." + id;
        }
    }
}
