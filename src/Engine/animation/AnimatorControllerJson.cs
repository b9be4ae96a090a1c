/*
 * Converts animator controllers between their JSON form and live objects, in both directions.
 * Reading runs parameters, then clips, then layers, because states look their clips up by name,
 * and ends by having the controller resolve state and parameter names to indices. Missing required
 * names, unknown enum values, properties and clips abort the read, while most other absent or
 * wrongly typed fields fall back to defaults through four small lookup helpers. Sprite names go
 * through a finder held per world, which has to be set before a controller with sprite tracks is
 * read. Writing walks the same structure and emits the field names that reading expects.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The stored form of an animator controller, the "controller" field of an "Animator" component in
/// template JSON:
/// <code>
/// { "name": "Panel",
///   "parameters": [ { "name": "open", "type": "Bool", "default": 0 }, { "name": "hit", "type": "Trigger" } ],
///   "clips": [ { "name": "show", "loop": false, "length": 0.5,
///                "tracks": [ { "path": "Body", "property": "localScale.x", "keys": [[0, 0], [0.5, 1]] },
///                            { "path": "", "property": "sprite", "stepped": true, "keys": [[0, 0], [0.25, 1]], "sprites": ["a", "b"] } ],
///                "events": [ { "time": 0.5, "function": "OnComplete" } ] } ],
///   "layers": [ { "name": "Base", "weight": 1, "default": "show",
///                 "states": [ { "name": "show", "clip": "show", "speed": 1, "speedParameter": null,
///                               "transitions": [ { "to": "idle", "hasExitTime": true, "exitTime": 1, "duration": 0.1,
///                                                  "conditions": [ { "parameter": "open", "mode": "If" } ] } ],
///                               "observers": [ { "type": "Journal", "fields": { } } ] } ],
///                 "anyState": [ ] } ] }
/// </code>
/// A key is [time, value] (straight segments) or [time, value, in slope, out slope]. Sprite frames
/// name sprites that <see cref="SpriteResolver"/> finds (the hall looks them up in its archives).
/// </summary>
public static class AnimatorControllerJson
{
    /// <summary>Finds a sprite by the name stored in a sprite track; null leaves that frame empty.</summary>
    public static Func<string, Sprite> SpriteResolver { get => World.Current.Service<Resolver>().find; set => World.Current.Service<Resolver>().find = value; }

    /// <summary>The current world's sprite finder.</summary>
    sealed class Resolver { internal Func<string, Sprite> find; }

    /// <summary>
    /// Malformed JSON text fails in the parser with a JsonException, before the FormatException
    /// checks of the other overloads are reached.
    /// </summary>
    public static AnimatorController Read(string json)
    {
        // The document is disposed on return, so nothing in the controller may keep pointing into
        // it. Observer fields are the one piece kept as raw JSON, and they are cloned for this
        // reason.
        using var doc = JsonDocument.Parse(json);
        return Read(doc.RootElement);
    }

    /// <summary>Reads a controller; a malformed one throws <see cref="FormatException"/> naming the part.</summary>
    public static AnimatorController Read(JsonElement e) => Read(e, null);

    /// <summary>As <see cref="Read(JsonElement)"/>; a state's clip not among the controller's own is taken from <paramref name="moreClips"/> (and added to the controller's clips).</summary>
    public static AnimatorController Read(JsonElement e, IReadOnlyList<MotionClip> moreClips)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an animator controller must be an object");
        var c = new AnimatorController(Str(e, "name") ?? "");
        foreach (var p in Arr(e, "parameters"))
        {
            // The kind is matched without regard to case, and a parameter without a type becomes a
            // Float.
            var kind = Enum.TryParse<ParameterKind>(Str(p, "type") ?? "Float", true, out var k) ? k : throw new FormatException($"parameter '{Str(p, "name")}': unknown type '{Str(p, "type")}'");
            // Parameter values are floats whatever the kind, so true is stored as 1 and false as
            // 0. A missing default, or one of another JSON type such as a string, gives 0.
            float def = p.TryGetProperty("default", out var d) ? d.ValueKind switch
            {
                JsonValueKind.True => 1f,
                JsonValueKind.False => 0f,
                JsonValueKind.Number => d.GetSingle(),
                _ => 0f,
            } : 0f;
            c.AddParameter(Str(p, "name") ?? throw new FormatException("a parameter needs a name"), kind, def);
        }
        // Clips have to be in place before the layers are read, since each state searches this
        // list by name.
        foreach (var ce in Arr(e, "clips")) c.Clips.Add(ReadClip(ce));
        foreach (var le in Arr(e, "layers"))
        {
            var l = c.AddLayer(Str(le, "name") ?? "");
            // Without a numeric weight the layer keeps the value it was constructed with.
            if (le.TryGetProperty("weight", out var w) && w.ValueKind == JsonValueKind.Number) l.DefaultWeight = w.GetSingle();
            // Stored as a name and not checked here. Prepare turns it into an index and uses the
            // first state, index 0, when the name is null or not found.
            l.DefaultState = Str(le, "default");
            foreach (var se in Arr(le, "states"))
            {
                string clipName = Str(se, "clip");
                // A state without a clip name is valid and gets a null clip. A named clip is
                // searched first among the controller's own clips, then among the extra ones, so
                // an own "show" wins over an extra "show". Only when both searches fail does the
                // read stop.
                var clip = clipName == null ? null : c.FindClip(clipName) ?? Adopt(c, moreClips, clipName) ?? throw new FormatException($"state '{Str(se, "name")}': no clip '{clipName}'");
                var s = l.AddState(Str(se, "name") ?? throw new FormatException("a state needs a name"), clip);
                s.Speed = Num(se, "speed", 1f);
                s.SpeedParameter = Str(se, "speedParameter");
                foreach (var te in Arr(se, "transitions")) s.Transitions.Add(ReadTransition(te));
                // Clone detaches the fields from the document so that they outlive it. Without a
                // "fields" entry the default element is stored, whose kind is Undefined; Write
                // tests for that kind.
                foreach (var oe in Arr(se, "observers"))
                    s.Observers.Add((Str(oe, "type"), oe.TryGetProperty("fields", out var f) ? f.Clone() : default));
            }
            foreach (var te in Arr(le, "anyState")) l.AnyStateTransitions.Add(ReadTransition(te));
        }
        // Must come last: a transition may name a state that appears later in its layer, and
        // adding to the state and transition lists directly does not mark the controller as
        // unprepared. Unknown destinations and condition parameters are only logged here, so they
        // don't fail the read.
        c.Prepare();
        return c;
    }

    /// <summary>
    /// Returns the first extra clip with exactly this name, or null. The same instance is added to
    /// the controller, not a copy, so a change to it shows wherever else it is used. Once added,
    /// later states find it through FindClip, and Write includes it in the output.
    /// </summary>
    static MotionClip Adopt(AnimatorController c, IReadOnlyList<MotionClip> clips, string name)
    {
        if (clips == null) return null;
        foreach (var clip in clips)
        {
            if (clip.Name != name) continue;
            c.Clips.Add(clip);
            return clip;
        }
        return null;
    }

    /// <summary>
    /// Builds one clip with its tracks and events. Errors inside a track carry the clip's name so
    /// that the faulty part can be found in a large template.
    /// </summary>
    static MotionClip ReadClip(JsonElement ce)
    {
        var clip = new MotionClip(Str(ce, "name") ?? throw new FormatException("a clip needs a name"), ce.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True);
        // The length is assigned only when the JSON gives a number; otherwise it is left to the
        // clip itself.
        if (ce.TryGetProperty("length", out var len) && len.ValueKind == JsonValueKind.Number) clip.Length = len.GetSingle();
        foreach (var te in Arr(ce, "tracks"))
        {
            string prop = Str(te, "property");
            // An unknown property rejects the whole controller; the track is not skipped.
            if (!ClipTrack.TryParseProperty(prop, out var p)) throw new FormatException($"clip '{clip.Name}': unknown property '{prop}'");
            var keys = Arr(te, "keys").ToList();
            var times = new float[keys.Count];
            var values = new float[keys.Count];
            // These stay null unless some key carries slopes, which lets the curve tell a track
            // with plain [time, value] keys from one with explicit slopes.
            float[] ins = null, outs = null;
            for (int i = 0; i < keys.Count; i++)
            {
                var k = keys[i];
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2) throw new FormatException($"clip '{clip.Name}': a key is [time, value] or [time, value, in, out]");
                times[i] = k[0].GetSingle();
                values[i] = k[1].GetSingle();
                if (k.GetArrayLength() >= 4)
                {
                    ins ??= new float[keys.Count];
                    outs ??= new float[keys.Count];
                    ins[i] = k[2].GetSingle();
                    outs[i] = k[3].GetSingle();
                }
            }
            ClipCurve curve;
            // The pattern reads as "p is (Active or SpriteFrame)", so those two properties are
            // stepped even when the JSON says otherwise, and the rest follow the "stepped" field.
            // An ArgumentException from the curve is rethrown as a FormatException, keeping the
            // one error type callers are told to expect.
            try { curve = new ClipCurve(times, values, Bool(te, "stepped") || p is ClipProperty.Active or ClipProperty.SpriteFrame, ins, outs); }
            catch (ArgumentException x) { throw new FormatException($"clip '{clip.Name}', {prop}: {x.Message}"); }
            Sprite[] sprites = null;
            // Each entry keeps its position: one that is not a string, that the finder does not
            // know, or that is read while no finder is set leaves null in its slot. With ["a",
            // null, "b"], "b" is still at index 2.
            if (te.TryGetProperty("sprites", out var se) && se.ValueKind == JsonValueKind.Array)
            {
                sprites = new Sprite[se.GetArrayLength()];
                int i = 0;
                foreach (var n in se.EnumerateArray())
                    sprites[i++] = n.ValueKind == JsonValueKind.String && SpriteResolver is { } find ? find(n.GetString()) : null;
            }
            // A missing path is stored as the empty string, the same as writing "path": "".
            clip.Add(new ClipTrack(Str(te, "path") ?? "", p, curve, sprites));
        }
        foreach (var ev in Arr(ce, "events"))
            clip.AddEvent(Num(ev, "time", 0f), Str(ev, "function"), Str(ev, "argument"));
        return clip;
    }

    /// <summary>
    /// Reads a transition for both a state and a layer's any-state list. Only the presence of "to"
    /// is checked; whether that state exists is settled later in Prepare, when all states are
    /// known.
    /// </summary>
    static AnimatorTransition ReadTransition(JsonElement te)
    {
        var t = new AnimatorTransition(Str(te, "to") ?? throw new FormatException("a transition needs a destination ('to')"))
        {
            HasExitTime = Bool(te, "hasExitTime"),
            ExitTime = Num(te, "exitTime", 1f),
            Duration = Num(te, "duration", 0f),
            Offset = Num(te, "offset", 0f),
            CanTransitionToSelf = Bool(te, "canTransitionToSelf"),
        };
        foreach (var ce in Arr(te, "conditions"))
        {
            // A condition without a mode is an "If", and the text is matched without regard to
            // case.
            var mode = Enum.TryParse<ConditionMode>(Str(ce, "mode") ?? "If", true, out var m) ? m : throw new FormatException($"unknown condition mode '{Str(ce, "mode")}'");
            // The parameter name is required because Prepare looks it up in a dictionary, where a
            // null key would throw.
            t.When(Str(ce, "parameter") ?? throw new FormatException("a condition needs a parameter"), mode, Num(ce, "threshold", 0f));
        }
        return t;
    }

    /// <summary>
    /// Writes one JSON value at the writer's current position, so inside an object the caller
    /// writes the property name first. A null controller becomes a JSON null. Flushing is left to
    /// the caller.
    /// </summary>
    public static void Write(Utf8JsonWriter w, AnimatorController c)
    {
        if (c == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteString("name", c.Name);
        w.WriteStartArray("parameters");
        foreach (var p in c.Parameters)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            w.WriteString("type", p.Kind.ToString());
            // Written as a number for every kind, so a default read from true comes back as 1,
            // which Read accepts equally.
            w.WriteNumber("default", p.Default);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("clips");
        foreach (var clip in c.Clips)
        {
            w.WriteStartObject();
            w.WriteString("name", clip.Name);
            w.WriteBoolean("loop", clip.Loop);
            w.WriteNumber("length", clip.Length);
            w.WriteStartArray("tracks");
            foreach (var t in clip.Tracks)
            {
                w.WriteStartObject();
                w.WriteString("path", t.Path);
                w.WriteString("property", ClipTrack.PropertyName(t.Property));
                w.WriteBoolean("stepped", t.Curve.Stepped);
                w.WriteStartArray("keys");
                // Keys are written in the four-number form even if they were read as [time,
                // value], so the slopes held by the curve are explicit in the output.
                for (int i = 0; i < t.Curve.KeyCount; i++)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(t.Curve.KeyTime(i));
                    w.WriteNumberValue(t.Curve.KeyValue(i));
                    w.WriteNumberValue(t.Curve.KeyInSlope(i));
                    w.WriteNumberValue(t.Curve.KeyOutSlope(i));
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                // Relies on Sprites not being null, although ReadClip may hand the track a null
                // array. Empty frames are written as null so that the ones after them keep their
                // index.
                if (t.Sprites.Length > 0)
                {
                    w.WriteStartArray("sprites");
                    foreach (var s in t.Sprites) if (s is null) w.WriteNullValue(); else w.WriteStringValue(s.Name);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var ev in clip.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", ev.Time);
                w.WriteString("function", ev.Function);
                if (ev.Argument != null) w.WriteString("argument", ev.Argument);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("layers");
        foreach (var l in c.Layers)
        {
            w.WriteStartObject();
            w.WriteString("name", l.Name);
            w.WriteNumber("weight", l.DefaultWeight);
            if (l.DefaultState != null) w.WriteString("default", l.DefaultState);
            w.WriteStartArray("states");
            foreach (var s in l.States)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                // Only the name is stored here. The clip's content is written from the
                // controller's clip list, so a clip assigned to a state in code must be in that
                // list too, or reading the result back needs it among the extra clips.
                if (s.Clip != null) w.WriteString("clip", s.Clip.Name);
                w.WriteNumber("speed", s.Speed);
                if (s.SpeedParameter != null) w.WriteString("speedParameter", s.SpeedParameter);
                WriteTransitions(w, "transitions", s.Transitions);
                w.WriteStartArray("observers");
                foreach (var (type, fields) in s.Observers)
                {
                    w.WriteStartObject();
                    w.WriteString("type", type);
                    // An Undefined element holds no JSON and WriteTo would throw on it, so the
                    // property is left out, and reading then restores the same default element.
                    if (fields.ValueKind != JsonValueKind.Undefined) { w.WritePropertyName("fields"); fields.WriteTo(w); }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteTransitions(w, "anyState", l.AnyStateTransitions);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteTransitions(Utf8JsonWriter w, string name, List<AnimatorTransition> list)
    {
        w.WriteStartArray(name);
        foreach (var t in list)
        {
            w.WriteStartObject();
            w.WriteString("to", t.Destination);
            w.WriteBoolean("hasExitTime", t.HasExitTime);
            w.WriteNumber("exitTime", t.ExitTime);
            w.WriteNumber("duration", t.Duration);
            w.WriteNumber("offset", t.Offset);
            // Written only when true, because Bool reads a missing field as false.
            if (t.CanTransitionToSelf) w.WriteBoolean("canTransitionToSelf", true);
            w.WriteStartArray("conditions");
            foreach (var c in t.Conditions)
            {
                w.WriteStartObject();
                w.WriteString("parameter", c.Parameter);
                w.WriteString("mode", c.Mode.ToString());
                w.WriteNumber("threshold", c.Threshold);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on any other kind of element. A
    /// value of the wrong type counts as missing: "name": 5 gives null, and the caller decides
    /// whether that is an error or a default.
    /// </summary>
    static string Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Quoted numbers are not converted, so "speed": "2" yields the default given by the caller, 1
    /// for a state.
    /// </summary>
    static float Num(JsonElement e, string name, float def) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;

    /// <summary>
    /// Only a literal true counts; 1, "true" and a missing field are all false.
    /// </summary>
    static bool Bool(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A missing or non-array field gives an empty sequence, which is what makes the lists optional
    /// and lets callers loop without a check. Elements still belong to the source document, so they
    /// must be used before it is disposed.
    /// </summary>
    static IEnumerable<JsonElement> Arr(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : Enumerable.Empty<JsonElement>();
}
