using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Bindings.Generator
{
    /// <summary>
    /// The namespaces the scripts see host types under where they differ from the C# ones (the assembly's
    /// LuaNamespace attributes): a rule for a type (and the types nested in it) before a rule for the
    /// namespace the type is declared in. Module paths, full names and constructor names are all made from these.
    /// </summary>
    sealed class ScriptNamespaces
    {
        readonly Dictionary<string, string> byNamespace = new Dictionary<string, string>();
        readonly Dictionary<ITypeSymbol, string> byType = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);

        /// <summary>The runtime's declarations of the rules, in source order (the type registry makes them first).</summary>
        public readonly List<string> RuntimeLines = new List<string>();

        public static ScriptNamespaces Read(Compilation compilation)
        {
            var rules = new ScriptNamespaces();
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != BindingGenerator.NamespaceAttributeName || a.ConstructorArguments.Length != 2) continue;
                if (!(a.ConstructorArguments[1].Value is string script)) continue;
                object host = a.ConstructorArguments[0].Value;
                if (host is string ns)
                {
                    rules.byNamespace[ns] = script;
                    rules.RuntimeLines.Add($"L.MapNamespace({RegistryEmitter.Lit(ns)}, {RegistryEmitter.Lit(script)});");
                }
                else if (host is INamedTypeSymbol t)
                {
                    var definition = t.OriginalDefinition;
                    rules.byType[definition] = script;
                    rules.RuntimeLines.Add($"L.MapNamespace(typeof({OpenName(definition)}), {RegistryEmitter.Lit(script)});");
                }
            }
            return rules;
        }

        /// <summary>The namespace the scripts see a type under ("" for the global one).</summary>
        public string Of(INamedTypeSymbol t)
        {
            for (var o = t; o != null; o = o.ContainingType)
                if (byType.TryGetValue(o.OriginalDefinition, out string s)) return s;
            string ns = t.ContainingNamespace == null || t.ContainingNamespace.IsGlobalNamespace ? "" : t.ContainingNamespace.ToDisplayString();
            return byNamespace.TryGetValue(ns, out string mapped) ? mapped : ns;
        }

        /// <summary>A type definition as typeof takes it: generic ones without their arguments (List&lt;&gt;).</summary>
        static string OpenName(INamedTypeSymbol t)
        {
            var sb = new StringBuilder();
            if (t.ContainingType != null) sb.Append(OpenName(t.ContainingType));
            else
            {
                sb.Append("global::");
                if (t.ContainingNamespace != null && !t.ContainingNamespace.IsGlobalNamespace) sb.Append(t.ContainingNamespace.ToDisplayString());
            }
            if (sb.Length > "global::".Length) sb.Append('.');
            sb.Append(t.Name);
            if (t.Arity > 0) sb.Append('<').Append(new string(',', t.Arity - 1)).Append('>');
            return sb.ToString();
        }
    }
}
