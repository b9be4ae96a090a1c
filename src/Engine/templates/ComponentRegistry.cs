using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Component types known to templates: a type name, a factory and the fields the type declares for storage.
/// Register a type once, e.g.
/// <code>ComponentRegistry.Register&lt;Spinner&gt;("Spinner").Field("speed", c =&gt; c.speed, (c, v) =&gt; c.speed = v).Ref("target", c =&gt; c.target, (c, v) =&gt; c.target = v);</code>
/// </summary>
public static class ComponentRegistry
{
    // kept process-wide: what code registers once: component types by name, the same for every world
    static readonly Dictionary<string, ComponentTypeEntry> byName = new();
    static readonly Dictionary<Type, ComponentTypeEntry> byType = new();

    static ComponentRegistry() => EngineComponentTypes.RegisterAll();

    /// <summary>Registers (or returns the existing entry of) a component type under <paramref name="typeName"/> (default: the type's name).</summary>
    public static ComponentType<T> Register<T>(string typeName = null) where T : Component, new()
    {
        typeName ??= typeof(T).Name;
        lock (byName)
        {
            if (byType.TryGetValue(typeof(T), out var existing)) return (ComponentType<T>)existing;
            var e = new ComponentType<T>(typeName);
            byName[typeName] = e;
            byType[typeof(T)] = e;
            return e;
        }
    }

    public static ComponentTypeEntry Find(string typeName)
    {
        lock (byName) return typeName != null && byName.TryGetValue(typeName, out var e) ? e : null;
    }

    public static ComponentTypeEntry Find(Type type)
    {
        lock (byName) return type != null && byType.TryGetValue(type, out var e) ? e : null;
    }
}

/// <summary>A registered component type with its stored fields.</summary>
public abstract class ComponentTypeEntry
{
    internal readonly List<FieldEntry> fields = new();

    protected ComponentTypeEntry(string name, Type type) { Name = name; Type = type; }

    public string Name { get; }
    public Type Type { get; }
    public IEnumerable<string> FieldNames => fields.Select(f => f.Name);

    internal abstract Component Create();
}

/// <summary>One stored field: how to write it and read it back. References resolve after the whole tree exists.</summary>
internal abstract class FieldEntry
{
    public string Name;
    public bool IsReference;
    public abstract void Write(Component c, Utf8JsonWriter w, Func<EngineObject, int> idOf);
    public abstract void Read(Component c, JsonElement e, Func<int, EngineObject> resolve);
}

/// <summary>A stored asset: read with the template's asset lookup; its assets can be collected when a tree is captured.</summary>
internal abstract class AssetFieldEntry : FieldEntry
{
    public abstract void ReadAsset(Component c, JsonElement e, Func<string, Type, EngineObject> assets, string source);
    public abstract void Collect(Component c, Dictionary<(string, Type), EngineObject> into);
}

public sealed class ComponentType<T> : ComponentTypeEntry where T : Component, new()
{
    internal ComponentType(string name) : base(name, typeof(T)) { }

    internal override Component Create() => new T();

