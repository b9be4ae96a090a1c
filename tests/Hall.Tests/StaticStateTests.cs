using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>
/// The hall's and the engine's state lives in the run (<see cref="HallRun"/>) or the world
/// (<see cref="World"/>), never in a static field: a static outlives the run, so one test's (or one
/// boot's) leftovers reach the next. This check lists every static field of the two assemblies that
/// can hold changing state and fails on any that is not in the allow-list below.
/// <para>
/// A static field is taken as state unless it is a constant, or a readonly field whose value cannot
/// change: a primitive, an enum, a string, a value type made only of such, or a delegate that holds no
/// object (a static method or a lambda that captures nothing). Compiler-made caches of lambdas are not
/// state. The backing fields of static auto-properties are static fields and are checked like any other.
/// </para>
/// </summary>
public class StaticStateTests
{
    // Static fields that may stay, each with why. Keyed "Namespace.Type.field" (nested types with '+');
    // a key ending in '*' stands for every field whose key starts with what comes before it.
    static readonly Dictionary<string, string> Allowed = new()
    {
        // ---- the current run and world: what every static facade forwards to ----
        ["HallCore.HallRun.current"] = "the run the script-visible statics forward to",
        ["Engine.World.current"] = "the world the engine's facades forward to",
        ["HallCore.HallRun.flows"] = "null in the program; tests switch on a run per flow of execution, so that they run side by side",
        ["Engine.World.flows"] = "null in the program; tests switch on a world per flow of execution, so that they run side by side",
        ["mom.NetworkContext.owner"] = "the host's hook that names the run's network context, set once at start-up",
        ["mom.NetworkContext.standalone"] = "the message library's own context when no host names one (the benchmarks)",
        ["BuglyAgentState.reporting"] = "per thread: a report being made on this thread is not reported again",
        ["BuglyAgentState.NetworkFailures"] = "a fixed set of exception names, filled once",

        // ---- caches of immutable data, built once ----
        ["HallCore.TextForms.Invariant"] = "the invariant culture, never changed",
        ["HallCore.DataFiles.Utf8"] = "the files' encoding, never changed",
        ["RichTextParser.tags"] = "the tag patterns, filled once and only read",
        ["RichText.outlineOffsets"] = "four constant offsets, only read",
        ["Engine.CMath.sincosf"] = "the C library's sine-cosine, looked up once and never changed",
        ["Engine.PngEncoder.table"] = "the CRC table, computed once",
        ["Engine.ZipCrc32.table"] = "the CRC table, computed once",
        ["HttpCache.table"] = "the CRC table, computed once",
        ["Fenlo_ItemLayout.RowNames"] = "the reel cells' names, made once and only read",
        ["Fenlo_ItemGraphic.ColumnRows"] = "the reel grid's row counts, fixed and only read",
        ["BJL_ScrollTableIndexCallback.ColumnNames"] = "the road chart's column names, made once and only read",
        ["BJL_ScrollTableIndexCallback.RowNames"] = "the road chart's row names, made once and only read",

        // ---- the binding's fixed tables: the trampoline pool and the generated callback table ----
        ["HallCore.TrampolinePool.Shared"] = "the pool of the 100 static trampolines and their entries",
        ["HallCore.TryCatchInfo.frames"] = "per thread: the trampolines' call frames of the VM running on it",
        ["HallCore.TryCatchInfo.depth"] = "per thread: the trampolines' call depth of the VM running on it",
        ["DelegateFactory.dict"] = "the generated callback table, by callback type (a script-visible name)",
        ["DelegateFactory.factory"] = "the generated callback table's factory (a script-visible name)",
        ["DelegateFactory.nop_*"] = "the no-op callback of each callback type, made once on first use",

        // ---- mirrors of process-wide state ----
        ["HallCore.Util.codePagesRegistered"] = "the encoding provider list is the process's: registered once",

        // ---- the hall's layers: what belongs to the whole process, each with why ----
        // -- binding/ --
        ["HallCore.Tarvix_ManualWrap.lua"] = "the trampoline table: its entries live as long as the process",
        ["HallCore.Tarvix_ManualWrap.entries"] = "the trampoline table: its entries live as long as the process",
        // -- net/ --
        ["IO.Tarvix_WebSocketDelegate.strictUtf8"] = "an encoding, never changed",
        ["Http.HttpManager.shared"] = "one pooled HTTP handler for the process, as the runtime advises",
        ["mom.Loop.current"] = "per thread: the loop whose thread this is",
        // -- platform/ --
        ["DGS_DetailDebugger.tabNames"] = "fixed tab names, never changed",
        ["HttpMapWebClient.client"] = "one HTTP client for the process, as the runtime advises",
        // -- the engine: what belongs to the whole process, each with why --
        // -- the engine (animation/) --
        ["Engine.ClipTrack.names"] = "a cache of immutable data",
        ["Engine.Shader.builtIn"] = "the renderer's own shaders by name, filled once and only read",
        ["Engine.StateObserver.types"] = "registered once by code, read-only afterwards",
        // -- the engine (assets/) --
        ["Engine.AssetArchive.open"] = "every open archive of the process, so that unloading all reaches each",
        ["Engine.AudioClip.Released"] = "set by the backend for its one window or device",
        ["Engine.Font.Released"] = "set by the backend for its one window or device",
        ["Engine.Texture.Released"] = "set by the backend for its one window or device",
        ["Engine.Mesh.Released"] = "set by the backend for its one window or device",
        // -- the engine (audio/) --
        ["Engine.AudioSource.Output"] = "set by the backend for its one window or device",
        // -- the engine (core/) --
        ["Engine.Cloner.plans"] = "a cache of immutable data",
        ["Engine.ComponentTypeInfo.cache"] = "a cache of immutable data",
        ["Engine.EngineObject.nextId"] = "the process's own: its data folder, console or unique ids, never per run",
        ["Engine.MethodCache.cache"] = "a cache of immutable data",
        // -- the engine (diagnostics/) --
        ["Engine.SystemInfo.os"] = "a cache of immutable data",
        ["Engine.SystemInfo.cpu"] = "a cache of immutable data",
        ["Engine.SystemInfo.memoryMb"] = "a cache of immutable data",
        ["Engine.SystemInfo.model"] = "a cache of immutable data",
        ["Engine.SystemInfo.deviceId"] = "a cache of immutable data",
        ["Engine.SystemInfo.GraphicsDeviceName"] = "set by the backend for its one window or device",
        ["Engine.SystemInfo.GraphicsDeviceVendor"] = "set by the backend for its one window or device",
        ["Engine.SystemInfo.GraphicsDeviceType"] = "set by the backend for its one window or device",
        ["Engine.SystemInfo.GraphicsDeviceId"] = "set by the backend for its one window or device",
        ["Engine.SystemInfo.GraphicsDeviceVendorId"] = "set by the backend for its one window or device",
        ["Engine.SystemInfo.GraphicsMemorySize"] = "set by the backend for its one window or device",
        // -- the engine (events/) --
        ["Engine.Events.UiExecute+Lists`1.pool"] = "per thread, empty between calls",
        // -- the engine (http/) --
        ["Engine.Http.HttpDownload.shared"] = "one HTTP client for the process, as the runtime advises",
        // -- the engine (immediategui/) --
        ["Engine.ImmediateGui.TextMeasurer"] = "set by the backend for its one window or device",
        ["Engine.ImmediateGui.measureCache"] = "set by the backend for its one window or device",
        ["Engine.ImmediateGui.cachedMeasurer"] = "set by the backend for its one window or device",
        // -- the engine (layout/) --
        ["Engine.Layout.LayoutSystem.roots"] = "per thread: scratch of one layout pass",
        // -- the engine (rendering/) --
        ["Engine.ImageEffects.building"] = "per thread, empty between calls",
        // -- the engine (runtime/) --
        ["Engine.Application.persistentOverride"] = "the process's own: its data folder, console or unique ids, never per run",
        ["Engine.Application.identifier"] = "the process's own: its data folder, console or unique ids, never per run",
        ["Engine.Clipboard.reader"] = "set by the backend for its one window or device",
        ["Engine.Clipboard.writer"] = "set by the backend for its one window or device",
        ["Engine.Log.console"] = "the process's own: its data folder, console or unique ids, never per run",
        ["Engine.Log.ConsoleEnabled"] = "the process's own: its data folder, console or unique ids, never per run",
        ["Engine.Log.raising"] = "per thread, empty between calls",
        // -- the engine (templates/) --
        ["Engine.ComponentRegistry.byName"] = "registered once by code, read-only afterwards",
        ["Engine.ComponentRegistry.byType"] = "registered once by code, read-only afterwards",
        ["Engine.ValueCodec`1.write"] = "registered once by code, read-only afterwards",
        ["Engine.ValueCodec`1.read"] = "registered once by code, read-only afterwards",
        // -- the engine (text/) --
        ["Engine.DynamicFont.withRetired"] = "set by the backend for its one window or device",
        ["Engine.DynamicFont.Resolver"] = "set by the backend for its one window or device",
        ["Engine.Label.measurer"] = "per thread: scratch of one measurement",
        // -- the engine (ui/) --
        ["Engine.Graphic.effectScratch"] = "per thread, empty between calls",
        ["Engine.UI.CanvasWalk.stack"] = "per thread, empty between calls",
        ["Engine.UI.TextMeasure.measure"] = "set by the backend for its one window or device",
    };

