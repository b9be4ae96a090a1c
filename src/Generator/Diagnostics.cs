using Microsoft.CodeAnalysis;

namespace Bindings.Generator
{
    /// <summary>What the generator reports: members it leaves out, callback types it cannot write.</summary>
    static class Diagnostics
    {
        public const string NotBoundId = "LUAB001";
        public const string GenericId = "LUAB002";
        public const string DelegateRowId = "LUAB003";
        public const string FastMemberId = "LUAB004";
        const string Category = "LuaBindings";

        /// <summary>A member whose type or shape cannot cross to the scripts: a script calling it would fail at run time.</summary>
        public static readonly DiagnosticDescriptor NotBound = new DiagnosticDescriptor(
            NotBoundId, "Member not bound", "{0} not bound: {1}", Category, DiagnosticSeverity.Warning, true,
            "The binding leaves this member out; scripts that use it fail at run time. Change its signature, or suppress the warning where the class is bound if the member is host-only.");

        /// <summary>A generic method: the scripts have no type arguments to give it.</summary>
        public static readonly DiagnosticDescriptor GenericNotBound = new DiagnosticDescriptor(
            GenericId, "Generic member not bound", "{0} not bound: {1}", Category, DiagnosticSeverity.Warning, true,
            "Scripts cannot give type arguments; bind an overload that takes a Type, or suppress the warning where the class is bound.");

        /// <summary>A row of the callback table whose glue cannot be written.</summary>
        public static readonly DiagnosticDescriptor DelegateRow = new DiagnosticDescriptor(
            DelegateRowId, "Callback type cannot be generated", "row {0} ({1}) cannot be generated: {2}", Category, DiagnosticSeverity.Error, true);

        /// <summary>A member marked for the FFI path that cannot take it, or that may call back into the scripts.</summary>
        public static readonly DiagnosticDescriptor FastMember = new DiagnosticDescriptor(
            FastMemberId, "Member cannot be called through the FFI", "{0} is marked in FastMembers but {1}", Category, DiagnosticSeverity.Warning, true,
            "An FFI call must never re-enter the VM, and it carries only numbers, booleans, enumerations and value types. Take the member out of FastMembers.");

        public static Diagnostic Make(Finding f, Compilation compilation)
        {
            var descriptor = f.Id == GenericId ? GenericNotBound : f.Id == DelegateRowId ? DelegateRow : f.Id == FastMemberId ? FastMember : NotBound;
            object[] args = new object[f.Args.Count];
            for (int i = 0; i < args.Length; i++) args[i] = f.Args[i];
            return Diagnostic.Create(descriptor, Place(f.Where, compilation), args);
        }

        static Location Place(LocationModel where, Compilation compilation)
        {
            if (where == null) return Location.None;
            foreach (var tree in compilation.SyntaxTrees)
                if (tree.FilePath == where.Path) return Location.Create(tree, where.Span);
            return where.ToLocation();
        }
    }
}
