using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindings.Generator
{
    /// <summary>Writes the binding class of one type: its Register function and one glue function per registered member.</summary>
    sealed class WrapEmitter
    {
        /// <summary>One way to call a method or constructor: the method with its first CallCount parameters.</summary>
        sealed class Variant
        {
            public IMethodSymbol Method;
            public int CallCount;
            public bool IsStatic;
            public int ArgCount;   // script arguments, the object included (for params: the fewest)
            public bool IsParams;  // the last parameter takes the remaining arguments
        }

        readonly Compilation compilation;
        readonly TypeConv conv;
        readonly BindingConfig config;
        readonly BindEntry entry;
        readonly INamedTypeSymbol type;
        readonly string typeName;
        readonly StringBuilder register = new StringBuilder();
        readonly StringBuilder glue = new StringBuilder();
        readonly List<string> skipped = new List<string>();

        public WrapEmitter(Compilation compilation, TypeConv conv, BindingConfig config, BindEntry entry)
        {
            this.compilation = compilation;
            this.conv = conv;
            this.config = config;
            this.entry = entry;
            type = entry.Type;
            typeName = TypeConv.Name(type);
        }

        static string Esc(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

        static bool IsObsoleteError(ISymbol s)
        {
            foreach (var a in s.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != "System.ObsoleteAttribute") continue;
                if (a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is bool error && error) return true;
            }
            return false;
        }

        public string Emit()
        {
            if (entry.Kind == BindKind.Enum) EmitEnum();
            else EmitClass();

            var sb = GeneratedSource.Begin("System", "System.Runtime.InteropServices", "LuaRuntime");
            sb.AppendLine($"/// <summary>Binding of {entry.FullName.Replace("<", "&lt;").Replace(">", "&gt;")}.</summary>");
            foreach (string s in skipped) sb.AppendLine("// not bound: " + s);
            sb.AppendLine($"public static unsafe class {entry.WrapName}");
            sb.AppendLine("{");
            sb.AppendLine("    public static void Register(LuaState L)");
            sb.AppendLine("    {");
            sb.Append(register);
            sb.AppendLine("    }");
            sb.Append(glue);
            sb.AppendLine("}");
            return sb.ToString();
        }

        void Reg(string line) => register.Append("        ").AppendLine(line);

        void BeginGlue(string name)
        {
            glue.AppendLine();
            glue.AppendLine("    [UnmanagedCallersOnly]");
            glue.AppendLine($"    static int {name}(IntPtr L)");
            glue.AppendLine("    {");
            glue.AppendLine("        try");
            glue.AppendLine("        {");
        }

        void EndGlue()
        {
            glue.AppendLine("        }");
            glue.AppendLine("        catch (Exception e) { return LuaStack.Fail(L, e); }");
            glue.AppendLine("    }");
        }

        void G(string indent, string line) => glue.Append(indent).AppendLine(line);

        // ------------------------------------------------------------------
        // Enumerations
        // ------------------------------------------------------------------

        void EmitEnum()
        {
            Reg($"L.BeginEnum(typeof({typeName}));");
            foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
            {
                if (!f.IsConst || f.DeclaredAccessibility != Accessibility.Public) continue;
                Reg($"L.RegVar({Lit(f.Name)}, &Get_{f.Name}, null);");
                BeginGlue("Get_" + f.Name);
                G("            ", $"LuaStack.PushEnum(L, {typeName}.{Esc(f.Name)});");
                G("            ", "return 1;");
                EndGlue();
            }
            Reg("L.RegFunction(\"IntToEnum\", &IntToEnum);");
            BeginGlue("IntToEnum");
            G("            ", "LuaStack.CheckArgsCount(L, 1);");
            G("            ", $"LuaStack.PushEnum(L, ({typeName})LuaStack.CheckInt64(L, 1));");
            G("            ", "return 1;");
            EndGlue();
            Reg("L.EndEnum();");
        }

        // ------------------------------------------------------------------
        // Classes and static libraries
        // ------------------------------------------------------------------

        void EmitClass()
        {
            bool library = entry.Kind == BindKind.StaticLibrary;
            if (library) Reg($"L.BeginStaticLibrary({Lit(entry.ScriptName)});");
            else
            {
                string baseArg = type.IsValueType ? "null" : entry.BaseType != null ? $"typeof({TypeConv.Name(entry.BaseType)})" : "typeof(object)";
                Reg($"L.BeginClass(typeof({typeName}), {baseArg});");
            }

            // Methods: one entry per name, overloads in declaration order.
            var groups = new List<KeyValuePair<string, List<Variant>>>();
            foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
            {
                if (m.MethodKind != MethodKind.Ordinary || m.DeclaredAccessibility != Accessibility.Public) continue;
                if (library && !m.IsStatic) continue;
                var variants = Variants(m, m.IsStatic);
                if (variants == null) continue;
                var g = groups.FirstOrDefault(x => x.Key == m.Name);
                if (g.Value == null) groups.Add(g = new KeyValuePair<string, List<Variant>>(m.Name, new List<Variant>()));
                g.Value.AddRange(variants);
            }
            foreach (var g in groups)
            {
                string fn = "Fn_" + g.Key;
                Reg($"L.RegFunction({Lit(g.Key)}, &{fn});");
                EmitDispatch(fn, g.Value, "invalid arguments to method: " + entry.FullName + "." + g.Key, false);
            }

            if (!library)
            {
                EmitNew();
                EmitEquality();
                Reg("L.RegFunction(\"__tostring\", &LuaBindHelpers.ToStringGlue);");
            }

            // Variables and constants in declaration order.
            foreach (var member in type.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || IsObsoleteError(member)) continue;
                if (library && !member.IsStatic) continue;
                if (member is IFieldSymbol f) EmitField(f);
                else if (member is IPropertySymbol p) EmitProperty(p);
            }

            // Constructors of the callback types the class declares, last declared first.
            if (!library)
            {
                var delegates = type.GetTypeMembers().Where(d => d.TypeKind == TypeKind.Delegate && d.DeclaredAccessibility == Accessibility.Public && !d.IsGenericType).ToList();
                for (int i = delegates.Count - 1; i >= 0; i--) EmitDelegateConstructor(delegates[i]);
            }

            Reg(library ? "L.EndStaticLibrary();" : "L.EndClass();");
        }

        /// <summary>The ways a method can be called (optional parameters give shorter ones), or null when it cannot be bound.</summary>
        List<Variant> Variants(IMethodSymbol m, bool isStatic)
        {
            string why = null;
            if (m.IsGenericMethod) why = "generic";
            else if (m.ReturnsByRef || m.ReturnsByRefReadonly) why = "returns by reference";
            else if (m.IsVararg) why = "varargs";
            else if (IsObsoleteError(m)) why = "obsolete";
            else if (!m.ReturnsVoid && conv.Get(m.ReturnType) == null) why = "result type " + m.ReturnType.ToDisplayString();
            else
                foreach (var p in m.Parameters)
                    if (conv.Get(p.Type) == null) { why = "parameter type " + p.Type.ToDisplayString(); break; }
            if (why != null)
            {
                skipped.Add(m.ToDisplayString() + " (" + why + ")");
                return null;
            }
            var list = new List<Variant>();
            int n = m.Parameters.Length;
            if (n > 0 && m.Parameters[n - 1].IsParams && m.Parameters[n - 1].Type is IArrayTypeSymbol pa && pa.Rank == 1
                && (pa.ElementType.SpecialType == SpecialType.System_Object || conv.Get(pa.ElementType) != null))
            {
                int fixedArgs = isStatic ? 0 : 1;
                for (int i = 0; i < n - 1; i++) if (m.Parameters[i].RefKind != RefKind.Out) fixedArgs++;
                list.Add(new Variant { Method = m, CallCount = n, IsStatic = isStatic, ArgCount = fixedArgs, IsParams = true });
                return list;
            }
            for (int count = n; count >= 0; count--)
            {
                if (count < n && !m.Parameters[count].IsOptional) break;
                int args = isStatic ? 0 : 1;
                for (int i = 0; i < count; i++) if (m.Parameters[i].RefKind != RefKind.Out) args++;
                list.Add(new Variant { Method = m, CallCount = count, IsStatic = isStatic, ArgCount = args });
            }
            return list;
        }

        /// <summary>One glue function for a set of variants: the count check, or branches on the count and the argument types.</summary>
        void EmitDispatch(string fn, List<Variant> variants, string noMatch, bool isNew)
        {
            BeginGlue(fn);
            const string ind = "            ";
            if (variants.Count == 1 && !variants[0].IsParams && !isNew)
            {
                G(ind, $"LuaStack.CheckArgsCount(L, {variants[0].ArgCount});");
                EmitCall(variants[0], ind, isNew);
            }
            else if (variants.Count == 1 && variants[0].IsParams && !isNew)
            {
                G(ind, "int n = LuaNative.lua_gettop(L);");
                G(ind, $"if (n < {variants[0].ArgCount}) throw new LuaException(\"invalid number of arguments: at least {variants[0].ArgCount} expected, got \" + n);");
                EmitCall(variants[0], ind, isNew);
            }
            else
            {
                G(ind, "int n = LuaNative.lua_gettop(L);");
                // exact counts first, in declaration order; then those taking any number of further arguments
                foreach (var v in variants.Where(o => !o.IsParams).Concat(variants.Where(o => o.IsParams)))
                {
                    // type tests wherever another variant takes the same count
                    bool shared = v.IsParams || variants.Any(o => o != v && (o.IsParams ? o.ArgCount <= v.ArgCount : o.ArgCount == v.ArgCount));
                    var cond = new List<string> { (v.IsParams ? "n >= " : "n == ") + v.ArgCount };
                    if (shared)
                    {
                        int pos = 1;
                        if (!v.IsStatic) cond.Add(conv.Get(type).TestAt((pos++).ToString()));
                        for (int i = 0; i < v.CallCount - (v.IsParams ? 1 : 0); i++)
                        {
                            var p = v.Method.Parameters[i];
                            if (p.RefKind == RefKind.Out) continue;
                            cond.Add(conv.Get(p.Type).TestAt((pos++).ToString()));
                        }
                    }
                    G(ind, "if (" + string.Join(" && ", cond.Where(c => c != "true")) + ")");
                    G(ind, "{");
                    EmitCall(v, ind + "    ", isNew);
                    G(ind, "}");
                }
                G(ind, $"return LuaStack.Error(L, {Lit(noMatch)});");
            }
            EndGlue();
        }

        void EmitCall(Variant v, string ind, bool isNew)
        {
            var m = v.Method;
            int pos = 1;
            if (!v.IsStatic && !isNew)
            {
                G(ind, $"{typeName} obj = {conv.Get(type).CheckAt("1")};");
                pos = 2;
            }
            var args = new List<string>();
            var extra = new List<int>();
            for (int i = 0; i < v.CallCount; i++)
            {
                var p = m.Parameters[i];
                string pt = TypeConv.Name(p.Type);
                if (v.IsParams && i == v.CallCount - 1)
                {
                    // the remaining arguments become the array
                    var et = ((IArrayTypeSymbol)p.Type).ElementType;
                    string read = et.SpecialType == SpecialType.System_Object ? "LuaStack.ToVariant(L, $I)" : conv.Get(et).Check;
                    G(ind, $"int top{i} = LuaNative.lua_gettop(L);");
                    G(ind, $"var a{i} = new {TypeConv.Name(et)}[Math.Max(0, top{i} - {pos - 1})];");
                    G(ind, $"for (int k = 0; k < a{i}.Length; k++) a{i}[k] = {read.Replace("$I", (pos) + " + k")};");
                    args.Add("a" + i);
                    continue;
                }
                if (p.RefKind == RefKind.Out) G(ind, $"{pt} a{i} = default;");
                else G(ind, $"{pt} a{i} = {conv.Get(p.Type).CheckAt((pos++).ToString())};");
                switch (p.RefKind)
                {
                    case RefKind.Out: args.Add("out a" + i); extra.Add(i); break;
                    case RefKind.Ref: args.Add("ref a" + i); extra.Add(i); break;
                    default: args.Add("a" + i); break;
                }
            }
            string call = isNew ? $"new {typeName}({string.Join(", ", args)})"
                : $"{(v.IsStatic ? typeName : "obj")}.{Esc(m.Name)}({string.Join(", ", args)})";
            int results = 0;
            if (isNew)
            {
                G(ind, $"{typeName} r = {call};");
                G(ind, conv.Get(type).PushOf("r") + ";");
                results = 1;
            }
            else if (m.ReturnsVoid) G(ind, call + ";");
            else
            {
                G(ind, $"{TypeConv.Name(m.ReturnType)} r = {call};");
                G(ind, conv.Get(m.ReturnType).PushOf("r") + ";");
                results = 1;
            }
            foreach (int i in extra) G(ind, conv.Get(m.Parameters[i].Type).PushOf("a" + i) + ";");
            G(ind, $"return {results + extra.Count};");
        }

        void EmitNew()
        {
            if (type.IsAbstract || type.IsStatic || type.TypeKind == TypeKind.Delegate || type.TypeKind == TypeKind.Interface) return;
            if (TypeConv.IsEngineComponent(type) || conv.Get(type) == null) return;
            var variants = new List<Variant>();
            foreach (var c in type.InstanceConstructors)
            {
                if (c.DeclaredAccessibility != Accessibility.Public) continue;
                var vs = Variants(c, true);
                if (vs != null) variants.AddRange(vs);
            }
            if (variants.Count == 0) return;
            Reg("L.RegFunction(\"New\", &New_);");
            EmitDispatch("New_", variants, "invalid arguments to ctor method: " + entry.FullName + ".New", true);
        }

        void EmitEquality()
        {
            if (!HasEqualityOperator() || conv.Get(type) == null) return;
            Reg("L.RegFunction(\"__eq\", &Eq_);");
            BeginGlue("Eq_");
            const string ind = "            ";
            G(ind, "LuaStack.CheckArgsCount(L, 2);");
            if (type.IsValueType)
            {
                G(ind, $"{typeName} a = {conv.Get(type).CheckAt("1")};");
                G(ind, $"{typeName} b = {conv.Get(type).CheckAt("2")};");
            }
            else
            {
                G(ind, $"{typeName} a = LuaStack.ToObjectRaw(L, 1) as {typeName};");
                G(ind, $"{typeName} b = LuaStack.ToObjectRaw(L, 2) as {typeName};");
            }
            G(ind, "LuaStack.Push(L, a == b);");
            G(ind, "return 1;");
            EndGlue();
        }

        bool HasEqualityOperator()
        {
            var chain = new List<ITypeSymbol>();
            for (ITypeSymbol b = type; b != null; b = b.BaseType) chain.Add(b);
            foreach (var b in chain)
                foreach (var op in b.GetMembers("op_Equality").OfType<IMethodSymbol>())
                    if (op.MethodKind == MethodKind.UserDefinedOperator && op.DeclaredAccessibility == Accessibility.Public && op.Parameters.Length == 2
                        && op.Parameters.All(p => chain.Any(c => TypeConv.SymbolEquals(c, p.Type))))
                        return true;
            return false;
        }

        // ------------------------------------------------------------------
        // Variables
        // ------------------------------------------------------------------

        void EmitField(IFieldSymbol f)
        {
            if (f.IsFixedSizeBuffer) return;
            if (f.IsConst)
            {
                switch (f.Type.SpecialType)
                {
                    case SpecialType.System_String:
                    case SpecialType.System_Boolean:
                        break;   // not a number: a read-only variable
                    default:
                        if (f.Type.TypeKind == TypeKind.Enum) break;
                        Reg($"L.RegConstant({Lit(f.Name)}, (double){typeName}.{Esc(f.Name)});");
                        return;
                }
            }
            var c = conv.Get(f.Type);
            if (c == null) { skipped.Add(f.ToDisplayString() + " (type " + f.Type.ToDisplayString() + ")"); return; }
            bool settable = !f.IsConst && !f.IsReadOnly && !(type.IsValueType && !f.IsStatic);
            EmitVariable(f.Name, f.IsStatic, c, true, settable);
        }

        void EmitProperty(IPropertySymbol p)
        {
            if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly || p.ExplicitInterfaceImplementations.Length > 0) return;
            var c = conv.Get(p.Type);
            if (c == null) { skipped.Add(p.ToDisplayString() + " (type " + p.Type.ToDisplayString() + ")"); return; }
            bool get = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
            bool set = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly
                && !(type.IsValueType && !p.IsStatic);
            if (!get && !set) return;
            EmitVariable(p.Name, p.IsStatic, c, get, set);
        }

        void EmitVariable(string name, bool isStatic, Conv c, bool get, bool set)
        {
            string getter = get ? "&Get_" + name : "null", setter = set ? "&Set_" + name : "null";
            Reg($"L.RegVar({Lit(name)}, {getter}, {setter});");
            string member = Esc(name);
            string nilText = Lit("attempt to index " + name + " on a nil value");
            const string ind = "            ";
            if (get)
            {
                BeginGlue("Get_" + name);
                if (isStatic) G(ind, c.PushOf($"{typeName}.{member}") + ";");
                else if (type.IsValueType)
                {
                    G(ind, $"{typeName} obj = {conv.Get(type).CheckAt("1")};");
                    G(ind, c.PushOf("obj." + member) + ";");
                }
                else
                {
                    G(ind, "object o = LuaStack.ToObjectRaw(L, 1);");
                    G(ind, $"if (o == null || LuaState.IsGone(o)) return LuaStack.Error(L, {nilText});");
                    G(ind, c.PushOf($"(({typeName})o).{member}") + ";");
                }
                G(ind, "return 1;");
                EndGlue();
            }
            if (set)
            {
                BeginGlue("Set_" + name);
                if (isStatic) G(ind, $"{typeName}.{member} = {c.CheckAt("2")};");
                else
                {
                    G(ind, "object o = LuaStack.ToObjectRaw(L, 1);");
                    G(ind, $"if (o == null || LuaState.IsGone(o)) return LuaStack.Error(L, {nilText});");
                    G(ind, $"(({typeName})o).{member} = {c.CheckAt("2")};");
                }
                G(ind, "return 0;");
                EndGlue();
            }
        }

        // ------------------------------------------------------------------
        // Constructors of nested callback types
        // ------------------------------------------------------------------

        void EmitDelegateConstructor(INamedTypeSymbol d)
        {
            string dn = TypeConv.Name(d);
            string fn = "Dlg_" + d.Name;
            Reg($"L.RegFunction({Lit(d.Name)}, &{fn});");
            BeginGlue(fn);
            const string ind = "            ";
            G(ind, "int n = LuaNative.lua_gettop(L);");
            G(ind, "LuaFunction func = LuaStack.CheckLuaFunction(L, 1);");
            G(ind, $"{dn} d = n == 1");
            G(ind, $"    ? LuaDelegateConversion.FromFunction<{dn}>(func, null, false)");
            G(ind, $"    : LuaDelegateConversion.FromFunction<{dn}>(func, LuaStack.CheckLuaTable(L, 2), true);");
            G(ind, $"LuaDelegateConversion.Push<{dn}>(L, d);");
            G(ind, "return 1;");
            EndGlue();
        }
    }
}