    /// <summary>A value field: float, double, int, long, bool, string, an enum, or one of the vector, colour and rect types.</summary>
    public ComponentType<T> Field<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        if (!ValueCodec<TValue>.Supported) throw new ArgumentException($"Field '{name}' of {typeof(T).Name}: type {typeof(TValue).Name} cannot be stored");
        fields.Add(new ValueField<TValue> { Name = name, get = get, set = set });
        return this;
    }

    /// <summary>A reference to a scene object or component of the same tree (stored by id; outside the tree it is stored as null).</summary>
    public ComponentType<T> Ref<TRef>(string name, Func<T, TRef> get, Action<T, TRef> set) where TRef : EngineObject
    {
        fields.Add(new RefField<TRef> { Name = name, IsReference = true, get = get, set = set });
        return this;
    }

    /// <summary>A list of references, stored as an array of ids.</summary>
    public ComponentType<T> RefList<TRef>(string name, Func<T, IReadOnlyList<TRef>> get, Action<T, TRef[]> set) where TRef : EngineObject
    {
        fields.Add(new RefListField<TRef> { Name = name, IsReference = true, get = get, set = set });
        return this;
    }

    /// <summary>
    /// An asset (a sprite, a texture...) stored by its name as { "asset": name } and found again,
    /// when the template is instantiated, among the assets of the archive the template came from
    /// (or those it was captured with). An asset not found leaves the field empty, with a log line.
    /// </summary>
    public ComponentType<T> Asset<TAsset>(string name, Func<T, TAsset> get, Action<T, TAsset> set) where TAsset : EngineObject
    {
        fields.Add(new AssetField<TAsset> { Name = name, get = get, set = set });
        return this;
    }

    sealed class AssetField<TAsset> : AssetFieldEntry where TAsset : EngineObject
    {
        public Func<T, TAsset> get;
        public Action<T, TAsset> set;
        public override void Write(Component c, Utf8JsonWriter w, Func<EngineObject, int> idOf)
        {
            w.WritePropertyName(Name);
            if (get((T)c) is { IsDestroyed: false } a) { w.WriteStartObject(); w.WriteString("asset", a.Name); w.WriteEndObject(); }
            else w.WriteNullValue();
        }
        public override void Read(Component c, JsonElement e, Func<int, EngineObject> resolve) => ReadAsset(c, e, null, "template");
        public override void ReadAsset(Component c, JsonElement e, Func<string, Type, EngineObject> assets, string source)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var n) || n.ValueKind != JsonValueKind.String) { set((T)c, null); return; }
            string assetName = n.GetString();
            var found = assets?.Invoke(assetName, typeof(TAsset)) as TAsset;
            if (found is null) Log.Warning($"Template '{source}': {typeof(TAsset).Name} \"{assetName}\" for field '{Name}' of {typeof(T).Name} was not found");
            set((T)c, found);
        }
        public override void Collect(Component c, Dictionary<(string, Type), EngineObject> into)
        {
            if (get((T)c) is { IsDestroyed: false } a) into[(a.Name, typeof(TAsset))] = a;
        }
    }

    /// <summary>A field with its own JSON writer and reader.</summary>
    public ComponentType<T> Custom(string name, Action<T, Utf8JsonWriter> write, Action<T, JsonElement> read)
    {
        fields.Add(new CustomField { Name = name, write = write, read = read });
        return this;
    }

    sealed class ValueField<TValue> : FieldEntry
    {
        public Func<T, TValue> get;
        public Action<T, TValue> set;
        public override void Write(Component c, Utf8JsonWriter w, Func<EngineObject, int> idOf) { w.WritePropertyName(Name); ValueCodec<TValue>.Write(w, get((T)c)); }
        public override void Read(Component c, JsonElement e, Func<int, EngineObject> resolve) => set((T)c, ValueCodec<TValue>.Read(e));
    }

    sealed class RefField<TRef> : FieldEntry where TRef : EngineObject
    {
        public Func<T, TRef> get;
        public Action<T, TRef> set;
        public override void Write(Component c, Utf8JsonWriter w, Func<EngineObject, int> idOf)
        {
            w.WritePropertyName(Name);
            int id = idOf(get((T)c));
            if (id > 0) { w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject(); } else w.WriteNullValue();
        }
        public override void Read(Component c, JsonElement e, Func<int, EngineObject> resolve)
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && r.TryGetInt32(out int id))
                set((T)c, resolve(id) as TRef);
            else set((T)c, null);
        }
    }

    sealed class RefListField<TRef> : FieldEntry where TRef : EngineObject
    {
        public Func<T, IReadOnlyList<TRef>> get;
        public Action<T, TRef[]> set;
        public override void Write(Component c, Utf8JsonWriter w, Func<EngineObject, int> idOf)
        {
            w.WriteStartArray(Name);
            var list = get((T)c);
            if (list != null) foreach (var x in list) w.WriteNumberValue(idOf(x));
            w.WriteEndArray();
        }
        public override void Read(Component c, JsonElement e, Func<int, EngineObject> resolve)
        {
            if (e.ValueKind != JsonValueKind.Array) { set((T)c, Array.Empty<TRef>()); return; }
            var arr = new TRef[e.GetArrayLength()];
            int i = 0;
            foreach (var x in e.EnumerateArray()) arr[i++] = x.TryGetInt32(out int id) && id > 0 ? resolve(id) as TRef : null;
            set((T)c, arr);
        }
    }

    sealed class CustomField : FieldEntry
    {
        public Action<T, Utf8JsonWriter> write;
        public Action<T, JsonElement> read;
        public override void Write(Component c, Utf8JsonWriter w, Func<EngineObject, int> idOf) { w.WritePropertyName(Name); write((T)c, w); }
        public override void Read(Component c, JsonElement e, Func<int, EngineObject> resolve) => read((T)c, e);
    }
}