    static readonly Assembly[] Scanned = { typeof(HallRun).Assembly, typeof(World).Assembly };

    [Fact]
    public void No_mutable_static_field_outside_the_allow_list()
    {
        var offenders = new List<string>();
        var seen = new HashSet<string>();
        foreach (Assembly asm in Scanned)
            foreach (FieldInfo f in MutableStatics(asm.GetTypes()))
            {
                string key = Key(f);
                string entry = AllowedBy(key);
                if (entry == null) offenders.Add(key + " (" + f.FieldType.Name + ")");
                else seen.Add(entry);
            }
        Assert.True(offenders.Count == 0, "mutable static fields outside the allow-list; move them into the run or the world:\n  " + string.Join("\n  ", offenders));
        // an entry whose field has gone (moved or renamed) is taken out of the list
        string[] stale = Allowed.Keys.Where(k => !seen.Contains(k)).ToArray();
        Assert.True(stale.Length == 0, "allow-list entries with no such mutable static field:\n  " + string.Join("\n  ", stale));
    }

#pragma warning disable CS0067, CS0169, CS0414, CS0649, IDE0044, IDE0051, IDE0052   // the fields are only looked at
    static class Sample
    {
        const int Constant = 1;
        static readonly string Text = "t";
        static readonly (int, float) Pair = (1, 2f);
        static readonly object Key = new();
        static readonly Func<int> Pure = static () => 1;
        static readonly Func<int> Captures = new Counter().Next;
        static int count;
        static readonly List<int> List = new();
        static readonly int[] Table = { 1 };
        static string Property { get; set; }
        [ThreadStatic] static int perThread;
        static event Action Changed;

