using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Bindings.Generator
{
    /// <summary>
    /// How one host type crosses the VM stack: templates for the argument check, the overload type test
    /// and the push. Placeholders: $I the stack index, $V the value.
    /// </summary>
    sealed class Conv
    {
        public string Check;
        public string Test;
        public string Push;

        public string CheckAt(string index) => Check.Replace("$I", index);
        public string TestAt(string index) => Test.Replace("$I", index);
        public string PushOf(string value) => Push.Replace("$V", value);
    }

    sealed class TypeConv
    {
        // Engine value types carried as the runtime's script values: name -> (kind, component fields).
        static readonly Dictionary<string, (string kind, string[] fields)> ValueKinds = new Dictionary<string, (string, string[])>
        {
            ["Vector2"] = ("Vector2", new[] { "x", "y" }),
            ["Vector3"] = ("Vector3", new[] { "x", "y", "z" }),
            ["Vector4"] = ("Vector4", new[] { "x", "y", "z", "w" }),
            ["Quaternion"] = ("Quaternion", new[] { "x", "y", "z", "w" }),
            ["Color"] = ("Color", new[] { "r", "g", "b", "a" }),
            ["Rect"] = ("Rect", new[] { "x", "y", "width", "height" }),
        };

        readonly Compilation compilation;
        readonly HelperSet helpers;
        readonly Dictionary<ITypeSymbol, Conv> cache = new Dictionary<ITypeSymbol, Conv>(SymbolEqualityComparer.Default);

        public TypeConv(Compilation compilation, HelperSet helpers)
        {
            this.compilation = compilation;
            this.helpers = helpers;
        }

        public static bool SymbolEquals(ITypeSymbol a, ITypeSymbol b) => SymbolEqualityComparer.Default.Equals(a, b);

        public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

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
                    return n.ContainingType != null && HasTypeParameters(n.ContainingType);
                default: return false;
            }
        }

        static bool DerivesFrom(ITypeSymbol t, string fullName)
        {
            for (var b = t; b != null; b = b.BaseType)
                if (b.ToDisplayString() == fullName) return true;
            return false;
        }

        public static bool IsEngineObject(ITypeSymbol t) => DerivesFrom(t, "Engine.EngineObject");
        public static bool IsEngineComponent(ITypeSymbol t) => DerivesFrom(t, "Engine.Component");

        /// <summary>The conversion of a type, or null when the type cannot cross (the member is skipped).</summary>
        public Conv Get(ITypeSymbol t)
        {
            if (t == null) return null;
            if (cache.TryGetValue(t, out var c)) return c;
            c = Make(t);
            cache[t] = c;
            return c;
        }

        Conv Make(ITypeSymbol t)
        {
            if (t.IsRefLikeType || HasTypeParameters(t)) return null;
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error)
                return null;
            if (!(t is IArrayTypeSymbol) && !compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return null;
            string n = Name(t);
            const string num = "LuaStack.IsNumber(L, $I)";
            const string push = "LuaStack.Push(L, $V)";
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return C("LuaStack.CheckBoolean(L, $I)", "LuaStack.IsBoolean(L, $I)", push);
                case SpecialType.System_Int32: return C("LuaStack.CheckInt32(L, $I)", num, push);
                case SpecialType.System_UInt32: return C("LuaStack.CheckUInt32(L, $I)", num, push);
                case SpecialType.System_Int16: return C("LuaStack.CheckInt16(L, $I)", num, push);
                case SpecialType.System_UInt16: return C("LuaStack.CheckUInt16(L, $I)", num, push);
                case SpecialType.System_Byte: return C("LuaStack.CheckByte(L, $I)", num, push);
                case SpecialType.System_SByte: return C("LuaStack.CheckSByte(L, $I)", num, "LuaStack.Push(L, (int)$V)");
                case SpecialType.System_Char: return C("LuaStack.CheckChar(L, $I)", num, push);
                case SpecialType.System_Single: return C("LuaStack.CheckSingle(L, $I)", num, push);
                case SpecialType.System_Double: return C("LuaStack.CheckDouble(L, $I)", num, push);
                case SpecialType.System_Decimal: return C("(decimal)LuaStack.CheckNumber(L, $I)", num, "LuaStack.Push(L, (double)$V)");
                case SpecialType.System_Int64: return C("LuaStack.CheckInt64(L, $I)", "LuaStack.IsInt64(L, $I)", push);
                case SpecialType.System_UInt64: return C("LuaStack.CheckUInt64(L, $I)", "LuaStack.IsInt64(L, $I)", push);
                case SpecialType.System_String: return C("LuaStack.CheckString(L, $I)", "LuaStack.IsString(L, $I)", push);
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
                    case SpecialType.System_Byte:
                        return C("LuaStack.CheckByteArray(L, $I)", $"(LuaStack.IsString(L, $I) || LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                    case SpecialType.System_Char:
                        return C("LuaStack.CheckCharArray(L, $I)", $"(LuaStack.IsString(L, $I) || LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                    case SpecialType.System_String:
                        return C("LuaStack.CheckStringArray(L, $I)", $"(LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                    case SpecialType.System_Object:
                        return C("LuaStack.CheckObjectArray(L, $I)", $"(LuaStack.IsTable(L, $I) || {isArr})", pushObj);
                }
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

            if (t.TypeKind == TypeKind.Enum)
                return C($"LuaStack.CheckEnum<{n}>(L, $I)", $"(LuaStack.IsNumber(L, $I) || LuaStack.IsObject<{n}>(L, $I))", "LuaStack.PushEnum(L, $V)");

            if (t.TypeKind == TypeKind.Delegate)
                return C($"LuaDelegateConversion.Check<{n}>(L, $I)", $"(LuaStack.IsFunction(L, $I) || LuaStack.IsObject<{n}>(L, $I))",
                    $"LuaDelegateConversion.Push<{n}>(L, $V)");

            if (t.IsValueType)
            {
                if (ValueKinds.TryGetValue(t.Name, out var vk) && HasFloatFields(named, vk.fields))
                {
                    string id = helpers.ValueType(named, vk.kind, vk.fields);
                    return C($"LuaBindHelpers.Check{id}(L, $I)", $"LuaStack.IsValue(L, $I, LuaValueKind.{vk.kind})", $"LuaBindHelpers.Push{id}(L, $V)");
                }
                if (t.Name == "Bounds" || t.Name == "Ray")
                {
                    string id = helpers.BoundsOrRay(named, this);
                    if (id != null)
                        return C($"LuaBindHelpers.Check{id}(L, $I)", "(LuaNative.lua_type(L, $I) == LuaNative.LUA_TTABLE)", $"LuaBindHelpers.Push{id}(L, $V)");
                }
                return C($"LuaBindHelpers.CheckStruct<{n}>(L, $I)", $"LuaStack.IsObject<{n}>(L, $I)", "LuaStack.PushVariant(L, $V)");
            }

            if (t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface)
            {
                string p = t.TypeKind == TypeKind.Interface || t.IsAbstract && t.ToDisplayString() == "System.Delegate"
                    ? "LuaStack.PushVariant(L, $V)"
                    : IsEngineObject(t) ? "LuaStack.PushEngineObject(L, $V)" : "LuaStack.PushObject(L, $V)";
                return C($"LuaStack.CheckObject<{n}>(L, $I)", $"LuaStack.IsObject<{n}>(L, $I)", p);
            }
            return null;
        }

        /// <summary>A mapped value type: every component is a public float field.</summary>
        static bool HasFloatFields(INamedTypeSymbol t, string[] fields)
        {
            foreach (string f in fields)
            {
                var m = t.GetMembers(f).OfType<IFieldSymbol>().FirstOrDefault();
                if (m == null || m.IsStatic || m.DeclaredAccessibility != Accessibility.Public || m.Type.SpecialType != SpecialType.System_Single) return false;
            }
            return true;
        }

        internal static bool IsMappedValue(ITypeSymbol t) =>
            t is INamedTypeSymbol n && ValueKinds.TryGetValue(t.Name, out var vk) && HasFloatFields(n, vk.fields);

        static Conv C(string check, string test, string push) => new Conv { Check = check, Test = test, Push = push };
    }

    /// <summary>Shared generated helpers: value-type reads and pushes, element readers, the shared text glue.</summary>
    sealed class HelperSet
    {
        readonly StringBuilder body = new StringBuilder();
        readonly Dictionary<string, string> made = new Dictionary<string, string>();

        static string Id(ITypeSymbol t)
        {
            var sb = new StringBuilder();
            foreach (char c in t.ToDisplayString()) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
            return sb.ToString();
        }

        public string ValueType(INamedTypeSymbol t, string kind, string[] fields)
        {
            string id = Id(t);
            if (made.ContainsKey(id)) return id;
            made[id] = id;
            string n = TypeConv.Name(t);
            string[] names = { "a", "b", "c", "d" };
            body.AppendLine($"    public static {n} Check{id}(IntPtr L, int i)");
            body.AppendLine("    {");
            body.AppendLine($"        LuaStack.CheckValue(L, i, LuaValueKind.{kind}, out float a, out float b, out float c, out float d);");
            body.AppendLine($"        {n} v = default;");
            for (int k = 0; k < fields.Length; k++) body.AppendLine($"        v.{fields[k]} = {names[k]};");
            body.AppendLine("        return v;");
            body.AppendLine("    }");
            body.AppendLine();
            body.AppendLine($"    public static void Push{id}(IntPtr L, {n} v) =>");
            body.AppendLine($"        LuaStack.PushValue(L, LuaValueKind.{kind}, {string.Join(", ", fields.Select(f => "v." + f))});");
            body.AppendLine();
            return id;
        }

        /// <summary>Bounds (centre and size) and rays (origin and direction) over a mapped 3D vector type; null when the shape does not fit.</summary>
        public string BoundsOrRay(INamedTypeSymbol t, TypeConv conv)
        {
            bool bounds = t.Name == "Bounds";
            string a = bounds ? "center" : "origin", b = bounds ? "size" : "direction";
            ITypeSymbol v3 = MemberType(t, a);
            if (v3 == null || !TypeConv.SymbolEquals(v3, MemberType(t, b)) || v3.Name != "Vector3" || !TypeConv.IsMappedValue(v3)) return null;
            bool hasCtor = t.InstanceConstructors.Any(c => c.DeclaredAccessibility == Accessibility.Public && c.Parameters.Length == 2
                && c.Parameters.All(p => TypeConv.SymbolEquals(p.Type, v3)));
            if (!hasCtor) return null;
            string id = Id(t);
            if (made.ContainsKey(id)) return id;
            made[id] = id;
            string n = TypeConv.Name(t), vn = TypeConv.Name(v3);
            string what = bounds ? "Bounds" : "Ray";
            body.AppendLine($"    public static {n} Check{id}(IntPtr L, int i)");
            body.AppendLine("    {");
            body.AppendLine($"        LuaValues.Check{what}(L, i, out var p, out var q);");
            body.AppendLine($"        return new {n}(new {vn} {{ x = p.x, y = p.y, z = p.z }}, new {vn} {{ x = q.x, y = q.y, z = q.z }});");
            body.AppendLine("    }");
            body.AppendLine();
            body.AppendLine($"    public static void Push{id}(IntPtr L, {n} v)");
            body.AppendLine("    {");
            body.AppendLine($"        {vn} p = v.{a}, q = v.{b};");
            body.AppendLine($"        LuaValues.Push{what}(L, p.x, p.y, p.z, q.x, q.y, q.z);");
            body.AppendLine("    }");
            body.AppendLine();
            return id;
        }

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

        public string ArrayElementReader(ITypeSymbol element, Conv conv)
        {
            string id = "Read" + Id(element);
            if (made.ContainsKey(id)) return "LuaBindHelpers." + id;
            made[id] = id;
            body.AppendLine($"    public static {TypeConv.Name(element)} {id}(IntPtr L, int i) => {conv.CheckAt("i")};");
            body.AppendLine();
            return "LuaBindHelpers." + id;
        }

        public string Emit()
        {
            var sb = GeneratedSource.Begin("System", "System.Runtime.InteropServices", "LuaRuntime");
            sb.AppendLine("/// <summary>Helpers shared by the generated bindings.</summary>");
            sb.AppendLine("public static unsafe class LuaBindHelpers");
            sb.AppendLine("{");
            sb.AppendLine("    /// <summary>A boxed host struct at i.</summary>");
            sb.AppendLine("    public static T CheckStruct<T>(IntPtr L, int i) where T : struct");
            sb.AppendLine("    {");
            sb.AppendLine("        if (LuaStack.ToObjectRaw(L, i) is T v) return v;");
            sb.AppendLine("        throw new LuaArgumentException(i, LuaStack.TypeName<T>(), LuaStack.KindAt(L, i));");
            sb.AppendLine("    }");
            sb.AppendLine();
            sb.AppendLine("    /// <summary>__tostring of every bound class: the object's text, \"null\" for a gone object, the class name for a class table.</summary>");
            sb.AppendLine("    [UnmanagedCallersOnly]");
            sb.AppendLine("    public static int ToStringGlue(IntPtr L)");
            sb.AppendLine("    {");
            sb.AppendLine("        try");
            sb.AppendLine("        {");
            sb.AppendLine("            object o = LuaStack.ToObjectRaw(L, 1);");
            sb.AppendLine("            if (o == null && LuaNative.lua_type(L, 1) == LuaNative.LUA_TTABLE && LuaNative.lua_getmetatable(L, 1) != 0)");
            sb.AppendLine("            {");
            sb.AppendLine("                LuaNative.RawGetField(L, -1, \".name\");");
            sb.AppendLine("                return 1;");
            sb.AppendLine("            }");
            sb.AppendLine("            LuaStack.Push(L, o == null || LuaState.IsGone(o) ? \"null\" : o.ToString());");
            sb.AppendLine("            return 1;");
            sb.AppendLine("        }");
            sb.AppendLine("        catch (Exception e) { return LuaStack.Fail(L, e); }");
            sb.AppendLine("    }");
            sb.AppendLine();
            sb.Append(body);
            sb.AppendLine("}");
            return sb.ToString();
        }
    }
}
