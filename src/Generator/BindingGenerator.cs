using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Bindings.Generator
{
    /// <summary>
    /// Reads the binding configuration (the assembly's LuaBind and LuaDelegate attributes, in source order) into
    /// one equatable model, then writes from the model alone: one binding class per configured type, the type
    /// registry <c>LuaBinder.Bind</c>, the alias chunk, the delegate factory and the shared helpers. Every member
    /// the binding leaves out is reported as a warning at the configuration line that binds its class.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        public const string AttributeName = "LuaRuntime.LuaBindAttribute";
        public const string DelegateAttributeName = "LuaRuntime.LuaDelegateAttribute";
        public const string ModuleOrderName = "LuaRuntime.LuaModuleOrderAttribute";
        public const string NamespaceAttributeName = "LuaRuntime.LuaNamespaceAttribute";
        public const string GoneFlagName = "LuaRuntime.LuaGoneFlagAttribute";

        /// <summary>The name of the parse step, for tests that watch the generator's incremental steps.</summary>
        public const string ModelStep = "BindingModel";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // An unchanged model (the usual case while editing code that binds nothing new) writes nothing again.
            IncrementalValueProvider<BindingModel> model = context.CompilationProvider
                .Select((compilation, ct) => Parse(compilation)).WithTrackingName(ModelStep);
            context.RegisterSourceOutput(model, (spc, m) =>
            {
                foreach (var file in Emit(m)) spc.AddSource(file.Key, SourceText.From(file.Value, Encoding.UTF8));
            });
            // The findings are placed back in their syntax trees, so that #pragma warning at a configuration
            // line applies to them; only this cheap step runs again for every compilation.
            var findings = model.Select((m, ct) => m.Findings).Combine(context.CompilationProvider);
            context.RegisterSourceOutput(findings, (spc, pair) =>
            {
                foreach (var f in pair.Left) spc.ReportDiagnostic(Diagnostics.Make(f, pair.Right));
            });
        }

        /// <summary>The parse step: every symbol the bindings need, read into the model.</summary>
        internal static BindingModel Parse(Compilation compilation)
        {
            if (compilation.GetTypeByMetadataName(AttributeName) == null) return BindingModel.Empty;
            var config = BindingConfig.Read(compilation);
            if (config.Entries.Count == 0 && config.Delegates.Count == 0) return BindingModel.Empty;
            var helpers = new HelperSet();
            var conv = new TypeConv(compilation, helpers);
            var findings = new List<Finding>();
            var types = config.AllTypes.Select(e => TypeParser.Parse(conv, e, findings)).ToList();
            var delegates = DelegateEmitter.Parse(conv, config, findings);
            return new BindingModel(
                types.ToEquatable(),
                RegistryEmitter.Module(config.Root),
                config.Delegates.Count > 0,
                RegistryEmitter.AliasLines(config).ToEquatable(),
                delegates.ToEquatable(),
                helpers.Models,
                findings.ToEquatable(),
                config.Namespaces.RuntimeLines.ToEquatable(),
                config.GoneRule);
        }

        /// <summary>The emit step: the generated files, from the model only.</summary>
        internal static List<KeyValuePair<string, string>> Emit(BindingModel model)
        {
            var files = new List<KeyValuePair<string, string>>();
            if (model.IsEmpty) return files;
            foreach (var t in model.Types) files.Add(new KeyValuePair<string, string>(t.WrapName + ".g.cs", WrapEmitter.Emit(t)));
            files.Add(new KeyValuePair<string, string>("LuaBinder.g.cs", RegistryEmitter.EmitBinder(model)));
            if (model.Delegates.Count > 0)
            {
                files.Add(new KeyValuePair<string, string>("DelegateFactory.g.cs", DelegateEmitter.EmitFactory(model)));
                files.Add(new KeyValuePair<string, string>("LuaBinder.Constructors.g.cs", DelegateEmitter.EmitConstructors(model)));
            }
            files.Add(new KeyValuePair<string, string>("LuaWrapCompatible.g.cs", RegistryEmitter.EmitAliasChunk(model)));
            files.Add(new KeyValuePair<string, string>("LuaBindHelpers.g.cs", RegistryEmitter.EmitHelpers(model)));
            return files;
        }
    }
}