        sealed class Counter
        {
            int n;
            public int Next() => ++n;
        }
    }
#pragma warning restore CS0067, CS0169, CS0414, CS0649, IDE0044, IDE0051, IDE0052

    [Fact]
    public void The_scan_finds_state_in_fields_auto_properties_and_events_and_passes_constants_and_immutable_values()
    {
        string[] found = MutableStatics(new[] { typeof(Sample) }).Select(Key).Select(k => k[(k.LastIndexOf('.') + 1)..]).Order().ToArray();
        Assert.Equal(new[] { "Captures", "Changed", "List", "Property", "Table", "count", "perThread" }.Order(), found);
    }

    static IEnumerable<FieldInfo> MutableStatics(IEnumerable<Type> types) =>
        from type in types
        where !IsCompilerCache(type)
        from f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && !IsImmutable(f)
        select f;

    static string AllowedBy(string key) =>
        Allowed.ContainsKey(key) ? key : Allowed.Keys.FirstOrDefault(k => k.EndsWith('*') && key.StartsWith(k[..^1], StringComparison.Ordinal));

    /// <summary>"Namespace.Type.field"; an auto-property's backing field by the property's name.</summary>
    static string Key(FieldInfo f)
    {
        string name = f.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField")) name = name[1..name.IndexOf('>')];
        return f.DeclaringType.FullName + "." + name;
    }

    // The compiler's lambda caches (<>c) and its private implementation details hold no state of ours.
    static bool IsCompilerCache(Type type) =>
        type.Name.StartsWith('<') && type.IsDefined(typeof(CompilerGeneratedAttribute), false)
        || type.DeclaringType != null && IsCompilerCache(type.DeclaringType);

    static bool IsImmutable(FieldInfo f)
    {
        if (!f.IsInitOnly || f.IsDefined(typeof(ThreadStaticAttribute))) return false;
        Type t = f.FieldType;
        if (IsImmutableType(t, 0)) return true;
        if (f.DeclaringType.ContainsGenericParameters || t.IsValueType || t.IsArray) return false;
        if (typeof(Delegate).IsAssignableFrom(t))
            return f.GetValue(null) is not Delegate d || d.GetInvocationList().All(HoldsNothing);
        // an object whose class (the value's own, a subclass perhaps) has no fields holds nothing
        return InstanceFields(t).Length == 0 && (f.GetValue(null) is not { } value || InstanceFields(value.GetType()).Length == 0);
    }

    // A delegate to a static method, or to a lambda of the compiler's cache class that captures nothing.
    static bool HoldsNothing(Delegate d) =>
        d.Target == null || IsCompilerCache(d.Target.GetType()) && d.Target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;

    static bool IsImmutableType(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        // compiled patterns and search sets (the regex generator's caches included) never change
        if (typeof(System.Text.RegularExpressions.Regex).IsAssignableFrom(t)) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Buffers.SearchValues<>)) return true;
        if (depth > 4 || t.ContainsGenericParameters) return false;
        if (!t.IsValueType) return false;
        // a readonly value-type field is never changed in place: it is immutable when what it holds is
        return InstanceFields(t).All(x => IsImmutableType(x.FieldType, depth + 1));
    }

    static FieldInfo[] InstanceFields(Type t)
    {
        var fields = new List<FieldInfo>();
        for (Type b = t; b != null; b = b.BaseType) fields.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    }
}
