using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Bindings.Generator
{
    enum BindKind { Class, Enum, StaticLibrary }

    /// <summary>
    /// Which number and boolean members go through the FFI. An FFI call must never re-enter the VM, so by
    /// default only members whose access is a plain memory read or write take it: instance fields and the
    /// accessors of auto-implemented properties that cannot be overridden. FastCalls = true adds every method
    /// and property of those kinds (the binding line vouches for them); FastCalls = false takes none.
    /// </summary>
    enum FastMode { None, PlainAccess, All }

    /// <summary>One type that gets a binding: listed in the configuration, or added as a base a listed one needs.</summary>
    sealed class BindEntry
    {
        public INamedTypeSymbol Type;
        public BindKind Kind;
        public bool Listed;
        public string ModulePath = "";   // dotted, "" for the global module
        public string FullName;           // namespace and containing types, dotted
        public string ScriptName;         // the name the class table is registered under
        public string WrapName;           // Tarvix_<full name with underscores>Wrap
        public INamedTypeSymbol BaseType; // the base named to BeginClass (null: the root object class or none)
        public FastMode Fast = FastMode.PlainAccess;   // which number and boolean members go through the FFI
        public List<string> FastMembers = new List<string>();   // members marked for the FFI path one by one
        public Location Where;             // the configuration line that binds it (for an added base: the class that needs it)
        public string GoneFlag;            // the declared gone flag, when the type is of the class it is declared on

        public string ScriptPath => ModulePath.Length == 0 ? ScriptName : ModulePath + "." + ScriptName;
    }

    /// <summary>A module of the registry's tree: its classes in configuration order, then the added bases, then nested modules.</summary>
    sealed class ModuleNode
    {
        public string Name;   // null for the global module
        public string Path = "";
        public readonly List<BindEntry> Listed = new List<BindEntry>();
        public readonly List<BindEntry> Added = new List<BindEntry>();
        public readonly List<DelegateRow> Constructors = new List<DelegateRow>();
        public readonly List<ModuleNode> Children = new List<ModuleNode>();

        public ModuleNode Child(string name)
        {
            foreach (var c in Children) if (c.Name == name) return c;
            var n = new ModuleNode { Name = name, Path = Path.Length == 0 ? name : Path + "." + name };
            Children.Add(n);
            return n;
        }

        /// <summary>Nothing to register here or below: the module is not opened.</summary>
        public bool IsEmpty => Listed.Count == 0 && Added.Count == 0 && Constructors.Count == 0 && Children.All(c => c.IsEmpty);
    }

    sealed class BindingConfig
    {
        public readonly List<BindEntry> Entries = new List<BindEntry>();   // listed, configuration order
        public readonly List<BindEntry> AddedBases = new List<BindEntry>();
        public readonly ModuleNode Root = new ModuleNode();
        public readonly List<DelegateRow> Delegates = new List<DelegateRow>();   // the factory's table, in order
        public ScriptNamespaces Namespaces = new ScriptNamespaces();
        public string GoneRule;   // the declared gone rule's test of an object o, as C# (null: none declared)
        readonly Dictionary<ITypeSymbol, BindEntry> byType = new Dictionary<ITypeSymbol, BindEntry>(SymbolEqualityComparer.Default);

        public IEnumerable<BindEntry> AllTypes => Entries.Concat(AddedBases);

        public bool IsBound(ITypeSymbol t) => t != null && byType.ContainsKey(t);

        public static BindingConfig Read(Compilation compilation)
        {
            var config = new BindingConfig();
            config.Namespaces = ScriptNamespaces.Read(compilation);
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != BindingGenerator.ModuleOrderName || a.ConstructorArguments.Length != 1) continue;
                foreach (var m in a.ConstructorArguments[0].Values)
                    if (m.Value is string path) config.Node(path);
            }
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != BindingGenerator.AttributeName) continue;
                if (a.ConstructorArguments.Length != 1 || !(a.ConstructorArguments[0].Value is INamedTypeSymbol t)) continue;
                if (t.IsUnboundGenericType || config.byType.ContainsKey(t)) continue;
                if (!compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) continue;
                string module = null;
                bool staticLibrary = false;
                var fast = FastMode.PlainAccess;
                var fastMembers = new List<string>();
                foreach (var named in a.NamedArguments)
                {
                    if (named.Key == "FastMembers" && named.Value.Kind == TypedConstantKind.Array)
                        foreach (var m in named.Value.Values)
                            if (m.Value is string name && !fastMembers.Contains(name)) fastMembers.Add(name);
                    if (named.Key == "Module") module = named.Value.Value as string;
                    else if (named.Key == "StaticLibrary" && named.Value.Value is bool b) staticLibrary = b;
                    else if (named.Key == "FastCalls" && named.Value.Value is bool f) fast = f ? FastMode.All : FastMode.None;
                }
                var e = config.NewEntry(t, true, module);
                e.Where = a.ApplicationSyntaxReference?.GetSyntax().GetLocation();
                e.Fast = fast;
                e.FastMembers = fastMembers;
                if (staticLibrary || t.IsStatic) e.Kind = BindKind.StaticLibrary;
                config.Entries.Add(e);
                config.byType[t] = e;
            }

            // Bases outside the configuration that listed classes need, in the order they are first needed.
            foreach (var e in config.Entries.ToList())
            {
                if (e.Kind != BindKind.Class || e.Type.IsValueType) continue;
                for (var b = e.Type.BaseType; b != null; b = b.BaseType)
                {
                    if (!IsBindableBase(compilation, b) || config.byType.ContainsKey(b)) continue;
                    var added = config.NewEntry(b, false, null);
                    added.Where = e.Where;
                    config.AddedBases.Add(added);
                    config.byType[b] = added;
                }
            }
            foreach (var e in config.AllTypes)
            {
                if (e.Kind != BindKind.Class || e.Type.IsValueType) continue;
                for (var b = e.Type.BaseType; b != null; b = b.BaseType)
                    if (config.byType.ContainsKey(b)) { e.BaseType = b; break; }
            }

            config.ReadGoneFlag(compilation);

            foreach (var e in config.Entries) config.Node(e.ModulePath).Listed.Add(e);
            foreach (var e in config.AddedBases) config.Node(e.ModulePath).Added.Add(e);

            var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != BindingGenerator.DelegateAttributeName) continue;
                if (a.ConstructorArguments.Length != 1 || !(a.ConstructorArguments[0].Value is INamedTypeSymbol t)) continue;
                if (t.TypeKind != TypeKind.Delegate || t.IsUnboundGenericType || !seen.Add(t)) continue;
                string module = null;
                foreach (var named in a.NamedArguments)
                    if (named.Key == "Module") module = named.Value.Value as string;
                var row = DelegateRow.Make(t, module, config.Delegates.Count + 1, config.Namespaces);
                row.Where = a.ApplicationSyntaxReference?.GetSyntax().GetLocation();
                config.Delegates.Add(row);
                config.Node(row.ModulePath).Constructors.Add(row);
            }
            return config;
        }

        /// <summary>
        /// The declared gone flag (LuaGoneFlag): a public instance bool property with a getter, or bool field, of a
        /// class. The bound classes deriving from that class read it in their FFI entries; anything else declares nothing.
        /// </summary>
        void ReadGoneFlag(Compilation compilation)
        {
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != BindingGenerator.GoneFlagName || a.ConstructorArguments.Length != 2) continue;
                if (!(a.ConstructorArguments[0].Value is INamedTypeSymbol t) || !(a.ConstructorArguments[1].Value is string flag)) continue;
                if (t.TypeKind != TypeKind.Class || !compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) continue;
                var member = t.GetMembers(flag).FirstOrDefault(m => !m.IsStatic && m.DeclaredAccessibility == Accessibility.Public);
                bool isBool = member is IPropertySymbol p ? p.GetMethod != null && p.Parameters.Length == 0 && p.Type.SpecialType == SpecialType.System_Boolean
                    : member is IFieldSymbol f && f.Type.SpecialType == SpecialType.System_Boolean;
                if (!isBool) continue;
                GoneRule = $"o is {TypeConv.Name(t)} g && g.{flag}";
                foreach (var e in AllTypes)
                    for (var b = e.Type; b != null; b = b.BaseType)
                        if (SymbolEqualityComparer.Default.Equals(b, t)) { e.GoneFlag = flag; break; }
            }
        }

        ModuleNode Node(string path)
        {
            var node = Root;
            if (path.Length == 0) return node;
            foreach (string part in path.Split('.')) node = node.Child(part);
            return node;
        }

        static bool IsBindableBase(Compilation compilation, INamedTypeSymbol b)
        {
            if (b.SpecialType == SpecialType.System_Object) return false;
            string ns = b.ContainingNamespace?.ToDisplayString() ?? "";
            if (ns == "System" || ns.StartsWith("System.")) return false;
            if (TypeConv.HasTypeParameters(b)) return false;
            return compilation.IsSymbolAccessibleWithin(b, compilation.Assembly);
        }

        /// <summary>A type's namespace (as the scripts see it) and enclosing types, dotted.</summary>
        internal static string ContainerOf(INamedTypeSymbol t, ScriptNamespaces namespaces)
        {
            string ns = namespaces.Of(t);
            var outer = new List<string>();
            for (var c = t.ContainingType; c != null; c = c.ContainingType) outer.Insert(0, c.Name);
            return string.Join(".", new[] { ns }.Concat(outer).Where(s => s.Length > 0));
        }

        BindEntry NewEntry(INamedTypeSymbol t, bool listed, string module)
        {
            string container = ContainerOf(t, Namespaces);
            string full = container.Length == 0 ? t.Name : container + "." + t.Name;
            return new BindEntry
            {
                Type = t,
                Kind = t.TypeKind == TypeKind.Enum ? BindKind.Enum : BindKind.Class,
                Listed = listed,
                ModulePath = module ?? container,
                FullName = full,
                ScriptName = t.Name,
                WrapName = "Tarvix_" + Identifier(full + GenericSuffix(t)) + "Wrap",
            };
        }

        static string GenericSuffix(INamedTypeSymbol t)
        {
            if (!t.IsGenericType) return "";
            var sb = new StringBuilder();
            foreach (var a in t.TypeArguments) sb.Append('_').Append(a.ToDisplayString());
            return sb.ToString();
        }

        internal static string Identifier(string s)
        {
            var sb = new StringBuilder(s.Length);
            foreach (char c in s) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
            return sb.ToString();
        }
    }

    /// <summary>One row of the delegate factory's table.</summary>
    sealed class DelegateRow
    {
        public INamedTypeSymbol Type;
        public IMethodSymbol Invoke;
        public int Index;            // 1-based position in the table
        public string MemberName;    // the factory member: full name with underscores, type arguments appended
        public string ScriptName;    // the constructor's name in its module: own name, type arguments appended
        public string ModulePath;    // dotted, "" for the global module
        public string BinderName;    // LuaBinder's host function: module path and script name joined by underscores
        public Location Where;       // the configuration line

        public static DelegateRow Make(INamedTypeSymbol t, string module, int index, ScriptNamespaces namespaces)
        {
            string container = BindingConfig.ContainerOf(t, namespaces);
            string suffix = ArgumentSuffix(t, namespaces);
            string path = module ?? container;
            var row = new DelegateRow
            {
                Type = t,
                Invoke = t.DelegateInvokeMethod,
                Index = index,
                MemberName = BindingConfig.Identifier((container.Length == 0 ? "" : container + ".") + t.Name).Replace('.', '_') + suffix,
                ScriptName = t.Name + suffix,
                ModulePath = path,
            };
            row.BinderName = (path.Length == 0 ? "" : BindingConfig.Identifier(path) + "_") + row.ScriptName;
            return row;
        }

        static string ArgumentSuffix(INamedTypeSymbol t, ScriptNamespaces namespaces)
        {
            if (!t.IsGenericType) return "";
            var sb = new StringBuilder();
            foreach (var a in t.TypeArguments) sb.Append('_').Append(ArgumentName(a, namespaces));
            return sb.ToString();
        }

        /// <summary>A type argument in a member name: built-in types short, others by full name, arrays with a trailing s.</summary>
        static string ArgumentName(ITypeSymbol a, ScriptNamespaces namespaces)
        {
            switch (a.SpecialType)
            {
                case SpecialType.System_Boolean: return "bool";
                case SpecialType.System_Byte: return "byte";
                case SpecialType.System_SByte: return "sbyte";
                case SpecialType.System_Char: return "char";
                case SpecialType.System_Decimal: return "decimal";
                case SpecialType.System_Double: return "double";
                case SpecialType.System_Single: return "float";
                case SpecialType.System_Int16: return "short";
                case SpecialType.System_UInt16: return "ushort";
                case SpecialType.System_Int32: return "int";
                case SpecialType.System_UInt32: return "uint";
                case SpecialType.System_Int64: return "long";
                case SpecialType.System_UInt64: return "ulong";
                case SpecialType.System_String: return "string";
                case SpecialType.System_Object: return "object";
            }
            if (a is IArrayTypeSymbol arr) return ArgumentName(arr.ElementType, namespaces) + "s";
            if (a is INamedTypeSymbol n)
            {
                string c = BindingConfig.ContainerOf(n, namespaces);
                return BindingConfig.Identifier((c.Length == 0 ? "" : c + ".") + n.Name).Replace('.', '_') + ArgumentSuffix(n, namespaces);
            }
            return BindingConfig.Identifier(a.ToDisplayString());
        }
    }
}
