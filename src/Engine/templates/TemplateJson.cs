/*
 * Turns a scene-object tree into JSON text and back. Writing takes two passes: AssignIds numbers
 * the objects and components, then WriteNode emits them, so a reference can name something that
 * appears later. Reading mirrors this: BuildNode creates the objects and records their ids while
 * queueing field values, and Read then applies those values, the disabled flags, the name suffix,
 * the parent and finally the root's active state. ComponentRegistry decides which component types
 * and fields take part in both directions.
 */
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads and writes scene-object trees as template JSON:
/// <code>
/// { "format": 1, "root": { "id": 1, "name": "Root", "active": true, "tag": "Untagged", "layer": 0,
///     "transform": { "id": 2, "position": [0,0,0], "rotation": [0,0,0,1], "scale": [1,1,1],
///                    "rect": { "anchorMin": [..], "anchorMax": [..], "pivot": [..], "sizeDelta": [..], "anchoredPosition": [..] } },
///     "components": [ { "id": 3, "type": "Spinner", "enabled": true, "fields": { "speed": 2, "target": { "ref": 5 } } } ],
///     "children": [ ... ] } }
/// </code>
/// Ids are unique within one template; references name them. Only registered component types are stored.
/// </summary>
public static class TemplateJson
{
    public const int Format = 1;