/// <summary>JSON form of the storable value types. Vectors, colours and rects are arrays of numbers.</summary>
internal static class ValueCodec<TValue>
{
    public static readonly bool Supported;
    static readonly Action<Utf8JsonWriter, object> write;
    static readonly Func<JsonElement, object> read;

    static ValueCodec()
    {
        var t = typeof(TValue);
        Supported = true;
        if (t == typeof(float)) { write = (w, v) => WriteFloat(w, (float)v); read = e => ReadFloat(e); }
        else if (t == typeof(double)) { write = (w, v) => w.WriteNumberValue((double)v); read = e => e.GetDouble(); }
        else if (t == typeof(int)) { write = (w, v) => w.WriteNumberValue((int)v); read = e => e.GetInt32(); }
        else if (t == typeof(long)) { write = (w, v) => w.WriteNumberValue((long)v); read = e => e.GetInt64(); }
        else if (t == typeof(bool)) { write = (w, v) => w.WriteBooleanValue((bool)v); read = e => e.GetBoolean(); }
        else if (t == typeof(string)) { write = (w, v) => { if (v == null) w.WriteNullValue(); else w.WriteStringValue((string)v); }; read = e => e.ValueKind == JsonValueKind.Null ? null : e.GetString(); }
        else if (t.IsEnum) { write = (w, v) => w.WriteStringValue(v.ToString()); read = e => e.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, e.GetInt32()) : Enum.Parse(t, e.GetString()); }
        else if (t == typeof(Vector2)) { write = (w, v) => { var x = (Vector2)v; Floats(w, x.x, x.y); }; read = e => { var f = ReadFloats(e, 2); return new Vector2(f[0], f[1]); }; }
        else if (t == typeof(Vector3)) { write = (w, v) => { var x = (Vector3)v; Floats(w, x.x, x.y, x.z); }; read = e => { var f = ReadFloats(e, 3); return new Vector3(f[0], f[1], f[2]); }; }
        else if (t == typeof(Vector4)) { write = (w, v) => { var x = (Vector4)v; Floats(w, x.x, x.y, x.z, x.w); }; read = e => { var f = ReadFloats(e, 4); return new Vector4(f[0], f[1], f[2], f[3]); }; }
        else if (t == typeof(Quaternion)) { write = (w, v) => { var x = (Quaternion)v; Floats(w, x.x, x.y, x.z, x.w); }; read = e => { var f = ReadFloats(e, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }; }
        else if (t == typeof(Color)) { write = (w, v) => { var x = (Color)v; Floats(w, x.r, x.g, x.b, x.a); }; read = e => { var f = ReadFloats(e, 4); return new Color(f[0], f[1], f[2], f[3]); }; }
        else if (t == typeof(Rect)) { write = (w, v) => { var x = (Rect)v; Floats(w, x.x, x.y, x.width, x.height); }; read = e => { var f = ReadFloats(e, 4); return new Rect(f[0], f[1], f[2], f[3]); }; }
        else Supported = false;
    }

    public static void Write(Utf8JsonWriter w, TValue v) => write(w, v);
    public static TValue Read(JsonElement e) => (TValue)read(e);

    internal static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    internal static float ReadFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? float.Parse(e.GetString(), CultureInfo.InvariantCulture) : e.GetSingle();

    static void Floats(Utf8JsonWriter w, params float[] fs)
    {
        w.WriteStartArray();
        foreach (var f in fs) WriteFloat(w, f);
        w.WriteEndArray();
    }

    internal static float[] ReadFloats(JsonElement e, int n)
    {
        var r = new float[n];
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {n} numbers");
        int i = 0;
        foreach (var x in e.EnumerateArray()) { if (i >= n) break; r[i++] = ReadFloat(x); }
        if (i < n) throw new FormatException($"expected an array of {n} numbers");
        return r;
    }
}
