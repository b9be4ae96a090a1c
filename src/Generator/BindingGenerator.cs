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
    /// Reads the binding configuration (the assembly's LuaBind attributes, in source order) and writes one
    /// binding class per configured type, the type registry <c>LuaBinder.Bind</c> and the alias chunk.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        public const string AttributeName = "LuaRuntime.LuaBindAttribute";
        public const string DelegateAttributeName = "LuaRuntime.LuaDelegateAttribute";
        public const string ModuleOrderName = "LuaRuntime.LuaModuleOrderAttribute";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            IncrementalValueProvider<GeneratedFiles> files = context.CompilationProvider
                .Select((compilation, ct) => Build(compilation));
            context.RegisterSourceOutput(files, (spc, output) =>
            {
                foreach (var f in output.Files) spc.AddSource(f.Key, SourceText.From(f.Value, Encoding.UTF8));
            });
        }

        /// <summary>Everything generated for one compilation (also used by the tests' snapshot).</summary>
        public static GeneratedFiles Build(Compilation compilation)
        {
            if (compilation.GetTypeByMetadataName(AttributeName) == null) return GeneratedFiles.Empty;
            var config = BindingConfig.Read(compilation);
            if (config.Entries.Count == 0 && config.Delegates.Count == 0) return GeneratedFiles.Empty;
            var helpers = new HelperSet();
            var conv = new TypeConv(compilation, helpers);
            var files = new List<KeyValuePair<string, string>>();
            foreach (var entry in config.AllTypes)
            {
                var emitter = new WrapEmitter(compilation, conv, config, entry);
                files.Add(new KeyValuePair<string, string>(entry.WrapName + ".g.cs", emitter.Emit()));
            }
            files.Add(new KeyValuePair<string, string>("LuaBinder.g.cs", RegistryEmitter.EmitBinder(config)));
            if (config.Delegates.Count > 0)
            {
                var delegates = new DelegateEmitter(conv, config);
                files.Add(new KeyValuePair<string, string>("DelegateFactory.g.cs", delegates.EmitFactory()));
                files.Add(new KeyValuePair<string, string>("LuaBinder.Constructors.g.cs", delegates.EmitConstructors()));
            }
            files.Add(new KeyValuePair<string, string>("LuaWrapCompatible.g.cs", RegistryEmitter.EmitAliasChunk(config)));
            files.Add(new KeyValuePair<string, string>("LuaBindHelpers.g.cs", helpers.Emit()));
            return new GeneratedFiles(files.ToImmutableArray());
        }
    }

    /// <summary>Generated sources compared by value, so unchanged output is not written again.</summary>
    public sealed class GeneratedFiles : IEquatable<GeneratedFiles>
    {
        public static readonly GeneratedFiles Empty = new GeneratedFiles(ImmutableArray<KeyValuePair<string, string>>.Empty);

        public GeneratedFiles(ImmutableArray<KeyValuePair<string, string>> files) { Files = files; }

        public ImmutableArray<KeyValuePair<string, string>> Files { get; }

        public string this[string hint] => Files.FirstOrDefault(f => f.Key == hint).Value;

        public bool Equals(GeneratedFiles other)
        {
            if (other == null || other.Files.Length != Files.Length) return false;
            for (int i = 0; i < Files.Length; i++)
                if (Files[i].Key != other.Files[i].Key || Files[i].Value != other.Files[i].Value) return false;
            return true;
        }

        public override bool Equals(object obj) => Equals(obj as GeneratedFiles);

        public override int GetHashCode()
        {
            int h = Files.Length;
            foreach (var f in Files) h = h * 31 + f.Value.Length;
            return h;
        }
    }
}
