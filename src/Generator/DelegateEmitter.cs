using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindings.Generator
{
    /// <summary>
    /// Writes the delegate factory over the table of callback types (the LuaDelegate attributes, in order):
    /// per row its factory member, checker, pusher, do-nothing callback and script-backed callback class,
    /// and the script constructors of LuaBinder.
    /// </summary>
    sealed class DelegateEmitter
    {
        readonly TypeConv conv;
        readonly BindingConfig config;

        public DelegateEmitter(TypeConv conv, BindingConfig config)
        {
            this.conv = conv;
            this.config = config;
        }

        static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

        static string Params(IMethodSymbol invoke) =>
            string.Join(", ", invoke.Parameters.Select((p, i) => TypeConv.Name(p.Type) + " a" + i));

        static string Ret(IMethodSymbol invoke) => invoke.ReturnsVoid ? "void" : TypeConv.Name(invoke.ReturnType);

        /// <summary>Why a row cannot be generated, or null.</summary>
        string Problem(DelegateRow row)
        {
            var m = row.Invoke;
            if (m == null) return "no Invoke method";
            if (TypeConv.HasTypeParameters(row.Type)) return "open generic type";
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) return "returns by reference";
            foreach (var p in m.Parameters)
            {
                if (p.RefKind != RefKind.None) return "by-reference parameter " + p.Name;
                if (!IsObjectArray(p.Type) && conv.Get(p.Type) == null) return "parameter type " + p.Type.ToDisplayString();
            }
            if (!m.ReturnsVoid && conv.Get(m.ReturnType) == null) return "result type " + m.ReturnType.ToDisplayString();
            return null;
        }

        static bool IsObjectArray(ITypeSymbol t) =>
            t is IArrayTypeSymbol a && a.Rank == 1 && a.ElementType.SpecialType == SpecialType.System_Object;

        // ------------------------------------------------------------------
        // DelegateFactory
        // ------------------------------------------------------------------

        public string EmitFactory()
        {
            var sb = GeneratedSource.Begin("System", "System.Collections.Generic", "LuaRuntime");
            sb.AppendLine("/// <summary>");
            sb.AppendLine("/// Turns script functions, with or without a self table, into callbacks of the registered callback types,");
            sb.AppendLine("/// checks and pushes such callbacks, and takes script handlers out of multicast callbacks again.");
            sb.AppendLine("/// </summary>");
            sb.AppendLine("public sealed partial class DelegateFactory");
            sb.AppendLine("{");
            sb.AppendLine("    /// <summary>Makes a callback of one registered type: function (or null), self table (or null), with-self flag.</summary>");
            sb.AppendLine("    public delegate Delegate DelegateCreate(LuaFunction func, LuaTable self, bool flag);");
            sb.AppendLine();
            sb.AppendLine("    /// <summary>Callback type -> its factory member; filled by <see cref=\"Register\"/>.</summary>");
            sb.AppendLine("    public static Dictionary<Type, DelegateCreate> dict = new Dictionary<Type, DelegateCreate>();");
            sb.AppendLine("    public static DelegateFactory factory = new DelegateFactory();");
            sb.AppendLine();
            sb.AppendLine($"    /// <summary>Number of registered callback types.</summary>");
            sb.AppendLine($"    public const int Count = {config.Delegates.Count};");
            sb.AppendLine();
            sb.AppendLine("    /// <summary>The host of every do-nothing callback.</summary>");
            sb.AppendLine("    static readonly NoOp noop = new NoOp();");
            sb.AppendLine();
            sb.AppendLine("    public static void Init() => Register();");
            sb.AppendLine();
            sb.AppendLine("    /// <summary>Fills the table and writes the creation hook, checker and pusher of every row with the runtime.</summary>");
            sb.AppendLine("    public static void Register()");
            sb.AppendLine("    {");
            sb.AppendLine("        dict.Clear();");
            var rows = config.Delegates.Where(r => Problem(r) == null).ToList();
            foreach (var r in rows) sb.AppendLine($"        dict.Add(typeof({TypeConv.Name(r.Type)}), new DelegateCreate(factory.{r.MemberName}));");
            sb.AppendLine();
            foreach (var r in rows) sb.AppendLine($"        DelegateTraits<{TypeConv.Name(r.Type)}>.Create = factory.{r.MemberName};");
            sb.AppendLine();
            foreach (var r in rows) sb.AppendLine($"        DelegateTraits<{TypeConv.Name(r.Type)}>.Check = factory.Check_{r.MemberName};");
            sb.AppendLine();
            foreach (var r in rows) sb.AppendLine($"        DelegateTraits<{TypeConv.Name(r.Type)}>.Push = factory.Push_{r.MemberName};");
            sb.AppendLine();
            sb.AppendLine("        LuaDelegateOperators.Create = (t, func) => CreateDelegate(t, func);");
            sb.AppendLine("        LuaDelegateOperators.Remove = (obj, dg) => RemoveDelegate(obj, dg);");
            sb.AppendLine("    }");
            sb.AppendLine();
            EmitFixedMembers(sb);

            foreach (var r in config.Delegates)
            {
                string problem = Problem(r);
                if (problem != null)
                {
                    sb.AppendLine($"#error row {r.Index} ({r.Type.ToDisplayString()}) cannot be generated: {problem}");
                    continue;
                }
                EmitRow(sb, r);
            }

            sb.AppendLine("    /// <summary>Host of the do-nothing callbacks: each ignores its arguments and returns its result type's default.</summary>");
            sb.AppendLine("    sealed class NoOp");
            sb.AppendLine("    {");
            foreach (var r in rows)
            {
                string body = r.Invoke.ReturnsVoid ? " { }" : " => default;";
                sb.AppendLine($"        public {Ret(r.Invoke)} {r.MemberName}({Params(r.Invoke)}){body}");
            }
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }

        static void EmitFixedMembers(StringBuilder sb)
        {
            sb.AppendLine(@"    /// <summary>A callback of type t from a script function, reusing the object made earlier for the same function and type.</summary>
    public static Delegate CreateDelegate(Type t, LuaFunction func) => Create(t, func, null, false);

    /// <summary>A callback of type t that calls the script function with the table first.</summary>
    public static Delegate CreateDelegate(Type t, LuaFunction func, LuaTable self) => Create(t, func, self, true);

    static Delegate Create(Type t, LuaFunction func, LuaTable self, bool withSelf)
    {
        if (!dict.TryGetValue(t, out DelegateCreate create))
            throw new LuaException(string.Format(""Delegate {0} not register"", LuaDelegateNames.DisplayName(t)));
        if (func == null || !func.IsAlive) return create(null, null, withSelf);
        LuaDelegateTarget found = func.VM.FindDelegateTarget(t, func, self, withSelf);
        if (found != null && found.BoundMember != null) return found.BoundMember;
        Delegate made = create(func, self, withSelf);
        if (made?.Target is LuaDelegateTarget target) func.VM.RegisterDelegateTarget(t, func, self, withSelf, target);
        return made;
    }

    /// <summary>
    /// obj without its first handler backed by func (with or without a self table); that handler's function
    /// handle goes to the delayed release. obj itself when nothing matches.
    /// </summary>
    public static Delegate RemoveDelegate(Delegate obj, LuaFunction func)
    {
        if (obj == null) throw new NullReferenceException(""RemoveDelegate: no callback to remove from"");
        if (func == null) throw new NullReferenceException(""RemoveDelegate: no function to remove"");
        foreach (Delegate entry in obj.GetInvocationList())
        {
            if (entry.Target is not LuaDelegateTarget target || target.Equals(null)) continue;
            if (!LuaRef.Same(target.Function, func)) continue;
            Delegate rest = Delegate.Remove(obj, entry);
            target.Function.Release();
            return rest;
        }
        return obj;
    }

    /// <summary>
    /// obj without its first handler whose script-backed object equals dg's (same function, same self table);
    /// that handler's function and table handles go to the delayed release. A host callback is removed plainly.
    /// </summary>
    public static Delegate RemoveDelegate(Delegate obj, Delegate dg)
    {
        if (dg == null) throw new NullReferenceException(""RemoveDelegate: no callback to remove"");
        if (dg.Target is not LuaDelegateTarget wanted || wanted.Equals(null)) return Delegate.Remove(obj, dg);
        if (obj == null) throw new NullReferenceException(""RemoveDelegate: no callback to remove from"");
        foreach (Delegate entry in obj.GetInvocationList())
        {
            if (entry.Target is not LuaDelegateTarget target || target.Equals(null) || !target.Equals(wanted)) continue;
            Delegate rest = Delegate.Remove(obj, entry);
            target.Function?.Release();
            target.Self?.Release();
            return rest;
        }
        return obj;
    }

    /// <summary>The checker of every row: nil, a gone host object, or a callback of exactly type t.</summary>
    static bool CheckType(IntPtr L, int pos, Type t)
    {
        int k = LuaNative.lua_type(L, pos);
        if (k == LuaNative.LUA_TNIL) return true;
        if (k != LuaNative.LUA_TUSERDATA || !LuaState.IsHostUserdata(L, pos)) return false;
        object o = LuaState.Get(L).ToObject(L, pos);
        return o == null || LuaState.IsGone(o) || o.GetType() == t;
    }

    /// <summary>The pusher of every row: nil, or the callback as a host object with the callback class table.</summary>
    static void PushCallback(IntPtr L, Delegate d)
    {
        if (d == null) LuaNative.lua_pushnil(L);
        else LuaState.Get(L).PushObject(L, d);
    }
");
        }

        void EmitRow(StringBuilder sb, DelegateRow r)
        {
            string t = TypeConv.Name(r.Type);
            string e = r.EventClass;
            string nop = "nop_" + r.MemberName;
            sb.AppendLine($"    // {r.Index}: {r.Type.ToDisplayString()}");
            sb.AppendLine($"    static {t} {nop};");
            sb.AppendLine();
            sb.AppendLine($"    public {t} {r.MemberName}(LuaFunction func, LuaTable self, bool flag)");
            sb.AppendLine("    {");
            sb.AppendLine($"        if (func == null || !func.IsAlive) return {nop} ??= noop.{r.MemberName};");
            sb.AppendLine($"        {t} d;");
            sb.AppendLine("        if (flag)");
            sb.AppendLine("        {");
            sb.AppendLine($"            var target = new {e}(func, self);");
            sb.AppendLine("            d = target.CallWithSelf;");
            sb.AppendLine("            target.BoundMember = d;");
            sb.AppendLine("        }");
            sb.AppendLine("        else");
            sb.AppendLine("        {");
            sb.AppendLine($"            var target = new {e}(func);");
            sb.AppendLine("            d = target.Call;");
            sb.AppendLine("            target.BoundMember = d;");
            sb.AppendLine("        }");
            sb.AppendLine("        return d;");
            sb.AppendLine("    }");
            sb.AppendLine();
            sb.AppendLine($"    public bool Check_{r.MemberName}(IntPtr L, int pos) => CheckType(L, pos, typeof({t}));");
            sb.AppendLine();
            sb.AppendLine($"    public void Push_{r.MemberName}(IntPtr L, {t} push) => PushCallback(L, push);");
            sb.AppendLine();
            sb.AppendLine($"    public sealed class {e} : LuaDelegateTarget");
            sb.AppendLine("    {");
            sb.AppendLine($"        public {e}(LuaFunction func) : base(func) {{ }}");
            sb.AppendLine($"        public {e}(LuaFunction func, LuaTable self) : base(func, self) {{ }}");
            sb.AppendLine();
            EmitCall(sb, r, false);
            sb.AppendLine();
            EmitCall(sb, r, true);
            sb.AppendLine("    }");
            sb.AppendLine();
        }

        void EmitCall(StringBuilder sb, DelegateRow r, bool withSelf)
        {
            var m = r.Invoke;
            const string ind = "            ";
            sb.AppendLine($"        public {Ret(m)} {(withSelf ? "CallWithSelf" : "Call")}({Params(m)})");
            sb.AppendLine("        {");
            sb.AppendLine(ind + "LuaFunction f = Function;");
            if (!withSelf && m.ReturnsVoid && m.Parameters.Length == 0)
            {
                sb.AppendLine(ind + "f.Call();");
                sb.AppendLine("        }");
                return;
            }
            sb.AppendLine(ind + "IntPtr L = f.VM.L;");
            sb.AppendLine(ind + "f.BeginPCall();");
            if (withSelf) sb.AppendLine(ind + "f.Push(Self);");
            for (int i = 0; i < m.Parameters.Length; i++) sb.AppendLine(ind + PushArgument(m.Parameters[i].Type, "a" + i));
            sb.AppendLine(ind + "f.PCall();");
            if (m.ReturnsVoid)
            {
                sb.AppendLine(ind + "f.EndPCall();");
            }
            else
            {
                sb.AppendLine(ind + $"{Ret(m)} r;");
                sb.AppendLine(ind + "try");
                sb.AppendLine(ind + "{");
                sb.AppendLine(ind + "    int at = f.ResultIndex(1);");
                foreach (string line in ReadResult(m.ReturnType, "at")) sb.AppendLine(ind + "    " + line);
                sb.AppendLine(ind + "}");
                sb.AppendLine(ind + "finally { f.EndPCall(); }");
                sb.AppendLine(ind + "return r;");
            }
            sb.AppendLine("        }");
        }

        /// <summary>One argument's push: arrays as live objects, sealed engine classes by their declared type
        /// (a destroyed one still as an object), object arrays element by element, the rest by their conversion.</summary>
        string PushArgument(ITypeSymbol t, string v)
        {
            if (IsObjectArray(t)) return $"if ({v} != null) foreach (object o in {v}) LuaStack.PushVariant(L, o);";
            if (t.IsSealed && t.TypeKind == TypeKind.Class && TypeConv.IsEngineObject(t)) return $"LuaStack.PushObject(L, {v});";
            return conv.Get(t).PushOf(v) + ";";
        }

        /// <summary>The first result's read: the type's check; a rectangle comes as a value or a boxed one, and nil fails.</summary>
        IEnumerable<string> ReadResult(ITypeSymbol t, string at)
        {
            if (t.IsValueType && t.Name == "Rect" && TypeConv.IsMappedValue(t))
            {
                string n = TypeConv.Name(t);
                yield return $"if (LuaNative.lua_type(L, {at}) <= LuaNative.LUA_TNIL) throw new NullReferenceException(\"the script function returned no {t.ToDisplayString()}\");";
                yield return $"r = LuaStack.ToObjectRaw(L, {at}) is {n} boxed ? boxed : {conv.Get(t).CheckAt(at)};";
                yield break;
            }
            yield return $"r = {conv.Get(t).CheckAt(at)};";
        }

        // ------------------------------------------------------------------
        // Script constructors
        // ------------------------------------------------------------------

        public string EmitConstructors()
        {
            var sb = GeneratedSource.Begin("System", "System.Runtime.InteropServices", "LuaRuntime");
            sb.AppendLine("public static unsafe partial class LuaBinder");
            sb.AppendLine("{");
            foreach (var r in config.Delegates)
            {
                if (Problem(r) != null) continue;
                string t = TypeConv.Name(r.Type);
                sb.AppendLine($"    /// <summary>{(r.ModulePath.Length == 0 ? "" : r.ModulePath + ".")}{r.ScriptName}(func[, self]): a callback of {r.Type.ToDisplayString().Replace("<", "&lt;").Replace(">", "&gt;")}.</summary>");
                sb.AppendLine("    [UnmanagedCallersOnly]");
                sb.AppendLine($"    public static int {r.BinderName}(IntPtr L)");
                sb.AppendLine("    {");
                sb.AppendLine("        try");
                sb.AppendLine("        {");
                sb.AppendLine("            int n = LuaNative.lua_gettop(L);");
                sb.AppendLine("            LuaFunction func = LuaStack.CheckLuaFunction(L, 1);");
                sb.AppendLine($"            {t} d = n == 1");
                sb.AppendLine($"                ? LuaDelegateConversion.FromFunction<{t}>(func, null, false)");
                sb.AppendLine($"                : LuaDelegateConversion.FromFunction<{t}>(func, LuaStack.CheckLuaTable(L, 2), true);");
                sb.AppendLine($"            LuaDelegateConversion.Push<{t}>(L, d);");
                sb.AppendLine("            return 1;");
                sb.AppendLine("        }");
                sb.AppendLine("        catch (Exception e) { return LuaStack.Fail(L, e); }");
                sb.AppendLine("    }");
                sb.AppendLine();
            }
            sb.AppendLine("}");
            return sb.ToString();
        }
    }
}
