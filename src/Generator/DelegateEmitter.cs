using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindings.Generator
{
    /// <summary>
    /// The delegate factory over the table of callback types (the LuaDelegate attributes, in order): reads each
    /// row into its model, then writes per row its factory member, checker, pusher, do-nothing callback and
    /// script-backed callback class, and the script constructors of LuaBinder.
    /// </summary>
    static class DelegateEmitter
    {
        // ------------------------------------------------------------------
        // Parse
        // ------------------------------------------------------------------

        public static List<DelegateModel> Parse(TypeConv conv, BindingConfig config, List<Finding> findings)
        {
            var rows = new List<DelegateModel>();
            foreach (var r in config.Delegates)
            {
                string problem = Problem(conv, r);
                var m = r.Invoke;
                bool ok = problem == null;
                if (!ok)
                    findings.Add(new Finding(Diagnostics.DelegateRowId, new[] { r.Index.ToString(), r.Type.ToDisplayString(), problem }.ToEquatable(),
                        LocationModel.From(r.Where)));
                rows.Add(new DelegateModel(
                    r.Index, TypeConv.Name(r.Type), r.Type.ToDisplayString(), r.MemberName, r.ScriptName, r.ModulePath, r.BinderName, problem,
                    ok && !m.ReturnsVoid ? TypeConv.Name(m.ReturnType) : null,
                    ok ? m.Parameters.Select(p => TypeConv.Name(p.Type)).ToEquatable() : default,
                    ok ? m.Parameters.Select((p, i) => PushArgument(conv, p.Type, "a" + i)).ToEquatable() : default,
                    ok && !m.ReturnsVoid ? ReadResult(conv, m.ReturnType, "at").ToEquatable() : default));
            }
            return rows;
        }

        /// <summary>Why a row cannot be generated, or null.</summary>
        static string Problem(TypeConv conv, DelegateRow row)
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

        /// <summary>One argument's push: numbers and booleans through the handle, arrays as live objects, sealed engine classes by their declared type
        /// (a destroyed one still as an object), object arrays element by element, the rest by their conversion.</summary>
        static string PushArgument(TypeConv conv, ITypeSymbol t, string v)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                    return $"f.Push({v});";
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                    return $"f.Push((int){v});";
            }
            if (IsObjectArray(t)) return $"if ({v} != null) foreach (object o in {v}) LuaStack.PushVariant(L, o);";
            if (t.IsSealed && t.TypeKind == TypeKind.Class && TypeConv.IsEngineObject(t)) return $"LuaStack.PushObject(L, {v});";
            return conv.Get(t).PushOf(v) + ";";
        }

        /// <summary>The first result's read: the type's check; a rectangle comes as a value or a boxed one, and nil fails.</summary>
        static IEnumerable<string> ReadResult(TypeConv conv, ITypeSymbol t, string at)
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
        // Emit: DelegateFactory
        // ------------------------------------------------------------------

        static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

        static string Params(DelegateModel r) => string.Join(", ", r.ParamTypes.Select((p, i) => p + " a" + i));

        static string Ret(DelegateModel r) => r.ReturnsVoid ? "void" : r.ResultTypeName;

        public static string EmitFactory(BindingModel model)
        {
            var all = model.Delegates;
            var rows = all.Where(r => r.Problem == null).ToList();
            var w = SourceWriter.File("System", "System.Collections.Generic", "LuaRuntime");
            w.Line("/// <summary>");
            w.Line("/// Turns script functions, with or without a self table, into callbacks of the registered callback types,");
            w.Line("/// checks and pushes such callbacks, and takes script handlers out of multicast callbacks again.");
            w.Line("/// </summary>");
            w.Open("public sealed partial class DelegateFactory");
            w.Line("/// <summary>Makes a callback of one registered type: function (or null), self table (or null), with-self flag.</summary>");
            w.Line("public delegate Delegate DelegateCreate(LuaFunction func, LuaTable self, bool flag);");
            w.Line();
            w.Line("/// <summary>Callback type -> its factory member; filled by <see cref=\"Register\"/>.</summary>");
            w.Line("public static Dictionary<Type, DelegateCreate> dict = new Dictionary<Type, DelegateCreate>();");
            w.Line("public static DelegateFactory factory = new DelegateFactory();");
            w.Line();
            w.Line("/// <summary>Number of registered callback types.</summary>");
            w.Line($"public const int Count = {all.Count};");
            w.Line();
            w.Line("/// <summary>The host of every do-nothing callback.</summary>");
            w.Line("static readonly NoOp noop = new NoOp();");
            w.Line();
            w.Line("public static void Init() => Register();");
            w.Line();
            w.Line("/// <summary>Fills the table and writes the creation hook, checker and pusher of every row with the runtime.</summary>");
            w.Open("public static void Register()");
            // a new table, swapped in whole: a VM starting on another thread reads the old one or the new, never half of one
            w.Line("var table = new Dictionary<Type, DelegateCreate>();");
            foreach (var r in rows) w.Line($"table.Add(typeof({r.TypeName}), new DelegateCreate(factory.{r.MemberName}));");
            w.Line("dict = table;");
            w.Line();
            foreach (var r in rows) w.Line($"DelegateTraits<{r.TypeName}>.Create = factory.{r.MemberName};");
            w.Line();
            foreach (var r in rows) w.Line($"DelegateTraits<{r.TypeName}>.Check = factory.Check_{r.MemberName};");
            w.Line();
            foreach (var r in rows) w.Line($"DelegateTraits<{r.TypeName}>.Push = factory.Push_{r.MemberName};");
            w.Line();
            w.Line("LuaDelegateOperators.Create = (t, func) => CreateDelegate(t, func);");
            w.Line("LuaDelegateOperators.Remove = (obj, dg) => RemoveDelegate(obj, dg);");
            w.Close();
            w.Line();
            w.Lines(FixedMembers);
            w.Line();
            foreach (var r in rows) EmitRow(w, r);

            w.Line("/// <summary>Host of the do-nothing callbacks: each ignores its arguments and returns its result type's default.</summary>");
            w.Open("sealed class NoOp");
            foreach (var r in rows)
                w.Line($"public {Ret(r)} {r.MemberName}({Params(r)}){(r.ReturnsVoid ? " { }" : " => default;")}");
            w.Close();
            w.Close();
            return w.ToString();
        }

        const string FixedMembers = @"/// <summary>A callback of type t from a script function, reusing the object made earlier for the same function and type.</summary>
