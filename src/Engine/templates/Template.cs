using System.Text;

namespace Engine;

/// <summary>
/// A stored scene-object tree (template JSON, see <see cref="TemplateJson"/>) that can be instantiated any number of times.
/// Archives hand templates over as JSON bytes.
/// </summary>
public sealed class Template : EngineObject
{
    readonly byte[] json;

    Template(string name, byte[] json)
    {
        Name = name ?? "";
        this.json = json;
    }

    /// <summary>
    /// Where the assets its components name are found when it is instantiated (by name and type):
    /// the archive it came from, or the assets it was captured with.
    /// </summary>
    internal Func<string, Type, EngineObject> Assets { get; set; }

    /// <summary>The template's JSON text.</summary>
    public string Json => Encoding.UTF8.GetString(json);

    /// <summary>Makes a template from JSON bytes; null (with a log line) when they do not parse as a template.</summary>
    public static Template FromJson(byte[] utf8Json, string name = "")
    {
        if (utf8Json == null) { Log.Error($"Template '{name}': no data"); return null; }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(utf8Json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var r) || r.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                Log.Error($"Template '{name}' has no root object");
                return null;
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"Template '{name}' is not valid JSON: {e.Message}");
            return null;
        }
        return new Template(name, (byte[])utf8Json.Clone());
    }

    public static Template FromJson(string json, string name = "") => FromJson(json == null ? null : Encoding.UTF8.GetBytes(json), name);

    /// <summary>Captures the tree under <paramref name="root"/>.</summary>
    public static Template FromSceneObject(SceneObject root, string name = null)
    {
        var text = TemplateJson.Write(root);
        if (text == null) return null;
        var kept = new Dictionary<(string, Type), EngineObject>();
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (ComponentRegistry.Find(c.GetType()) is { } entry)
                foreach (var f in entry.fields)
                    if (f is AssetFieldEntry af) af.Collect(c, kept);
        var t = new Template(name ?? root.Name, Encoding.UTF8.GetBytes(text));
        if (kept.Count > 0) t.Assets = (n, type) => kept.TryGetValue((n, type), out var a) && !a.IsDestroyed ? a : null;
        return t;
    }

    /// <summary>Builds a new tree from the template; its root gets the clone suffix, like every instantiated copy.</summary>
    public SceneObject Instantiate(Transform parent = null, bool worldPositionStays = false)
    {
        if (IsDestroyed) { Log.Error("Instantiate: the template is destroyed"); return null; }
        return TemplateJson.Read(json, parent, worldPositionStays, "(Clone)", Name, Assets);
    }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var o = Instantiate(parent);
        if (o is not null) { o.Transform.position = position; o.Transform.rotation = rotation; }
        return o;
    }

    /// <summary>Builds the tree as it is stored (no clone suffix) into the scene being loaded.</summary>
    internal SceneObject InstantiateInto(Scene scene) => IsDestroyed ? null : TemplateJson.Read(json, null, false, null, Name, Assets);

    protected internal override EngineObject CloneObject(Transform parent, bool worldPositionStays) => Instantiate(parent, worldPositionStays);
}
