using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindings.Generator
{
    /// <summary>Writes the type registry (LuaBinder.Bind) and the alias chunk (LuaWrapCompatible).</summary>
    static class RegistryEmitter
    {
        public static string EmitBinder(BindingConfig config)
        {
            var sb = GeneratedSource.Begin("System", "System.Diagnostics", "LuaRuntime");
            sb.AppendLine("/// <summary>The type registry: registers every bound class with the VM, module by module.</summary>");
            sb.AppendLine("public static unsafe partial class LuaBinder");
            sb.AppendLine("{");
            sb.AppendLine("    /// <summary>");
            sb.AppendLine("    /// One pass over the binding configuration. Leaves the VM stack as it found it; a failure of the");
            sb.AppendLine("    /// runtime (a module table that cannot be made, a class outside any module) propagates.");
            sb.AppendLine("    /// </summary>");
            sb.AppendLine("    public static void Bind(LuaState L)");
            sb.AppendLine("    {");
            sb.AppendLine("        long start = Stopwatch.GetTimestamp();");
            if (config.Delegates.Count > 0) sb.AppendLine("        LuaDelegateOperators.Install(L);");
            sb.AppendLine("        L.BeginModule(null);");
            EmitModule(sb, config.Root, "        ");
            sb.AppendLine("        L.EndModule();");
            sb.AppendLine("        float elapsed = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;");
            sb.AppendLine("        LuaLog.Info(string.Format(\"Register lua type cost time: {0}\", elapsed));");
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }

        static void EmitModule(StringBuilder sb, ModuleNode node, string ind)
        {
            foreach (var e in node.Listed) sb.Append(ind).AppendLine(e.WrapName + ".Register(L);");
            foreach (var e in node.Added) sb.Append(ind).AppendLine(e.WrapName + ".Register(L);");
            foreach (var d in node.Constructors)
                sb.Append(ind).AppendLine($"L.RegFunction({SymbolDisplay.FormatLiteral(d.ScriptName, true)}, &{d.BinderName});");
            foreach (var child in node.Children)
            {
                if (child.IsEmpty) continue;
                sb.Append(ind).AppendLine($"L.BeginModule({SymbolDisplay.FormatLiteral(child.Name, true)});");
                EmitModule(sb, child, ind + "    ");
                sb.Append(ind).AppendLine("L.EndModule();");
            }
        }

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

        public static string EmitAliasChunk(BindingConfig config)
        {
            var sb = GeneratedSource.Begin("System", "System.Collections.Generic", "LuaRuntime");
            sb.AppendLine("/// <summary>");
            sb.AppendLine("/// The alias chunk: gives the classes with the build prefix their script names and removes the prefixed");
            sb.AppendLine("/// names; every other listed type has a line that assigns it to itself. Runs once per VM, first at start.");
            sb.AppendLine("/// </summary>");
            sb.AppendLine("public sealed class LuaWrapCompatible");
            sb.AppendLine("{");
            sb.AppendLine("    public static readonly string LuaWrapStr =");
            sb.AppendLine("        \"\\r\\n\" +");
            foreach (string line in AliasLines(config))
                sb.AppendLine("        " + SymbolDisplay.FormatLiteral("\t\t" + line + "\r\n", true) + " +");
            sb.AppendLine("        \"\\t\";");
            sb.AppendLine();
            sb.AppendLine("    static readonly HashSet<int> ranIn = new HashSet<int>();");
            sb.AppendLine();
            sb.AppendLine("    public LuaWrapCompatible() { }");
            sb.AppendLine();
            sb.AppendLine("    /// <summary>True when the chunk has run in this VM.</summary>");
            sb.AppendLine("    public static bool HasRun(LuaState L) { lock (ranIn) return ranIn.Contains(L.Id); }");
            sb.AppendLine();
            sb.AppendLine("    /// <summary>");
            sb.AppendLine("    /// Runs the chunk in the VM under the fixed chunk name. A second run would leave every script name nil,");
            sb.AppendLine("    /// so it is refused with an exception.");
            sb.AppendLine("    /// </summary>");
            sb.AppendLine("    public static void Run(LuaState L)");
            sb.AppendLine("    {");
            sb.AppendLine("        lock (ranIn)");
            sb.AppendLine("        {");
            sb.AppendLine("            if (!ranIn.Add(L.Id)) throw new InvalidOperationException(\"the alias chunk has already run in this VM\");");
            sb.AppendLine("        }");
            sb.AppendLine("        L.DoString(LuaWrapStr, LuaState.ChunkName);");
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }
    }
}
