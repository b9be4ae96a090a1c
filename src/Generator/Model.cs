using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace System.Runtime.CompilerServices
{
    // Records on netstandard2.0 need this marker type.
    static class IsExternalInit { }
}

namespace Bindings.Generator
{
    /// <summary>An array compared by its elements, so models built from unchanged code compare equal.</summary>
    readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    {
        readonly T[] items;

        public EquatableArray(IEnumerable<T> items) { this.items = items?.ToArray() ?? Array.Empty<T>(); }

        public int Count => items?.Length ?? 0;
        public T this[int i] => items[i];

        public bool Equals(EquatableArray<T> other)
        {
            if (Count != other.Count) return false;
            var cmp = EqualityComparer<T>.Default;
            for (int i = 0; i < Count; i++)
                if (!cmp.Equals(items[i], other.items[i])) return false;
            return true;
        }

        public override bool Equals(object obj) => obj is EquatableArray<T> other && Equals(other);

        public override int GetHashCode()
        {
            int h = Count;
            var cmp = EqualityComparer<T>.Default;
            for (int i = 0; i < Count; i++) h = h * 31 + (items[i] == null ? 0 : cmp.GetHashCode(items[i]));
            return h;
        }

        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(items ?? Array.Empty<T>())).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    static class EquatableArrayExtensions
    {
        public static EquatableArray<T> ToEquatable<T>(this IEnumerable<T> items) => new EquatableArray<T>(items);
    }

    /// <summary>
    /// How one host type crosses the VM stack: code templates for the argument check, the overload
    /// type test and the push. Placeholders: $I the stack index, $V the value.
    /// </summary>
    sealed record ConvModel(string Check, string Test, string Push, string Loose = null)
    {
        public string CheckAt(string index) => Check.Replace("$I", index);
        public string TestAt(string index) => Test.Replace("$I", index);
        /// <summary>The test of everything the check takes (a number as a text, a numeric text as a number).</summary>
        public string LooseAt(string index) => (Loose ?? Test).Replace("$I", index);
        public string PushOf(string value) => Push.Replace("$V", value);
    }

    enum ParamMode { In, Out, Ref, Params }

    /// <summary>One parameter of a call: its type, how it is passed and crosses; for params the element's type and read.</summary>
    sealed record ParamModel(string TypeName, ParamMode Mode, ConvModel Conv, string ElementTypeName, string ElementRead);

    /// <summary>A call through an indexer rather than a named method: its get (obj[a]) or its set (obj[a] = v).</summary>
    enum IndexerAccess { None, Get, Set }

    /// <summary>One way to call a method or constructor: the parameters it is called with and its result (null type: none).</summary>
    sealed record VariantModel(string MethodName, bool IsStatic, int ArgCount, bool IsParams,
        EquatableArray<ParamModel> Params, string ResultTypeName, ConvModel ResultConv, IndexerAccess Indexer = IndexerAccess.None);

    /// <summary>
    /// The overloads registered under one script name, and the text of a call that matches none; Fast: its FFI entry, if any;
    /// Overloaded: the variants come from more than one method, so every branch tests its argument types.
    /// </summary>
    sealed record OverloadSet(string Name, string Glue, string NoMatch, bool IsNew, EquatableArray<VariantModel> Variants, FastModel Fast = null,
        bool Overloaded = false);

    /// <summary>
    /// A constant (registered as a number) or a variable with its getter and setter (and their FFI entries, if any);
    /// an event member has the callback type of its handlers in EventType and no conversion.
    /// </summary>
    sealed record VariableModel(string Name, string Member, string Constant, bool IsStatic, ConvModel Conv, bool Get, bool Set,
        FastModel FastGet = null, FastModel FastSet = null, string EventType = null);

    /// <summary>
    /// The unmanaged entry of a member called through the FFI: its name, the runtime's shape of it, each
    /// argument as read in the entry (from its double a{i}, or from the value floats v), how the result is
    /// written ($V the member's value; null: none), and whether the entry marks the VM as inside a call that must
    /// not call back (every entry but a plain memory access).
    /// </summary>
    sealed record FastModel(string Entry, string Shape, bool IsStatic, EquatableArray<string> Reads, string ResultWrite, bool Guarded)
    {
        int Doubles => Shape.Substring(1, Shape.IndexOf('>') - 1).Count(c => c == 'n' || c == 'b');
        bool Values => Shape.Any(char.IsDigit);

