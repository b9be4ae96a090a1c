using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindings.Generator
{
    /// <summary>Reads the registry's model from the configuration; writes the type registry (LuaBinder.Bind) and the alias chunk (LuaWrapCompatible).</summary>
    static class RegistryEmitter
    {
        // ------------------------------------------------------------------
        // Parse
        // ------------------------------------------------------------------

        /// <summary>A module and what is under it; modules with nothing to register are left out.</summary>
        public static ModuleModel Module(ModuleNode node) => new ModuleModel(
            node.Name,
            node.Listed.Concat(node.Added).Select(e => e.WrapName).ToEquatable(),
            node.Constructors.Select(d => new ConstructorRef(d.ScriptName, d.BinderName)).ToEquatable(),
            node.Children.Where(c => !c.IsEmpty).Select(Module).ToEquatable());

        /// <summary>The chunk's lines: one per listed type in configuration order, guards before a module's first alias pair.</summary>
        public static List<string> AliasLines(BindingConfig config)
        {
            const string prefix = "Tarvix_";
            var lines = new List<string>();
            var guarded = new HashSet<string>();
            foreach (var e in config.Entries)
            {
                string path = e.ScriptPath;
                if (!e.ScriptName.StartsWith(prefix) || e.ScriptName.Length == prefix.Length)
                {
                    lines.Add(path + " = " + path);
                    continue;
                }
                string module = e.ModulePath;
                if (module.Length > 0 && guarded.Add(module)) lines.Add(module + " = " + module + " or {}");
                string shortPath = (module.Length > 0 ? module + "." : "") + e.ScriptName.Substring(prefix.Length);
                lines.Add(shortPath + " = " + path);
                lines.Add(path + " = nil");
            }
            return lines;
        }

        // ------------------------------------------------------------------
        // Emit
        // ------------------------------------------------------------------

        internal static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

        public static string EmitBinder(BindingModel model)
        {
            var w = SourceWriter.File("System", "System.Diagnostics", "LuaRuntime");
            w.Line("/// <summary>The type registry: registers every bound class with the VM, module by module.</summary>");
            w.Open("public static unsafe partial class LuaBinder");
            w.Line("/// <summary>");
            w.Line("/// One pass over the binding configuration. Leaves the VM stack as it found it; a failure of the");
            w.Line("/// runtime (a module table that cannot be made, a class outside any module) propagates.");
            w.Line("/// </summary>");
            w.Open("public static void Bind(LuaState L)");
            w.Line("long start = Stopwatch.GetTimestamp();");
            foreach (string line in model.NamespaceLines) w.Line(line);
            if (model.InstallsDelegateOperators) w.Line("LuaDelegateOperators.Install(L);");
            w.Line("L.BeginModule(null);");
            EmitModule(w, model.Root);
            w.Line("L.EndModule();");
            w.Line("float elapsed = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;");
            w.Line("L.Host.Info(string.Format(\"Register lua type cost time: {0}\", elapsed));");
            w.Close();
            if (model.GoneRule != null)
            {
                w.Line();
                w.Line("/// <summary>");
                w.Line("/// The gone rule the bindings were made for (LuaGoneFlag). Given as LuaHost.IsGone, it lets the FFI entries of the");
                w.Line("/// classes it covers read the flag in place, without a call of the rule and its type test.");
                w.Line("/// </summary>");
                w.Line("public static readonly Func<object, bool> GoneRule = IsGoneByFlag;");
                w.Line();
                w.Line($"static bool IsGoneByFlag(object o) => {model.GoneRule};");
            }
            w.Close();
            return w.ToString();
        }

        static void EmitModule(SourceWriter w, ModuleModel node)
        {
            foreach (string wrap in node.Wraps) w.Line(wrap + ".Register(L);");
            foreach (var d in node.Constructors) w.Line($"L.RegFunction({Lit(d.ScriptName)}, &{d.BinderName});");
            foreach (var child in node.Children)
            {
                w.Line($"L.BeginModule({Lit(child.Name)});");
                w.Indent();
                EmitModule(w, child);
                w.Outdent();
                w.Line("L.EndModule();");
            }
        }

        public static string EmitAliasChunk(BindingModel model)
        {
            var w = SourceWriter.File("System", "System.Collections.Generic", "LuaRuntime");
            w.Line("/// <summary>");
            w.Line("/// The alias chunk: gives the classes with the build prefix their script names and removes the prefixed");
            w.Line("/// names; every other listed type has a line that assigns it to itself. Runs once per VM, first at start.");
            w.Line("/// </summary>");
            w.Open("public sealed class LuaWrapCompatible");
            w.Line("public static readonly string LuaWrapStr =");
            w.Indent();
            w.Line("\"\\r\\n\" +");
            foreach (string line in model.AliasLines) w.Line(Lit("\t\t" + line + "\r\n") + " +");
            w.Line("\"\\t\";");
            w.Outdent();
            w.Line();
            w.Line("// whether the chunk ran is kept in the VM's own registry: it lives and ends with the VM");
            w.Line("const string RanKey = \"LuaWrapCompatible.ran\";");
            w.Line();
            w.Line("public LuaWrapCompatible() { }");
            w.Line();
            w.Line("/// <summary>True when the chunk has run in this VM.</summary>");
            w.Open("public static bool HasRun(LuaState L)");
            w.Line("IntPtr l = L.L;");
            w.Line("int top = LuaNative.lua_gettop(l);");
            w.Line("LuaNative.RawGetField(l, LuaNative.LUA_REGISTRYINDEX, RanKey);");
            w.Line("bool ran = LuaNative.lua_toboolean(l, -1) != 0;");
            w.Line("LuaNative.lua_settop(l, top);");
            w.Line("return ran;");
            w.Close();
            w.Line();
            w.Line("/// <summary>");
            w.Line("/// Runs the chunk in the VM under the fixed chunk name. A second run would leave every script name nil,");
            w.Line("/// so it is refused with an exception.");
            w.Line("/// </summary>");
            w.Open("public static void Run(LuaState L)");
            w.Line("if (HasRun(L)) throw new InvalidOperationException(\"the alias chunk has already run in this VM\");");
            w.Line("LuaNative.lua_pushboolean(L.L, 1);");
            w.Line("LuaNative.RawSetField(L.L, LuaNative.LUA_REGISTRYINDEX, RanKey);");
            w.Line("L.DoString(LuaWrapStr, LuaState.ChunkName);");
            w.Close();
            w.Close();
            return w.ToString();
        }

        /// <summary>Helpers shared by the generated bindings: boxed structs, value types, bounds and rays, array element readers.</summary>
        public static string EmitHelpers(BindingModel model)
        {
            var w = SourceWriter.File("System", "System.Runtime.InteropServices", "LuaRuntime");
            w.Line("/// <summary>Helpers shared by the generated bindings.</summary>");
            w.Open("public static unsafe class LuaBindHelpers");
            w.Line("/// <summary>A boxed host struct at i.</summary>");
            w.Open("public static T CheckStruct<T>(IntPtr L, int i) where T : struct");
            w.Line("if (LuaStack.ToObjectRaw(L, i) is T v) return v;");
            w.Line("throw new LuaArgumentException(i, LuaStack.TypeName<T>(L), LuaStack.KindAt(L, i));");
            w.Close();
            w.Line();
            string[] names = { "a", "b", "c", "d" };
            foreach (var h in model.Helpers)
            {
                switch (h)
                {
                    case ValueHelper v:
                        w.Open($"public static {v.TypeName} Check{v.Id}(IntPtr L, int i)");
                        w.Line($"LuaStack.CheckValue(L, i, LuaValueKind.{v.Kind}, out float a, out float b, out float c, out float d);");
                        w.Line($"{v.TypeName} v = default;");
                        for (int k = 0; k < v.Fields.Count; k++) w.Line($"v.{v.Fields[k]} = {names[k]};");
                        w.Line("return v;");
                        w.Close();
                        w.Line();
                        w.Line($"public static void Push{v.Id}(IntPtr L, {v.TypeName} v) =>");
                        w.Indent().Line($"LuaStack.PushValue(L, LuaValueKind.{v.Kind}, {string.Join(", ", v.Fields.Select(f => "v." + f))});").Outdent();
                        break;
                    case BoundsHelper b:
                        w.Open($"public static {b.TypeName} Check{b.Id}(IntPtr L, int i)");
                        w.Line($"LuaValues.Check{b.What}(L, i, out var p, out var q);");
                        w.Line($"return new {b.TypeName}(new {b.VectorTypeName} {{ x = p.x, y = p.y, z = p.z }}, new {b.VectorTypeName} {{ x = q.x, y = q.y, z = q.z }});");
                        w.Close();
                        w.Line();
                        w.Open($"public static void Push{b.Id}(IntPtr L, {b.TypeName} v)");
                        w.Line($"{b.VectorTypeName} p = v.{b.A}, q = v.{b.B};");
                        w.Line($"LuaValues.Push{b.What}(L, p.x, p.y, p.z, q.x, q.y, q.z);");
                        w.Close();
                        break;
                    case ElementReader r:
                        w.Line($"public static {r.TypeName} {r.Id}(IntPtr L, int i) => {r.Read};");
                        break;
                }
                w.Line();
            }
            w.Close();
            return w.ToString();
        }
    }
}