public static Delegate CreateDelegate(Type t, LuaFunction func) => Create(t, func, null, false);

/// <summary>A callback of type t that calls the script function with the table first.</summary>
public static Delegate CreateDelegate(Type t, LuaFunction func, LuaTable self) => Create(t, func, self, true);

static Delegate Create(Type t, LuaFunction func, LuaTable self, bool withSelf)
{
    if (!dict.TryGetValue(t, out DelegateCreate create))
        throw new LuaException(string.Format(""Delegate {0} not register"", LuaDelegateNames.DisplayName(func?.VM, t)));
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
    return o == null || LuaState.IsGone(L, o) || o.GetType() == t;
}

/// <summary>The pusher of every row: nil, or the callback as a host object with the callback class table.</summary>
static void PushCallback(IntPtr L, Delegate d)
{
    if (d == null) LuaNative.lua_pushnil(L);
    else LuaState.Get(L).PushObject(L, d);
}";

        static void EmitRow(SourceWriter w, DelegateModel r)
        {
            string t = r.TypeName;
            string e = r.EventClass;
            string nop = "nop_" + r.MemberName;
            w.Line($"// {r.Index}: {r.Display}");
            w.Line($"static {t} {nop};");
            w.Line();
            w.Open($"public {t} {r.MemberName}(LuaFunction func, LuaTable self, bool flag)");
            w.Line($"if (func == null || !func.IsAlive) return {nop} ??= noop.{r.MemberName};");
            w.Line($"{t} d;");
            w.Line("if (flag)");
            w.Open();
            w.Line($"var target = new {e}(func, self);");
            w.Line("d = target.CallWithSelf;");
            w.Line("target.BoundMember = d;");
            w.Close();
            w.Line("else");
            w.Open();
            w.Line($"var target = new {e}(func);");
            w.Line("d = target.Call;");
            w.Line("target.BoundMember = d;");
            w.Close();
            w.Line("return d;");
            w.Close();
            w.Line();
            w.Line($"public bool Check_{r.MemberName}(IntPtr L, int pos) => CheckType(L, pos, typeof({t}));");
            w.Line();
            w.Line($"public void Push_{r.MemberName}(IntPtr L, {t} push) => PushCallback(L, push);");
            w.Line();
            w.Open($"public sealed class {e} : LuaDelegateTarget");
            w.Line($"public {e}(LuaFunction func) : base(func) {{ }}");
            w.Line($"public {e}(LuaFunction func, LuaTable self) : base(func, self) {{ }}");
            w.Line();
            EmitCall(w, r, false);
            w.Line();
            EmitCall(w, r, true);
            w.Close();
            w.Line();
        }

        static void EmitCall(SourceWriter w, DelegateModel r, bool withSelf)
        {
            w.Open($"public {Ret(r)} {(withSelf ? "CallWithSelf" : "Call")}({Params(r)})");
            w.Line("LuaFunction f = Function;");
            if (!withSelf && r.ReturnsVoid && r.ParamTypes.Count == 0)
            {
                w.Line("f.Call();");
                w.Close();
                return;
            }
            w.Line("IntPtr L = f.VM.L;");
            w.Line("f.BeginPCall();");
            if (withSelf) w.Line("f.Push(Self);");
            // numbers and booleans go through the handle, which can hand them over with the call itself;
            // any other push goes straight onto the stack, so the call is placed there first
            bool placed = withSelf;
            foreach (string push in r.ArgPushes)
            {
                if (!placed && !push.StartsWith("f.Push(", StringComparison.Ordinal))
                {
                    w.Line("f.PlaceCall();");
                    placed = true;
                }
                w.Line(push);
            }
            w.Line("f.PCall();");
            if (r.ReturnsVoid) w.Line("f.EndPCall();");
            else
            {
                w.Line($"{Ret(r)} r;");
                w.Line("try");
                w.Open();
                w.Line("int at = f.ResultIndex(1);");
                foreach (string line in r.ResultReads) w.Line(line);
                w.Close();
                w.Line("finally { f.EndPCall(); }");
                w.Line("return r;");
            }
            w.Close();
        }

        // ------------------------------------------------------------------
        // Emit: script constructors
        // ------------------------------------------------------------------

        public static string EmitConstructors(BindingModel model)
        {
            var w = SourceWriter.File("System", "System.Runtime.InteropServices", "LuaRuntime");
            w.Open("public static unsafe partial class LuaBinder");
            foreach (var r in model.Delegates)
            {
                if (r.Problem != null) continue;
                string t = r.TypeName;
                w.Line($"/// <summary>{(r.ModulePath.Length == 0 ? "" : r.ModulePath + ".")}{r.ScriptName}(func[, self]): a callback of {r.Display.Replace("<", "&lt;").Replace(">", "&gt;")}.</summary>");
                w.Line("[UnmanagedCallersOnly]");
                w.Open($"public static int {r.BinderName}(IntPtr L)");
                w.Line("try");
                w.Open();
                w.Line("int n = LuaNative.lua_gettop(L);");
                w.Line("LuaFunction func = LuaStack.CheckLuaFunction(L, 1);");
                w.Line($"{t} d = n == 1");
                w.Indent();
                w.Line($"? LuaDelegateConversion.FromFunction<{t}>(func, null, false)");
                w.Line($": LuaDelegateConversion.FromFunction<{t}>(func, LuaStack.CheckLuaTable(L, 2), true);");
                w.Outdent();
                w.Line($"LuaDelegateConversion.Push<{t}>(L, d);");
                w.Line("return 1;");
                w.Close();
                w.Line("catch (Exception e) { return LuaStack.Fail(L, e); }");
                w.Close();
                w.Line();
            }
            w.Close();
            return w.ToString();
        }
    }
}