        /// <summary>The entry's parameters, in the order the FFI passes them.</summary>
        public IEnumerable<string> Parameters
        {
            get
            {
                yield return "int owner";
                if (!IsStatic) yield return "IntPtr ud";
                for (int i = 0; i < Doubles; i++) yield return "double a" + i;
                if (Values) yield return "float* v";
                yield return "double* r";
            }
        }

        /// <summary>The entry's function pointer type: (VM id[, the object's userdata], doubles[, float*], double*) -> status.</summary>
        public string PointerType
        {
            get
            {
                var parts = new List<string> { "int" };
                if (!IsStatic) parts.Add("IntPtr");
                for (int i = 0; i < Doubles; i++) parts.Add("double");
                if (Values) parts.Add("float*");
                parts.Add("double*");
                parts.Add("int");
                return "delegate* unmanaged<" + string.Join(", ", parts) + ">";
            }
        }
    }

    /// <summary>The script constructor of a callback type the class declares.</summary>
    sealed record DelegateCtorModel(string Name, string TypeName);

    /// <summary>Everything the binding class of one type is written from.</summary>
    sealed record TypeModel(
        BindKind Kind,
        string WrapName,
        string FullName,
        string ScriptName,
        string TypeName,
        bool IsValueType,
        string BaseArg,
        ConvModel Self,
        EquatableArray<string> EnumFields,
        EquatableArray<OverloadSet> Methods,
        OverloadSet New,
        bool HasEquality,
        EquatableArray<VariableModel> Variables,
        EquatableArray<DelegateCtorModel> DelegateCtors,
        EquatableArray<string> Skipped,
        string GoneFlag = null);

    /// <summary>Shared generated helpers, in the order they were first needed.</summary>
    abstract record HelperModel(string Id);

    sealed record ValueHelper(string Id, string TypeName, string Kind, EquatableArray<string> Fields) : HelperModel(Id);

    /// <summary>Bounds (centre and size) or a ray (origin and direction) over a mapped 3D vector type.</summary>
    sealed record BoundsHelper(string Id, string TypeName, string VectorTypeName, string What, string A, string B) : HelperModel(Id);

    sealed record ElementReader(string Id, string TypeName, string Read) : HelperModel(Id);

    /// <summary>A script constructor of the delegate table registered in a module.</summary>
    sealed record ConstructorRef(string ScriptName, string BinderName);

    /// <summary>A module of the registry: its classes (configuration order, then added bases), constructors, nested modules.</summary>
    sealed record ModuleModel(string Name, EquatableArray<string> Wraps, EquatableArray<ConstructorRef> Constructors, EquatableArray<ModuleModel> Children);

    /// <summary>One row of the delegate factory's table; rows with a problem are reported and not written.</summary>
    sealed record DelegateModel(
        int Index,
        string TypeName,
        string Display,
        string MemberName,
        string ScriptName,
        string ModulePath,
        string BinderName,
        string Problem,
        string ResultTypeName,
        EquatableArray<string> ParamTypes,
        EquatableArray<string> ArgPushes,
        EquatableArray<string> ResultReads)
    {
        public string EventClass => MemberName + "_Event";
        public bool ReturnsVoid => ResultTypeName == null;
    }

    /// <summary>A source position carried by value (a Location is tied to its compilation).</summary>
    sealed record LocationModel(string Path, TextSpan Span, LinePositionSpan Lines)
    {
        public static LocationModel From(Location l) =>
            l == null || !l.IsInSource ? null : new LocationModel(l.SourceTree?.FilePath ?? "", l.SourceSpan, l.GetLineSpan().Span);

        public Location ToLocation() => Location.Create(Path, Span, Lines);
    }

    /// <summary>A diagnostic to report: its id, message arguments and where.</summary>
    sealed record Finding(string Id, EquatableArray<string> Args, LocationModel Where);

    /// <summary>The whole result of the parse step; the emit step reads only this.</summary>
    sealed record BindingModel(
        EquatableArray<TypeModel> Types,
        ModuleModel Root,
        bool InstallsDelegateOperators,
        EquatableArray<string> AliasLines,
        EquatableArray<DelegateModel> Delegates,
        EquatableArray<HelperModel> Helpers,
        EquatableArray<Finding> Findings,
        EquatableArray<string> NamespaceLines = default,
        string GoneRule = null)
    {
        public static readonly BindingModel Empty = new BindingModel(default, null, false, default, default, default, default);
        public bool IsEmpty => Root == null;
    }
}
