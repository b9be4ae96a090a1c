/*
 * Turns the model of one type into the C# source text of a static class that binds the type to
 * Lua. A single pass over the model fills two buffers side by side: the registration calls, and
 * the glue functions those calls point to. Only when both are full are they joined, with the first
 * becoming the body of Register and the second following it in the class. Registration lines keep
 * the order in which they are written, so the Begin call must come before the members and the End
 * call after them. Function names tie the two buffers together and have to agree.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindings.Generator
{
    /// <summary>
    /// Writes the binding class of one type from its model: the Register function and the glue of every member.
    /// Each glue function is an entry that only catches, around a body of its own: the body's native calls
    /// run outside the exception handler, where the JIT calls them directly.
    /// </summary>
    sealed class WrapEmitter
    {
        readonly TypeModel t;
        readonly SourceWriter register = new SourceWriter();
        readonly SourceWriter glue = new SourceWriter();

        WrapEmitter(TypeModel t)
        {
            this.t = t;
            // The buffers start at the depth where their text will land: registration lines sit
            // inside a method inside the class, glue functions directly inside the class.
            register.Indent().Indent();
            glue.Indent();
        }

        public static string Emit(TypeModel t) => new WrapEmitter(t).Emit();

        /// <summary>
        /// Quotes and escapes a string as a C# literal, so that a name or message holding a quote
        /// or backslash still gives source that compiles.
        /// </summary>
        static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

        string Emit()
        {
            // Has to run before the text below is put together, because both buffers are still
            // empty until one of these two returns.
            if (t.Kind == BindKind.Enum) EmitEnum();
            else EmitClass();

            var w = SourceWriter.File("System", "System.Runtime.CompilerServices", "System.Runtime.InteropServices", "LuaRuntime");
            // The name goes into an XML doc comment, where the angle brackets of a generic type
            // would be read as a tag.
            w.Line($"/// <summary>Binding of {t.FullName.Replace("<", "&lt;").Replace(">", "&gt;")}.</summary>");
            foreach (string s in t.Skipped) w.Line("// not bound: " + s);
            w.Open($"public static unsafe class {t.WrapName}");
            w.Open("public static void Register(LuaState L)");
            w.Append(register);
            w.Close();
            w.Append(glue);
            w.Close();
            return w.ToString();
        }

        void Reg(string line) => register.Line(line);

        /// <summary>A glue function: the catching entry, then the body written by the action.</summary>
        void Glue(string name, System.Action body)
        {
            // Each call writes two functions, so Get_x also takes the name Get_xBody, and both
            // must be free in the class. The entry is called from native code, which a managed
            // exception must not unwind into; the catch therefore turns it into the return value
            // of LuaStack.Fail.
            glue.Line();
            glue.Line("[UnmanagedCallersOnly]");
            glue.Open($"static int {name}(IntPtr L)");
            glue.Line($"try {{ return {name}Body(L); }}");
            glue.Line("catch (Exception e) { return LuaStack.Fail(L, e); }");
            glue.Close();
            glue.Line();
            // Without this attribute the JIT could inline the body into the entry's try block and
            // undo the split.
            glue.Line("[MethodImpl(MethodImplOptions.NoInlining)]");
            glue.Block($"static int {name}Body(IntPtr L)", body);
        }

        void G(string line) => glue.Line(line);

        // ------------------------------------------------------------------
        // Enumerations
        // ------------------------------------------------------------------

        void EmitEnum()
        {
            Reg($"L.BeginEnum(typeof({t.TypeName}));");
            // the values are numbers in the class table, read without a host call
            foreach (string f in t.EnumFields)
                Reg($"L.RegConstant({Lit(f)}, LuaStack.EnumNumber({t.TypeName}.{TypeParser.Esc(f)}));");
            Reg("L.RegFunction(\"IntToEnum\", &IntToEnum);");
            Glue("IntToEnum", () =>
            {
                G("LuaStack.CheckArgsCount(L, 1);");
                // A C# cast to an enum does not test for a declared member, so a number that names
                // none still becomes an enum value.
                G($"LuaStack.PushEnum(L, ({t.TypeName})LuaStack.CheckInt64(L, 1));");
                G("return 1;");
            });
            Reg("L.EndEnum();");
        }

        // ------------------------------------------------------------------
        // Classes and static libraries
        // ------------------------------------------------------------------

        void EmitClass()
        {
            bool library = t.Kind == BindKind.StaticLibrary;
            if (library) Reg($"L.BeginStaticLibrary({Lit(t.ScriptName)});");
            else Reg($"L.BeginClass(typeof({t.TypeName}), {t.BaseArg});");

            foreach (var set in t.Methods)
            {
                // A set with a fast form is registered with both functions, since the fast entry
                // may decline and leave the call to the glue. The fast entry is built from the
                // first variant alone, so such a set needs at least one variant, and that one must
                // match the fast model.
                if (set.Fast == null) Reg($"L.RegFunction({Lit(set.Name)}, &{set.Glue});");
                else
                {
                    Reg($"L.RegFastFunction({Lit(set.Name)}, &{set.Glue}, {EntryPointer(set.Fast)}, {Lit(set.Fast.Shape)});");
                    EmitEntry(set.Fast, set.Variants[0]);
                }
                EmitDispatch(set);
            }
            if (t.New != null)
            {
                Reg($"L.RegFunction(\"New\", &{t.New.Glue});");
                EmitDispatch(t.New);
            }
            if (t.HasEquality) EmitEquality();
            // __tostring is the runtime's own, set on every class table.

            foreach (var v in t.Variables)
            {
                // A constant is written as a value straight into Register and gets no glue. Its
                // text is inserted unquoted, so the model must hold a complete C# expression.
                if (v.Constant != null) Reg($"L.RegConstant({Lit(v.Name)}, {v.Constant});");
                else EmitVariable(v);
            }
            foreach (var d in t.DelegateCtors) EmitDelegateConstructor(d);
            Reg(library ? "L.EndStaticLibrary();" : "L.EndClass();");
        }

        /// <summary>One glue function for a set of variants: the count check, or branches on the count and the argument types.</summary>
        void EmitDispatch(OverloadSet set)
        {
            var variants = set.Variants;
            Glue(set.Glue, () =>
            {
                // Constructors skip both short forms, even with one variant, so a wrong argument
                // list for New ends in the set's NoMatch message.
                if (variants.Count == 1 && !variants[0].IsParams && !set.IsNew)
                {
                    G($"LuaStack.CheckArgsCount(L, {variants[0].ArgCount});");
                    EmitCall(variants[0], set.IsNew);
                    return;
                }
                if (variants.Count == 1 && variants[0].IsParams && !set.IsNew)
                {
                    G("int n = LuaNative.lua_gettop(L);");
                    // ArgCount is compared with the raw stack top, so for an instance method it
                    // has to include the object in slot 1. For a variant with a params array it is
                    // the lower limit.
                    G($"if (n < {variants[0].ArgCount}) throw new LuaException(\"invalid number of arguments: at least {variants[0].ArgCount} expected, got \" + n);");
                    EmitCall(variants[0], set.IsNew);
                    return;
                }
                G("int n = LuaNative.lua_gettop(L);");
                // exact counts first, in declaration order; then those taking any number of further arguments
                foreach (var v in variants.Where(o => !o.IsParams).Concat(variants.Where(o => o.IsParams)))
                {
                    // type tests wherever another variant takes the same count; in the other branches of overloaded
                    // methods a test of what the checks take, so that arguments that fit no overload get the
                    // method's own error rather than one overload's
                    bool shared = v.IsParams || variants.Any(o => o != v && (o.IsParams ? o.ArgCount <= v.ArgCount : o.ArgCount == v.ArgCount));
                    var cond = new List<string> { (v.IsParams ? "n >= " : "n == ") + v.ArgCount };
                    if (shared || set.Overloaded)
                    {
                        int pos = 1;
                        // Only IsStatic decides here whether slot 1 is the object, while EmitCall
                        // also looks at isNew. Constructor variants must therefore be marked
                        // static, or the tests would be one slot off from the reads.
                        if (!v.IsStatic) cond.Add(t.Self.TestAt((pos++).ToString()));
                        foreach (var p in v.Params)
                        {
                            // Out parameters take no script argument, so the position must not
                            // advance for them; elements of a params array are left to the reads
                            // in EmitCall.
                            if (p.Mode == ParamMode.Out || p.Mode == ParamMode.Params) continue;
                            string at = (pos++).ToString();
                            cond.Add(shared ? p.Conv.TestAt(at) : p.Conv.LooseAt(at));
                        }
                    }
                    // A test that accepts anything comes back as "true" and is dropped. The count
                    // test is always first in the list, so the condition cannot end up empty.
                    G("if (" + string.Join(" && ", cond.Where(c => c != "true")) + ")");
                    glue.Open();
                    EmitCall(v, set.IsNew);
                    glue.Close();
                }
                // Each branch ends in the return written by EmitCall, so this line is reached only
                // when no branch matched.
                G($"return LuaStack.Error(L, {Lit(set.NoMatch)});");
            });
        }

        void EmitCall(VariantModel v, bool isNew)
        {
            // Example: an instance method with a result and parameters (int, out int, ref int).
            // The object is slot 1, a0 is read from slot 2, a1 starts as default and uses no slot,
            // a2 is read from slot 3. The call passes a0, out a1, ref a2; then the result, a1 and
            // a2 are pushed and the glue returns 3.
            int pos = 1;
            if (!v.IsStatic && !isNew)
            {
                G($"{t.TypeName} obj = {t.Self.CheckAt("1")};");
                pos = 2;
            }
            var args = new List<string>();
            var extra = new List<int>();
            for (int i = 0; i < v.Params.Count; i++)
            {
                var p = v.Params[i];
                switch (p.Mode)
                {
                    case ParamMode.Params:
                        // the remaining arguments become the array
                        G($"int top{i} = LuaNative.lua_gettop(L);");
                        // With pos 3 and a stack top of 5 the length is 5 - 2 = 3, and the loop
                        // reads slots 3 + 0 to 3 + 2. Math.Max keeps the length from going
                        // negative, which would throw when the array is created.
                        G($"var a{i} = new {p.ElementTypeName}[Math.Max(0, top{i} - {pos - 1})];");
                        G($"for (int k = 0; k < a{i}.Length; k++) a{i}[k] = {p.ElementRead.Replace("$I", pos + " + k")};");
                        args.Add("a" + i);
                        break;
                    case ParamMode.Out:
                        G($"{p.TypeName} a{i} = default;");
                        args.Add("out a" + i);
                        extra.Add(i);
                        break;
                    default:
                        G($"{p.TypeName} a{i} = {p.Conv.CheckAt((pos++).ToString())};");
                        args.Add((p.Mode == ParamMode.Ref ? "ref a" : "a") + i);
                        if (p.Mode == ParamMode.Ref) extra.Add(i);
                        break;
                }
            }
            // For an indexer assignment the last argument is the value and those before it are the
            // index: two arguments give obj[a0] = a1. At least one argument must be present.
            string call = isNew ? $"new {t.TypeName}({string.Join(", ", args)})"
                : v.Indexer == IndexerAccess.Get ? $"obj[{string.Join(", ", args)}]"
                : v.Indexer == IndexerAccess.Set ? $"obj[{string.Join(", ", args.Take(args.Count - 1))}] = {args[args.Count - 1]}"
                : $"{(v.IsStatic ? t.TypeName : "obj")}.{v.MethodName}({string.Join(", ", args)})";
            int results = 0;
            if (v.ResultTypeName == null) G(call + ";");
            else
            {
                G($"{v.ResultTypeName} r = {call};");
                G(v.ResultConv.PushOf("r") + ";");
                results = 1;
            }
            // Out and ref values follow the result in parameter order. The returned number tells
            // Lua how many values to take from the stack, so it must equal the number of pushes.
            foreach (int i in extra) G(v.Params[i].Conv.PushOf("a" + i) + ";");
            G($"return {results + extra.Count};");
        }

        void EmitEquality()
        {
            Reg("L.RegFunction(\"__eq\", &Eq_);");
            Glue("Eq_", () =>
            {
                G("LuaStack.CheckArgsCount(L, 2);");
                if (t.IsValueType)
                {
                    G($"{t.TypeName} a = {t.Self.CheckAt("1")};");
                    G($"{t.TypeName} b = {t.Self.CheckAt("2")};");
                }
                else
                {
                    // For classes the "as" cast turns an object of another type into null instead
                    // of throwing. Locals of the declared type let C# choose that type's own ==
                    // operator, which operands typed as object would not.
                    G($"{t.TypeName} a = LuaState.ObjectAt(L, 1) as {t.TypeName};");
                    G($"{t.TypeName} b = LuaState.ObjectAt(L, 2) as {t.TypeName};");
                }
                G("LuaStack.Push(L, a == b);");
                G("return 1;");
            });
        }

        // ------------------------------------------------------------------
        // Variables
        // ------------------------------------------------------------------

        void EmitVariable(VariableModel v)
        {
            // Events leave here because code outside the declaring type may only add or remove
            // handlers, not read or assign the event.
            if (v.EventType != null)
            {
                EmitEvent(v);
                return;
            }
            // These names must match the ones passed to Glue below; an accessor the member lacks
            // is registered as null.
            string getter = v.Get ? "&Get_" + v.Name : "null", setter = v.Set ? "&Set_" + v.Name : "null";
            if (v.FastGet == null && v.FastSet == null) Reg($"L.RegVar({Lit(v.Name)}, {getter}, {setter});");
            else
            {
                // Each fast form fills two positional arguments, pointer and shape, so a missing
                // one must still supply both placeholders.
                string fastGet = v.FastGet == null ? "IntPtr.Zero, null" : $"{EntryPointer(v.FastGet)}, {Lit(v.FastGet.Shape)}";
                string fastSet = v.FastSet == null ? "IntPtr.Zero, null" : $"{EntryPointer(v.FastSet)}, {Lit(v.FastSet.Shape)}";
                Reg($"L.RegFastVar({Lit(v.Name)}, {getter}, {fastGet}, {setter}, {fastSet});");
                // The name obj refers to the local that EmitEntry declares before it writes the
                // expression.
                string owner = v.IsStatic ? t.TypeName : "obj";
                if (v.FastGet != null) EmitEntry(v.FastGet, null, $"{owner}.{v.Member}");
                if (v.FastSet != null) EmitEntry(v.FastSet, null, null, $"{owner}.{v.Member} = {v.FastSet.Reads[0]};");
            }
            string nilText = Lit("attempt to index " + v.Name + " on a nil value");
            if (v.Get)
            {
                Glue("Get_" + v.Name, () =>
                {
                    if (v.IsStatic) G(v.Conv.PushOf($"{t.TypeName}.{v.Member}") + ";");
                    else if (t.IsValueType)
                    {
                        G($"{t.TypeName} obj = {t.Self.CheckAt("1")};");
                        G(v.Conv.PushOf("obj." + v.Member) + ";");
                    }
                    else
                    {
                        G("object o = LuaState.LiveObjectAt(L, 1);");
                        G($"if (o == null) return LuaStack.Error(L, {nilText});");
                        G(v.Conv.PushOf($"(({t.TypeName})o).{v.Member}") + ";");
                    }
                    G("return 1;");
                });
            }
            if (v.Set)
            {
                Glue("Set_" + v.Name, () =>
                {
                    if (v.IsStatic) G($"{t.TypeName}.{v.Member} = {v.Conv.CheckAt("2")};");
                    else
                    {
                        // The owner is checked before slot 2 is converted, so a missing object is
                        // reported ahead of an unsuitable value. C# rejects assignment through an
                        // unboxed struct, so the model must not offer Set for instance members of
                        // value types.
                        G("object o = LuaState.LiveObjectAt(L, 1);");
                        G($"if (o == null) return LuaStack.Error(L, {nilText});");
                        G($"(({t.TypeName})o).{v.Member} = {v.Conv.CheckAt("2")};");
                    }
                    G("return 0;");
                });
            }
        }

        /// <summary>
        /// An event member: reading it gives the event, which "+" and "-" with a handler turn into the change that
        /// the assignment adds or removes; assigning anything else is the script error of an event used outside its type.
        /// </summary>
        void EmitEvent(VariableModel v)
        {
            Reg($"L.RegVar({Lit(v.Name)}, &Get_{v.Name}, &Set_{v.Name});");
            string full = Lit(t.FullName + "." + v.Name);
            string nilText = Lit("attempt to index " + v.Name + " on a nil value");
            Glue("Get_" + v.Name, () =>
            {
                G($"LuaEvents.Push(L, {full});");
                G("return 1;");
            });
            Glue("Set_" + v.Name, () =>
            {
                // The change is taken from slot 2 before the owner is looked up, so a wrong value
                // is reported ahead of a missing object.
                G($"LuaEventChange ch = LuaEvents.Change(L, 2, {full}, {Lit(t.FullName)});");
                string target;
                if (v.IsStatic) target = $"{t.TypeName}.{v.Member}";
                else
                {
                    G("object o = LuaState.LiveObjectAt(L, 1);");
                    G($"if (o == null) return LuaStack.Error(L, {nilText});");
                    target = $"(({t.TypeName})o).{v.Member}";
                }
                G($"if (ch.IsAdd) {target} += ch.Handler<{v.EventType}>();");
                G($"else {target} -= ch.Handler<{v.EventType}>();");
                G("return 0;");
            });
        }

        // ------------------------------------------------------------------
        // Entries called through the FFI
        // ------------------------------------------------------------------

        static string EntryPointer(FastModel f) => $"(IntPtr)({f.PointerType})&{f.Entry}";

        /// <summary>
        /// The unmanaged entry of a fast member: declines (the script side then runs the ordinary glue) when the
        /// slot holds no live object of the class, stores a failure for the script side to raise.
        /// </summary>
        void EmitEntry(FastModel f, VariantModel call, string read = null, string write = null)
        {
            // The statement comes from one of three sources: write for a setter, read for a
            // getter, otherwise call for a method. The emitted code refers to owner in its catch,
            // and to ud for instance members, so f.Parameters must declare those names.
            glue.Line();
            glue.Line("[UnmanagedCallersOnly]");
            glue.Open($"static int {f.Entry}({string.Join(", ", f.Parameters)})");
            // The variable is declared outside the try because the finally block below needs it;
            // EnterFast and LeaveFast are emitted under the same condition so that they stay
            // paired.
            if (f.Guarded) G("LuaState vm = LuaState.EnterFast(owner);");
            else if (!f.IsStatic) G("LuaState vm = LuaState.FastOwner(owner);");
            glue.Line("try");
            glue.Open();
            if (!f.IsStatic && t.GoneFlag != null)
            {
                // the declared rule read in place when it is the host's; any other rule is the host's to apply
                G($"{t.TypeName} obj = LuaState.ObjectOf<{t.TypeName}>(vm, ud);");
                // Null is tested first, since the flag is read through obj. Declining happens
                // before the member is touched, so running the ordinary glue afterwards does not
                // repeat any of its effects.
                G($"if (obj == null || (ReferenceEquals(vm.Host.IsGone, LuaBinder.GoneRule) ? obj.{t.GoneFlag} : vm.Host.IsGone(obj))) return LuaState.FastDecline;");
            }
            else if (!f.IsStatic)
            {
                G($"{t.TypeName} obj = LuaState.LiveObjectOf<{t.TypeName}>(vm, ud);");
                G("if (obj == null) return LuaState.FastDecline;");
            }
            string expr = read ?? (call == null ? null : $"{(call.IsStatic ? t.TypeName : "obj")}.{call.MethodName}({string.Join(", ", f.Reads)})");
            // Without a ResultWrite the expression stands as a statement and its value, if any, is
            // dropped; otherwise it replaces $V in the template that stores the result.
            if (write != null) G(write);
            else if (f.ResultWrite == null) G(expr + ";");
            else G(f.ResultWrite.Replace("$V", expr));
            G("return LuaState.FastDone;");
            glue.Close();
            G("catch (Exception e) { return LuaState.FastFail(owner, e); }");
            if (f.Guarded) G("finally { LuaState.LeaveFast(vm); }");
            glue.Close();
        }

        // ------------------------------------------------------------------
        // Constructors of nested callback types
        // ------------------------------------------------------------------

        void EmitDelegateConstructor(DelegateCtorModel d)
        {
            string fn = "Dlg_" + d.Name;
            Reg($"L.RegFunction({Lit(d.Name)}, &{fn});");
            Glue(fn, () =>
            {
                G("int n = LuaNative.lua_gettop(L);");
                G("LuaFunction func = LuaStack.CheckLuaFunction(L, 1);");
                // A function alone is converted without a table; with any other count slot 2 must
                // hold a table, and the last argument tells FromFunction which form was used.
                G($"{d.TypeName} d = n == 1");
                glue.Indent();
                G($"? LuaDelegateConversion.FromFunction<{d.TypeName}>(func, null, false)");
                G($": LuaDelegateConversion.FromFunction<{d.TypeName}>(func, LuaStack.CheckLuaTable(L, 2), true);");
                glue.Outdent();
                G($"LuaDelegateConversion.Push<{d.TypeName}>(L, d);");
                G("return 1;");
            });
        }
    }
}
