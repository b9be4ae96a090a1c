using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Bindings.Generator
{
    /// <summary>
    /// Reads one bound type's symbols into its model: the overload sets, the variables in declaration order,
    /// the nested callback constructors, and every member it cannot bind with the reason.
    /// </summary>
    sealed class TypeParser
    {
        /// <summary>A method or constructor with the parameters it is called with (optional ones give shorter variants).</summary>
        sealed class Variant
        {
            public IMethodSymbol Method;
            public int CallCount;
            public bool IsStatic;
            public int ArgCount;   // script arguments, the object included (for params: the fewest)
            public bool IsParams;  // the last parameter takes the remaining arguments
        }

        readonly TypeConv conv;
        readonly BindEntry entry;
        readonly INamedTypeSymbol type;
        readonly List<Finding> findings;
        readonly List<string> skipped = new List<string>();

        TypeParser(TypeConv conv, BindEntry entry, List<Finding> findings)
        {
            this.conv = conv;
            this.entry = entry;
            this.findings = findings;
            type = entry.Type;
        }

        public static TypeModel Parse(TypeConv conv, BindEntry entry, List<Finding> findings) =>
            new TypeParser(conv, entry, findings).Parse();

        internal static string Esc(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        static bool IsObsoleteError(ISymbol s)
        {
            foreach (var a in s.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != "System.ObsoleteAttribute") continue;
                if (a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is bool error && error) return true;
            }
            return false;
        }

        void Skip(ISymbol member, string why, string id = Diagnostics.NotBoundId)
        {
            string what = member.ToDisplayString();
            skipped.Add(what + " (" + why + ")");
            findings.Add(new Finding(id, new[] { what, why }.ToEquatable(), LocationModel.From(entry.Where)));
        }

        TypeModel Parse()
        {
            string typeName = TypeConv.Name(type);
            var enumFields = new List<string>();
            var methods = new List<OverloadSet>();
            OverloadSet ctor = null;
            bool equality = false;
            var variables = new List<VariableModel>();
            var delegateCtors = new List<DelegateCtorModel>();
            string baseArg = null;

            if (entry.Kind == BindKind.Enum)
            {
                foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
                    if (f.IsConst && f.DeclaredAccessibility == Accessibility.Public) enumFields.Add(f.Name);
            }
            else
            {
                bool library = entry.Kind == BindKind.StaticLibrary;
                if (!library)
                    baseArg = type.IsValueType ? "null" : entry.BaseType != null ? $"typeof({TypeConv.Name(entry.BaseType)})" : "typeof(object)";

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
                // An indexer: get_Item and set_Item, the object and the index first (the value last for the set).
                if (!library)
                    foreach (var p in type.GetMembers().OfType<IPropertySymbol>())
                    {
                        if (!p.IsIndexer || p.IsStatic || p.DeclaredAccessibility != Accessibility.Public || p.ReturnsByRef || p.ReturnsByRefReadonly) continue;
                        foreach (var accessor in new[] { p.GetMethod, p.SetMethod })
                        {
                            if (accessor == null || accessor.DeclaredAccessibility != Accessibility.Public || accessor.IsInitOnly) continue;
                            if (accessor.MethodKind == MethodKind.PropertySet && type.IsValueType) continue;   // it would set a copy
                            var variants = Variants(accessor, false);
                            if (variants == null) continue;
                            var g = groups.FirstOrDefault(x => x.Key == accessor.Name);
                            if (g.Value == null) groups.Add(g = new KeyValuePair<string, List<Variant>>(accessor.Name, new List<Variant>()));
                            g.Value.AddRange(variants);
                        }
                    }
                foreach (var g in groups)
                {
                    var set = Set(g.Key, "Fn_" + g.Key, "invalid arguments to method: " + entry.FullName + "." + g.Key, false, g.Value);
                    methods.Add(g.Value.Count == 1 ? set with { Fast = FastMethod(g.Value[0]) } : set);
                }

                if (!library)
                {
                    ctor = New();
                    equality = HasEqualityOperator() && conv.Get(type) != null;
                }

                // Variables and constants in declaration order.
                foreach (var member in type.GetMembers())
                {
                    if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || IsObsoleteError(member)) continue;
                    if (library && !member.IsStatic) continue;
                    VariableModel v = member is IFieldSymbol f ? Field(f) : member is IPropertySymbol p ? Property(p)
                        : member is IEventSymbol ev ? Event(ev) : null;
                    if (v != null) variables.Add(v);
                }

                // Constructors of the callback types the class declares, last declared first.
                if (!library)
                {
                    var delegates = type.GetTypeMembers().Where(d => d.TypeKind == TypeKind.Delegate && d.DeclaredAccessibility == Accessibility.Public && !d.IsGenericType).ToList();
                    for (int i = delegates.Count - 1; i >= 0; i--) delegateCtors.Add(new DelegateCtorModel(delegates[i].Name, TypeConv.Name(delegates[i])));
                }
            }

            CheckMarks();
            return new TypeModel(entry.Kind, entry.WrapName, entry.FullName, entry.ScriptName, typeName, type.IsValueType, baseArg,
                conv.Get(type), enumFields.ToEquatable(), methods.ToEquatable(), ctor, equality, variables.ToEquatable(),
                delegateCtors.ToEquatable(), skipped.ToEquatable(), entry.GoneFlag);
        }

        /// <summary>The ways a method can be called, or null (and the member reported) when it cannot be bound.</summary>
        List<Variant> Variants(IMethodSymbol m, bool isStatic)
        {
            if (IsObsoleteError(m))
            {
                // calling it would not compile, and its author has said so: left out without a warning
                skipped.Add(m.ToDisplayString() + " (obsolete)");
                return null;
            }
            string why = null;
            if (m.IsGenericMethod)
            {
                Skip(m, "generic", Diagnostics.GenericId);
                return null;
            }
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) why = "returns by reference";
            else if (m.IsVararg) why = "varargs";
            else if (!m.ReturnsVoid && conv.Get(m.ReturnType) == null) why = "result type " + m.ReturnType.ToDisplayString();
            else
                foreach (var p in m.Parameters)
                    if (conv.Get(p.Type) == null) { why = "parameter type " + p.Type.ToDisplayString(); break; }
            if (why != null)
            {
                Skip(m, why);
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

        OverloadSet Set(string name, string glue, string noMatch, bool isNew, List<Variant> variants) =>
            new OverloadSet(name, glue, noMatch, isNew, variants.Select(v => Model(v, isNew)).ToEquatable(),
                Overloaded: variants.Select(v => v.Method).Distinct<IMethodSymbol>(SymbolEqualityComparer.Default).Count() > 1);

        VariantModel Model(Variant v, bool isNew)
        {
            var m = v.Method;
            var ps = new List<ParamModel>();
            for (int i = 0; i < v.CallCount; i++)
            {
                var p = m.Parameters[i];
                string pt = TypeConv.Name(p.Type);
                if (v.IsParams && i == v.CallCount - 1)
                {
                    var et = ((IArrayTypeSymbol)p.Type).ElementType;
                    string read = et.SpecialType == SpecialType.System_Object ? "LuaStack.ToVariant(L, $I)" : conv.Get(et).Check;
                    ps.Add(new ParamModel(pt, ParamMode.Params, null, TypeConv.Name(et), read));
                    continue;
                }
                var mode = p.RefKind == RefKind.Out ? ParamMode.Out : p.RefKind == RefKind.Ref ? ParamMode.Ref : ParamMode.In;
                ps.Add(new ParamModel(pt, mode, conv.Get(p.Type), null, null));
            }
            string result = null;
            ConvModel resultConv = null;
            if (isNew) { result = TypeConv.Name(type); resultConv = conv.Get(type); }
            else if (!m.ReturnsVoid) { result = TypeConv.Name(m.ReturnType); resultConv = conv.Get(m.ReturnType); }
            var indexer = m.MethodKind == MethodKind.PropertyGet ? IndexerAccess.Get : m.MethodKind == MethodKind.PropertySet ? IndexerAccess.Set : IndexerAccess.None;
            return new VariantModel(Esc(m.Name), v.IsStatic, v.ArgCount, v.IsParams, ps.ToEquatable(), result, resultConv, indexer);
        }

        OverloadSet New()
        {
            if (type.IsAbstract || type.IsStatic || type.TypeKind == TypeKind.Delegate || type.TypeKind == TypeKind.Interface) return null;
            if (TypeConv.IsEngineComponent(type) || conv.Get(type) == null) return null;
            var variants = new List<Variant>();
            foreach (var c in type.InstanceConstructors)
            {
                if (c.DeclaredAccessibility != Accessibility.Public) continue;
                var vs = Variants(c, true);
                if (vs != null) variants.AddRange(vs);
            }
            if (variants.Count == 0) return null;
            return Set("New", "New_", "invalid arguments to ctor method: " + entry.FullName + ".New", true, variants);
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

        VariableModel Field(IFieldSymbol f)
        {
            if (f.IsFixedSizeBuffer) return null;
            if (f.IsConst)
            {
                switch (f.Type.SpecialType)
                {
                    case SpecialType.System_String:
                    case SpecialType.System_Boolean:
                        break;   // not a number: a read-only variable
                    default:
                        if (f.Type.TypeKind == TypeKind.Enum) break;
                        return new VariableModel(f.Name, Esc(f.Name), $"(double){TypeConv.Name(type)}.{Esc(f.Name)}", true, null, true, false);
                }
            }
            var c = conv.Get(f.Type);
            if (c == null) { Skip(f, "type " + f.Type.ToDisplayString()); return null; }
            bool settable = !f.IsConst && !f.IsReadOnly && !(type.IsValueType && !f.IsStatic);
            return FastVariable(new VariableModel(f.Name, Esc(f.Name), null, f.IsStatic, c, true, settable), f.Type, f.IsConst, true, true, f);
        }

        /// <summary>An event: the scripts add and remove handlers ("+" and "-"), which the delegate factory makes from functions.</summary>
        VariableModel Event(IEventSymbol e)
        {
            if (e.ExplicitInterfaceImplementations.Length > 0) return null;
            if (!(e.Type is INamedTypeSymbol d) || d.TypeKind != TypeKind.Delegate || TypeConv.HasTypeParameters(d))
            {
                Skip(e, "type " + e.Type.ToDisplayString());
                return null;
            }
            return new VariableModel(e.Name, Esc(e.Name), null, e.IsStatic, null, true, true, EventType: TypeConv.Name(d));
        }

        VariableModel Property(IPropertySymbol p)
        {
            if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly || p.ExplicitInterfaceImplementations.Length > 0) return null;
            var c = conv.Get(p.Type);
            if (c == null) { Skip(p, "type " + p.Type.ToDisplayString()); return null; }
            bool get = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
            bool set = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly
                && !(type.IsValueType && !p.IsStatic);
            if (!get && !set) return null;
            bool overridable = p.IsVirtual || p.IsAbstract || (p.IsOverride && !p.IsSealed);
            return FastVariable(new VariableModel(p.Name, Esc(p.Name), null, p.IsStatic, c, get, set), p.Type, false,
                get && !overridable && IsAutoAccessor(p, p.GetMethod), set && !overridable && IsAutoAccessor(p, p.SetMethod), p);
        }

        // ------------------------------------------------------------------
        // Calls through the FFI (classes bound with FastCalls, members marked in FastMembers)
        // ------------------------------------------------------------------

        bool FastAllowed => entry.Fast != FastMode.None && entry.Kind != BindKind.Enum && !type.IsValueType;

        bool Marked(string name) => entry.Kind != BindKind.Enum && !type.IsValueType && entry.FastMembers.Contains(name);

        /// <summary>
        /// True when the accessor only reads or writes the property's compiler-made field (get; or set; with no
        /// body), so it cannot call back into the VM. In source: the accessor has no body; from a referenced
        /// assembly: the compiler marked the accessor as its own.
        /// </summary>
        static bool IsAutoAccessor(IPropertySymbol p, IMethodSymbol accessor)
        {
            if (accessor == null) return false;
            var refs = p.DeclaringSyntaxReferences;
            if (refs.Length > 0)
            {
                // a partial property's bodies are in its other part: not taken
                if (refs.Length != 1 || !(refs[0].GetSyntax() is PropertyDeclarationSyntax decl) || decl.AccessorList == null
                    || decl.Modifiers.Any(SyntaxKind.PartialKeyword) || decl.Modifiers.Any(SyntaxKind.ExternKeyword)) return false;
                bool wantGet = accessor.MethodKind == MethodKind.PropertyGet;
                foreach (var a in decl.AccessorList.Accessors)
                    if (a.Keyword.IsKind(SyntaxKind.GetKeyword) == wantGet) return a.Body == null && a.ExpressionBody == null;
                return false;
            }
            return accessor.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.Runtime.CompilerServices.CompilerGeneratedAttribute");
        }

        /// <summary>The value-type row of a mapped value type (the engine's vectors, colour, rectangle), or null.</summary>
        static LuaRuntime.ValueTypeRow ValueRow(ITypeSymbol t)
        {
            if (!TypeConv.IsMappedValue(t)) return null;
            foreach (var row in LuaRuntime.ValueTypeRows.All) if (row.Name == t.Name) return row;
            return null;
        }

        /// <summary>
        /// How a number, boolean or enumeration argument is read from its double, as the ordinary check converts
        /// it; null for other types.
        /// </summary>
        static string FastRead(ITypeSymbol t, string a)
        {
            if (t.TypeKind == TypeKind.Enum && t is INamedTypeSymbol e && e.EnumUnderlyingType != null)
            {
                string under = FastRead(e.EnumUnderlyingType, a);
                return under == null ? null : $"({TypeConv.Name(t)}){under}";
            }
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: return a;
                case SpecialType.System_Single: return "(float)" + a;
                case SpecialType.System_Int32: return $"unchecked((int)LuaStack.ToInt64Wrap({a}))";
                case SpecialType.System_UInt32: return $"unchecked((uint)LuaStack.ToInt64Wrap({a}))";
                case SpecialType.System_Int16: return $"unchecked((short)LuaStack.ToInt64Wrap({a}))";
                case SpecialType.System_UInt16: return $"unchecked((ushort)LuaStack.ToInt64Wrap({a}))";
                case SpecialType.System_Byte: return $"unchecked((byte)LuaStack.ToInt64Wrap({a}))";
                case SpecialType.System_SByte: return $"unchecked((sbyte)LuaStack.ToInt64Wrap({a}))";
                case SpecialType.System_Char: return $"unchecked((char)LuaStack.ToInt64Wrap({a}))";
                case SpecialType.System_Boolean: return a + " != 0";
                default: return null;
            }
        }

        /// <summary>The shape letter of a type: 'b', 'n' (numbers and enumerations), a value kind's digit (when values may cross), or '\0'.</summary>
        static char FastKind(ITypeSymbol t, bool values)
        {
            if (t.SpecialType == SpecialType.System_Boolean) return 'b';
            if (FastRead(t, "a") != null) return 'n';
            var row = values ? ValueRow(t) : null;
            return row != null ? (char)('0' + row.Kind) : '\0';
        }

        /// <summary>How the entry writes a result of the type ($V the member's value): into the double, or a value's components into the floats.</summary>
        static string ResultWrite(ITypeSymbol t)
        {
            if (t.SpecialType == SpecialType.System_Boolean) return "*r = ($V) ? 1 : 0;";
            if (t.TypeKind == TypeKind.Enum) return "*r = LuaStack.EnumNumber($V);";
            if (FastRead(t, "a") != null) return "*r = (double)($V);";
            var row = ValueRow(t);
            if (row == null) return null;
            string name = TypeConv.Name(t);
            var sb = new StringBuilder("{ var rv = $V;");
            if (IsFloatRow(t, row)) sb.Append($" if (sizeof({name}) == {4 * row.Fields.Length}) *({name}*)v = rv; else {{");
            for (int k = 0; k < row.Fields.Length; k++) sb.Append($" v[{k}] = rv.{row.Fields[k]};");
            if (IsFloatRow(t, row)) sb.Append(" }");
            return sb.Append(" }").ToString();
        }

        /// <summary>
        /// A value argument taken from its floats, the k-th value of the call: read whole where the type is its row's
        /// floats and nothing else (a struct assembled field by field and then passed is written and read back in
        /// pieces of different sizes, which stalls the processor), otherwise built field by field.
        /// </summary>
        static string ValueRead(ITypeSymbol t, int k)
        {
            var row = ValueRow(t);
            string name = TypeConv.Name(t);
            string built = $"new {name} {{ {string.Join(", ", row.Fields.Select((f, i) => $"{f} = v[{4 * k + i}]"))} }}";
            // the size is a constant the compiler folds: the test costs nothing and keeps a type with more in it right
            return IsFloatRow(t, row) ? $"(sizeof({name}) == {4 * row.Fields.Length} ? *({name}*)(v + {4 * k}) : {built})" : built;
        }

        /// <summary>True when the type's instance fields that this compilation sees are its row's, in order (floats, see ValueRow).</summary>
        static bool IsFloatRow(ITypeSymbol t, LuaRuntime.ValueTypeRow row)
        {
            var fields = t.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic).Select(f => f.Name).ToList();
            return fields.SequenceEqual(row.Fields);
        }

        /// <summary>A marked member that cannot take the FFI path: reported, and left on the C API glue.</summary>
        void Refuse(ISymbol member, string why)
        {
            findings.Add(new Finding(Diagnostics.FastMemberId, new[] { member?.ToDisplayString() ?? entry.FullName, why }.ToEquatable(),
                LocationModel.From(entry.Where)));
        }

        readonly HashSet<string> fastTaken = new HashSet<string>();

        /// <summary>Reports every name in FastMembers that names no member at all.</summary>
        void CheckMarks()
        {
            foreach (string name in entry.FastMembers)
                if (!fastTaken.Contains(name) && !type.GetMembers(name).Any(m => m.DeclaredAccessibility == Accessibility.Public))
                    findings.Add(new Finding(Diagnostics.FastMemberId, new[] { entry.FullName + "." + name, "the class has no public member of that name" }.ToEquatable(),
                        LocationModel.From(entry.Where)));
        }

        FastModel FastMethod(Variant v)
        {
            bool marked = Marked(v.Method.Name);
            if (!marked && (!FastAllowed || entry.Fast != FastMode.All)) return null;
            string why = null;
            var m = v.Method;
            if (v.IsParams || v.CallCount != m.Parameters.Length || m.MethodKind != MethodKind.Ordinary) why = "it has optional or params parameters";
            string resultWrite = m.ReturnsVoid ? null : ResultWrite(m.ReturnType);
            if (why == null && !m.ReturnsVoid && (resultWrite == null || (!marked && FastKind(m.ReturnType, false) == '\0')))
                why = "its result is not a number, boolean, enumeration or value type";
            var reads = new List<string>();
            var shape = new StringBuilder(v.IsStatic ? "s" : "i");
            int doubles = 0, values = 0;
            for (int i = 0; i < m.Parameters.Length && why == null; i++)
            {
                var p = m.Parameters[i];
                char k = p.RefKind == RefKind.None ? FastKind(p.Type, marked) : '\0';
                if (k == '\0') { why = "parameter " + p.Name + " is not a number, boolean, enumeration or value type"; break; }
                shape.Append(k);
                reads.Add(char.IsDigit(k) ? ValueRead(p.Type, values++) : FastRead(p.Type, "a" + doubles++));
            }
            if (why == null && marked) why = CallsBack(m);
            if (why != null)
            {
                if (marked) Refuse(m, why);
                return null;
            }
            if (marked) fastTaken.Add(m.Name);
            shape.Append('>').Append(m.ReturnsVoid ? 'v' : FastKind(m.ReturnType, true));
            return new FastModel("Ffi_" + m.Name, shape.ToString(), v.IsStatic, reads.ToEquatable(), resultWrite, true);
        }

        /// <summary>The fast getter and setter of a variable of a number or boolean type (or, marked, an enumeration or value type).</summary>
        VariableModel FastVariable(VariableModel v, ITypeSymbol t, bool isConst, bool plainGet, bool plainSet, ISymbol member = null)
        {
            bool marked = Marked(v.Name);
            if (marked)
            {
                string why = isConst ? "it is a constant" : FastKind(t, true) == '\0' ? "its type is not a number, boolean, enumeration or value type" : null;
                if (why == null && member is IPropertySymbol p)
                    why = (v.Get ? CallsBack(p.GetMethod) : null) ?? (v.Set ? CallsBack(p.SetMethod) : null);
                if (why != null) { Refuse(member, why); return v; }
                fastTaken.Add(v.Name);
            }
            else if (!FastAllowed || v.IsStatic || isConst) return v;
            char k = FastKind(t, marked);
            if (k == '\0') return v;
            bool all = marked || entry.Fast == FastMode.All;
            bool get = v.Get && (all || plainGet), set = v.Set && (all || plainSet);
            if (!get && !set) return v;
            // a static variable's accessors are called with the class table first, which the entry does not take
            string self = v.IsStatic ? "x" : "i";
            bool guardGet = all && !plainGet, guardSet = all && !plainSet;
            string read = char.IsDigit(k) ? ValueRead(t, 0) : FastRead(t, "a0");
            return v with
            {
                FastGet = get ? new FastModel("FfiGet_" + v.Name, self + ">" + k, v.IsStatic, default, ResultWrite(t), guardGet) : null,
                FastSet = set ? new FastModel("FfiSet_" + v.Name, self + k + ">v", v.IsStatic, new[] { read }.ToEquatable(), null, guardSet) : null,
            };
        }

        /// <summary>
        /// Why a member whose source this compilation holds may call back into the scripts: it (or a method or
        /// accessor of this compilation that it calls, at any depth) invokes a callback or event, or reaches
        /// the binding runtime. Null when nothing is seen; a member from a referenced assembly is taken on the
        /// binding line's word (and the runtime refuses a call back at run time).
        /// </summary>
        string CallsBack(IMethodSymbol method)
        {
            var seen = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
            var work = new Stack<IMethodSymbol>();
            if (method != null) work.Push(method);
            while (work.Count > 0)
            {
                var m = work.Pop();
                if (!seen.Add(m.OriginalDefinition)) continue;
                if (m.MethodKind == MethodKind.DelegateInvoke) return "it calls a callback (" + m.ContainingType.ToDisplayString() + ")";
                if (InRuntime(m.ContainingType)) return "it calls the binding runtime (" + m.ToDisplayString() + ")";
                foreach (var r in m.DeclaringSyntaxReferences)
                {
                    var node = r.GetSyntax();
                    var model = conv.Compilation.GetSemanticModel(node.SyntaxTree);
                    foreach (var n in node.DescendantNodesAndSelf())
                    {
                        ISymbol s = n is InvocationExpressionSyntax || n is IdentifierNameSyntax || n is MemberAccessExpressionSyntax
                            || n is ObjectCreationExpressionSyntax || n is ImplicitObjectCreationExpressionSyntax || n is ElementAccessExpressionSyntax
                            ? model.GetSymbolInfo(n).Symbol : null;
                        switch (s)
                        {
                            case IMethodSymbol called: work.Push(called); break;
                            case IPropertySymbol prop:
                                if (prop.GetMethod != null) work.Push(prop.GetMethod);
                                if (prop.SetMethod != null) work.Push(prop.SetMethod);
                                break;
                            case IEventSymbol ev: return "it raises or changes an event (" + ev.ToDisplayString() + ")";
                            case IFieldSymbol f when f.Type.TypeKind == TypeKind.Delegate && n.Parent is InvocationExpressionSyntax:
                                return "it calls a callback (" + f.ToDisplayString() + ")";
                        }
                        if (s != null && InRuntime(s.ContainingType)) return "it uses the binding runtime (" + s.ToDisplayString() + ")";
                    }
                }
            }
            return null;
        }

        static bool InRuntime(INamedTypeSymbol t) => t != null && t.ContainingNamespace?.ToDisplayString() == "LuaRuntime";
    }
}