    /// <summary>Writes the tree under <paramref name="root"/> as template JSON.</summary>
    public static string Write(SceneObject root)
    {
        // A null or destroyed root gives null, which Template.FromSceneObject passes on to its
        // caller.
        if (EngineObject.IsNullOrDestroyed(root)) return null;
        // Compares by reference, so two distinct objects keep separate ids whatever their Equals
        // says.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        AssignIds(root, ids);
        // Gives 0 for null, for a destroyed object, and for anything outside the tree or of an
        // unregistered type. Real ids start at 1, so on reading 0 resolves to null.
        int IdOf(EngineObject o) => o is not null && !o.IsDestroyed && ids.TryGetValue(o, out int id) ? id : 0;

        using var ms = new MemoryStream();
        // The writer buffers its output; this inner block disposes it, which flushes the rest into
        // the stream before ToArray is called.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WritePropertyName("root");
            WriteNode(w, root, IdOf);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Numbers an object, then its components, then each child's subtree. A root with a Transform
    /// and a Label plus one child gives root 1, Transform 2, Label 3, child 4, if the Transform is
    /// listed first.
    /// </summary>
    static void AssignIds(SceneObject o, Dictionary<EngineObject, int> ids)
    {
        // Count is read before the new entry goes in, so the first id is 1 and each later one is
        // the next number.
        ids[o] = ids.Count + 1;
        foreach (var c in o.components)
            if (c is Transform || ComponentRegistry.Find(c.GetType()) != null) ids[c] = ids.Count + 1;
        foreach (var ch in o.transform.children) AssignIds(ch.owner, ids);
    }

    static void WriteNode(Utf8JsonWriter w, SceneObject o, Func<EngineObject, int> idOf)
    {
        w.WriteStartObject();
        w.WriteNumber("id", idOf(o));
        w.WriteString("name", o.Name);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteString("tag", o.Tag);
        w.WriteNumber("layer", o.Layer);

        var t = o.transform;
        w.WriteStartObject("transform");
        w.WriteNumber("id", idOf(t));
        Vec(w, "position", t.localPosition.x, t.localPosition.y, t.localPosition.z);
        Vec(w, "rotation", t.localRotation.x, t.localRotation.y, t.localRotation.z, t.localRotation.w);
        Vec(w, "scale", t.localScale.x, t.localScale.y, t.localScale.z);
        // The presence of this block is what makes BuildNode create the object with a
        // RectTransform.
        if (t is RectTransform rt)
        {
            w.WriteStartObject("rect");
            Vec(w, "anchorMin", rt.anchorMin.x, rt.anchorMin.y);
            Vec(w, "anchorMax", rt.anchorMax.x, rt.anchorMax.y);
            Vec(w, "pivot", rt.pivot.x, rt.pivot.y);
            Vec(w, "sizeDelta", rt.sizeDelta.x, rt.sizeDelta.y);
            Vec(w, "anchoredPosition", rt.anchoredPosition.x, rt.anchoredPosition.y);
            w.WriteEndObject();
        }
        w.WriteEndObject();

        w.WriteStartArray("components");
        foreach (var c in o.components)
        {
            // The transform has its own block above. A destroyed component may already hold a
            // number from AssignIds, so ids in the output can have gaps.
            if (c is Transform || c.IsDestroyed) continue;
            var entry = ComponentRegistry.Find(c.GetType());
            if (entry == null)
            {
                Log.Warning($"Template: component type {c.GetType().Name} on '{o.Name}' is not registered and is left out");
                continue;
            }
            w.WriteStartObject();
            w.WriteNumber("id", idOf(c));
            w.WriteString("type", entry.Name);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteStartObject("fields");
            // Fields get idOf so that they can store a reference to another object as its number.
            foreach (var f in entry.fields) f.Write(c, w, idOf);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("children");
        foreach (var ch in o.transform.children) WriteNode(w, ch.owner, idOf);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The reader asks for a fixed count per property, so the number of values passed here must
    /// match: 2 for rect values, 3 for position and scale, 4 for rotation.
    /// </summary>
    static void Vec(Utf8JsonWriter w, string name, params float[] v)
    {
        w.WriteStartArray(name);
        foreach (var f in v) ValueCodec<float>.WriteFloat(w, f);
        w.WriteEndArray();
    }

    /// <summary>
    /// Builds the tree from template JSON under <paramref name="parent"/> (null: a root of the scene being built or the
    /// active scene). The tree is assembled inactive and then activated as stored, so creation steps see every field
    /// and reference set. Malformed input is logged and gives null.
    /// </summary>
    public static SceneObject Read(ReadOnlySpan<byte> utf8Json, Transform parent = null, string sourceName = "template")
        => Read(utf8Json, parent, false, null, sourceName);

    /// <summary>
    /// Does the work for the public overloads and for Template. A null nameSuffix keeps the stored
    /// name, and assets is the lookup handed to asset fields.
    /// </summary>
    internal static SceneObject Read(ReadOnlySpan<byte> utf8Json, Transform parent, bool worldPositionStays, string nameSuffix, string sourceName,
        Func<string, Type, EngineObject> assets = null)
    {
        JsonDocument doc;
        // Comments and trailing commas are tolerated here, while Template.FromJson parses with the
        // stricter default options.
        try { doc = JsonDocument.Parse(utf8Json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error($"Template '{sourceName}' is not valid JSON: {e.Message}");
            return null;
        }
        // The document stays open to the end because rootEl is read once more for the active flag.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var rootEl) || rootEl.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Template '{sourceName}' has no root object");
                return null;
            }
            var byId = new Dictionary<int, EngineObject>();
            // Field values wait here until the whole tree exists, since a reference may point to
            // an object further on in the JSON.
            var pending = new List<(Component c, FieldEntry f, JsonElement e)>();
            var enables = new List<(Component c, bool enabled)>();
            SceneObject root = null;
            try
            {
                root = BuildNode(rootEl, null, byId, pending, enables, sourceName);
                // An id that no built object carries gives null, for instance that of a component
                // skipped for its unknown type.
                EngineObject Resolve(int id) => byId.TryGetValue(id, out var o) ? o : null;
                foreach (var (c, f, e) in pending)
                {
                    // Guarded per field, so one unreadable value is logged and the remaining
                    // fields are still applied.
                    try
                    {
                        // Asset fields are looked up by the assets function rather than by id, so
                        // they take a different call.
                        if (f is AssetFieldEntry af) af.ReadAsset(c, e, assets, sourceName);
                        else f.Read(c, e, Resolve);
                    }
                    catch (Exception ex) { Log.Error($"Template '{sourceName}': field '{f.Name}' of {c.GetType().Name} could not be read: {ex.Message}"); }
                }
                // Applied after the fields, so a component is switched off only once its values
                // are set.
                foreach (var (c, en) in enables) c.Enabled = en;
            }
            catch (Exception e)
            {
                Log.Error($"Template '{sourceName}' is malformed: {e.Message}");
                // A finished tree is destroyed when a later step throws, so no half-set copy stays
                // in the scene.
                if (root is not null) root.DestroyNow();
                return null;
            }
            if (nameSuffix != null) root.Name += nameSuffix;
            // Happens while the root is still inactive. A destroyed parent counts as none, and the
            // tree then stays a root.
            if (parent is not null && !parent.IsDestroyed) root.transform.SetParent(parent, worldPositionStays);
            // Only a literal false keeps the root inactive; a missing flag means active. BuildNode
            // ignored this flag for the root, so it takes effect here.
            bool active = !rootEl.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
            root.SetActive(active);
            return root;
        }
    }

    /// <summary>
    /// Null is replaced first because GetBytes throws on a null string.
    /// </summary>
    public static SceneObject Read(string json, Transform parent = null, string sourceName = "template")
        => Read(Encoding.UTF8.GetBytes(json ?? ""), parent, sourceName);

    /// <summary>
    /// Builds one object and, by recursion, its children; parentObj is null only for the root.
    /// Field values and disabled flags are just queued, and Read applies them afterwards.
    /// </summary>
    static SceneObject BuildNode(JsonElement el, SceneObject parentObj, Dictionary<int, EngineObject> byId,
        List<(Component, FieldEntry, JsonElement)> pending, List<(Component, bool)> enables, string src)
    {
        string name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "SceneObject";
        bool active = !el.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
        JsonElement tr = default;
        bool hasTr = el.TryGetProperty("transform", out tr) && tr.ValueKind == JsonValueKind.Object;
        // Settled before construction because the kind of transform is chosen by a constructor
        // argument.
        bool isRect = hasTr && tr.TryGetProperty("rect", out var rectEl) && rectEl.ValueKind == JsonValueKind.Object;

        // The root is staged inactive; children keep their own flags.
        var o = new SceneObject(name, parentObj != null && active, isRect, World.Current.SceneForNewObjects);
        // Attached before the transform values are set, so the stored local values are applied
        // relative to the final parent.
        if (parentObj != null) o.transform.SetParent(parentObj.transform, false);
        if (el.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) o.Tag = tag.GetString();
        // A fractional or out-of-range number leaves the default layer, but a value that is not a
        // number throws and makes Read reject the template.
        if (el.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out int l)) o.Layer = l;
        AddId(el, o, byId, src);

        if (hasTr)
        {
            AddId(tr, o.transform, byId, src);
            var t = o.transform;
            if (tr.TryGetProperty("position", out var p)) { var f = ValueCodec<float>.ReadFloats(p, 3); t.localPosition = new Vector3(f[0], f[1], f[2]); }
            if (tr.TryGetProperty("rotation", out var r)) { var f = ValueCodec<float>.ReadFloats(r, 4); t.localRotation = new Quaternion(f[0], f[1], f[2], f[3]); }
            if (tr.TryGetProperty("scale", out var s)) { var f = ValueCodec<float>.ReadFloats(s, 3); t.localScale = new Vector3(f[0], f[1], f[2]); }
            if (t is RectTransform rt && tr.TryGetProperty("rect", out var re))
            {
                // The stored anchoredPosition has only two numbers, so depth is taken from
                // position: z 5 with anchoredPosition [1, 2] gives (1, 2, 5). It is set last,
                // after anchors, pivot and size.
                float z = rt.localPosition.z;
                if (re.TryGetProperty("anchorMin", out var v)) rt.anchorMin = V2(v);
                if (re.TryGetProperty("anchorMax", out v)) rt.anchorMax = V2(v);
                if (re.TryGetProperty("pivot", out v)) rt.pivot = V2(v);
                if (re.TryGetProperty("sizeDelta", out v)) rt.sizeDelta = V2(v);
                if (re.TryGetProperty("anchoredPosition", out v)) rt.anchoredPosition3D = new Vector3(V2(v).x, V2(v).y, z);
            }
        }

        if (el.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var ce in comps.EnumerateArray())
            {
                string type = ce.TryGetProperty("type", out var te) && te.ValueKind == JsonValueKind.String ? te.GetString() : null;
                var entry = ComponentRegistry.Find(type);
                // Costs only this component; the object, its other components and its children are
                // still built.
                if (entry == null)
                {
                    Log.Warning($"Template '{src}': unknown component type '{type}' on '{name}' skipped");
                    continue;
                }
                var c = o.AddComponentInstance(entry.Create());
                AddId(ce, c, byId, src);
                if (ce.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                    foreach (var f in entry.fields)
                        if (fields.TryGetProperty(f.Name, out var fv)) pending.Add((c, f, fv.Clone()));
                if (ce.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) enables.Add((c, false));
            }

        // Entries that are not objects are skipped. The returned child is not needed, as it has
        // already attached itself to this object.
        if (el.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Object) BuildNode(k, o, byId, pending, enables, src);
        return o;
    }

    static Vector2 V2(JsonElement e) { var f = ValueCodec<float>.ReadFloats(e, 2); return new Vector2(f[0], f[1]); }

    static void AddId(JsonElement el, EngineObject o, Dictionary<int, EngineObject> byId, string src)
    {
        // Without a positive whole-number id the object is still built, but no reference can reach
        // it.
        if (!el.TryGetProperty("id", out var id) || !id.TryGetInt32(out int i) || i <= 0) return;
        // TryAdd leaves the existing entry alone. Ids are added in build order: object, transform,
        // components, then children.
        if (!byId.TryAdd(i, o)) Log.Warning($"Template '{src}': id {i} is used twice; references to it go to the first");
    }
}
