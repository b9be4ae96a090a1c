/*
 * Maps the engine's built-in component types to the names and values that template JSON holds for
 * them. RegisterAll gives ComponentRegistry one entry per type, and each entry pairs a getter or
 * writer with a setter or reader under a field name. TemplateJson finds an entry by component type
 * when it writes and by stored name when it reads, so registration has to come before either. On
 * reading, the setters run one field at a time on a component already attached to its object,
 * while the root of the tree is still inactive.
 */
namespace Engine;

/// <summary>The engine's own component types that templates store, registered before the first template is read.</summary>
internal static class EngineComponentTypes
{
    /// <summary>
    /// The strings are part of the stored format. TemplateJson.BuildNode skips a component whose
    /// type name it cannot find, with a warning, but passes over a field missing from the JSON
    /// without a log line. Renaming a field here therefore makes templates with the former name
    /// load with the component's default value.
    /// </summary>
    internal static void RegisterAll()
    {
        // JSON null sets Controller to null without calling AnimatorControllerJson.Read, which
        // gets every other kind of value.
        ComponentRegistry.Register<Animator>("Animator")
            .Custom("controller", (a, w) => AnimatorControllerJson.Write(w, a.Controller), (a, e) => a.Controller = e.ValueKind == System.Text.Json.JsonValueKind.Null ? null : AnimatorControllerJson.Read(e))
            .Field("speed", a => a.Speed, (a, v) => a.Speed = v)
            .Field("unscaledTime", a => a.UseUnscaledTime, (a, v) => a.UseUnscaledTime = v);
        // Ranges travel as a Vector2 with x as minimum and y as maximum, so a lifetime of 1 to 3
        // is stored from (1, 3) and read back as FloatRange(1, 3). Seed is widened to long because
        // a uint can exceed int.MaxValue: 4294967295 stays positive in the file and casts back to
        // the same uint.
        ComponentRegistry.Register<ParticleEmitter>("ParticleEmitter")
            .Field("duration", e => e.Duration, (e, v) => e.Duration = v)
            .Field("looping", e => e.Looping, (e, v) => e.Looping = v)
            .Field("startDelay", e => e.StartDelay, (e, v) => e.StartDelay = v)
            .Field("playOnActivation", e => e.PlayOnActivation, (e, v) => e.PlayOnActivation = v)
            .Field("maxParticles", e => e.MaxParticles, (e, v) => e.MaxParticles = v)
            .Field("rate", e => e.RateOverTime, (e, v) => e.RateOverTime = v)
            .Custom("bursts", static (e, w) =>
            {
                w.WriteStartArray();
                // One inner array per burst, with the values told apart by position alone: time,
                // count, cycles, interval. The reader below indexes them in the same order, so
                // both must change together.
                foreach (var b in e.Bursts) { w.WriteStartArray(); w.WriteNumberValue(b.Time); w.WriteNumberValue(b.Count); w.WriteNumberValue(b.Cycles); w.WriteNumberValue(b.Interval); w.WriteEndArray(); }
                w.WriteEndArray();
            }, static (e, j) =>
            {
                // Emptied first so that the stored bursts replace those the emitter was created
                // with instead of adding to them.
                e.Bursts.Clear();
                // Time and count are required; cycles falls back to 1 and interval to 0.01. For
                // example, [0.5, 20] becomes ParticleBurst(0.5, 20, 1, 0.01). An entry that is too
                // short throws, and TemplateJson.Read logs it and goes on with the next field,
                // keeping the bursts added so far.
                foreach (var b in j.EnumerateArray())
                    e.Bursts.Add(new ParticleBurst(b[0].GetSingle(), b[1].GetInt32(), b.GetArrayLength() > 2 ? b[2].GetInt32() : 1, b.GetArrayLength() > 3 ? b[3].GetSingle() : 0.01f));
            })
            .Field("lifetime", e => new Vector2(e.StartLifetime.Min, e.StartLifetime.Max), (e, v) => e.StartLifetime = new FloatRange(v.x, v.y))
            .Field("speed", e => new Vector2(e.StartSpeed.Min, e.StartSpeed.Max), (e, v) => e.StartSpeed = new FloatRange(v.x, v.y))
            .Field("size", e => new Vector2(e.StartSize.Min, e.StartSize.Max), (e, v) => e.StartSize = new FloatRange(v.x, v.y))
            .Field("rotation", e => new Vector2(e.StartRotation.Min, e.StartRotation.Max), (e, v) => e.StartRotation = new FloatRange(v.x, v.y))
            .Field("color", e => e.StartColor, (e, v) => e.StartColor = v)
            .Field("gravity", e => e.GravityModifier, (e, v) => e.GravityModifier = v)
            .Custom("colorOverLifetime", static (e, w) =>
            {
                // Null is written explicitly, so that reading can tell no gradient from a gradient
                // without keys, which is an empty array.
                if (e.ColorOverLifetime == null) { w.WriteNullValue(); return; }
                w.WriteStartArray();
                // Each key is five numbers: time, then r, g, b, a. A key at 0.5 in opaque red is
                // [0.5, 1, 0, 0, 1].
                foreach (var (t, c) in e.ColorOverLifetime.Keys) { w.WriteStartArray(); w.WriteNumberValue(t); w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a); w.WriteEndArray(); }
                w.WriteEndArray();
            }, static (e, j) =>
            {
                if (j.ValueKind != System.Text.Json.JsonValueKind.Array) { e.ColorOverLifetime = null; return; }
                // Filled completely before it is assigned, so a malformed key throws while the
                // emitter still has its previous gradient.
                var g = new ColorGradient();
                foreach (var k in j.EnumerateArray()) g.Add(k[0].GetSingle(), new Color(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle(), k[4].GetSingle()));
                e.ColorOverLifetime = g;
            })
            .Custom("sizeOverLifetime", static (e, w) =>
            {
                if (e.SizeOverLifetime is not { } c) { w.WriteNullValue(); return; }
                w.WriteStartArray();
                // Keys are written as [time, value] pairs, though the curve exposes times and
                // values through separate calls.
                for (int i = 0; i < c.KeyCount; i++) { w.WriteStartArray(); w.WriteNumberValue(c.KeyTime(i)); w.WriteNumberValue(c.KeyValue(i)); w.WriteEndArray(); }
                w.WriteEndArray();
            }, static (e, j) =>
            {
                if (j.ValueKind != System.Text.Json.JsonValueKind.Array) { e.SizeOverLifetime = null; return; }
                // Kept as a list because the keys are walked twice, once for the times and once
                // for the values.
                var keys = j.EnumerateArray().ToList();
                // Splits the pairs into two parallel arrays: [[0, 1], [1, 0]] gives times 0, 1 and
                // values 1, 0.
                e.SizeOverLifetime = new ClipCurve(keys.Select(k => k[0].GetSingle()).ToArray(), keys.Select(k => k[1].GetSingle()).ToArray());
            })
            .Field("space", e => e.SimulationSpace, (e, v) => e.SimulationSpace = v)
            .Field("scaling", e => e.ScalingMode, (e, v) => e.ScalingMode = v)
            .Field("shape", e => e.Shape, (e, v) => e.Shape = v)
            .Field("coneAngle", e => e.ConeAngle, (e, v) => e.ConeAngle = v)
            .Field("radius", e => e.ShapeRadius, (e, v) => e.ShapeRadius = v)
            .Field("arc", e => e.ArcDegrees, (e, v) => e.ArcDegrees = v)
            .Field("box", e => e.BoxSize, (e, v) => e.BoxSize = v)
            .Field("seed", e => (long)e.Seed, (e, v) => e.Seed = (uint)v)
            .Asset("sprite", e => e.Sprite, (e, v) => e.Sprite = v)
            .Field("additive", e => e.Additive, (e, v) => e.Additive = v)
            .Field("sortingOrder", e => e.SortingOrder, (e, v) => e.SortingOrder = v)
            .Field("sortingLayer", e => e.SortingLayer, (e, v) => e.SortingLayer = v);
        // The animation and loop setters each call Initialize after storing their value, so a
        // template holding both fields runs it twice per component.
        ComponentRegistry.Register<Engine.Skeletons.RigGraphic>("RigGraphic")
            .Asset("skeleton", g => g.SkeletonData, (g, v) => g.SkeletonData = v)
            .Field("animation", g => g.StartingAnimation ?? "", (g, v) => { g.StartingAnimation = v; g.Initialize(); })
            .Field("loop", g => g.StartingLoop, (g, v) => { g.StartingLoop = v; g.Initialize(); })
            .Field("timeScale", g => g.TimeScale, (g, v) => g.TimeScale = v)
            .Field("scale", g => g.Scale, (g, v) => g.Scale = v);
        // Follows the RigGraphic pattern, including Initialize after animation and after loop, but
        // stores pixelsPerUnit and sorting values in place of scale.
        ComponentRegistry.Register<Engine.Skeletons.RigRenderer>("RigRenderer")
            .Asset("skeleton", r => r.SkeletonData, (r, v) => r.SkeletonData = v)
            .Field("animation", r => r.StartingAnimation ?? "", (r, v) => { r.StartingAnimation = v; r.Initialize(); })
            .Field("loop", r => r.StartingLoop, (r, v) => { r.StartingLoop = v; r.Initialize(); })
            .Field("timeScale", r => r.TimeScale, (r, v) => r.TimeScale = v)
            .Field("pixelsPerUnit", r => r.PixelsPerUnit, (r, v) => r.PixelsPerUnit = v)
            .Field("sortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Field("sortingLayer", r => r.SortingLayer, (r, v) => r.SortingLayer = v);
        // plain UI panels: pictures and texts
        ComponentRegistry.Register<Image>("Image")
            .Asset("sprite", i => i.Sprite, (i, v) => i.Sprite = v)
            .Field("color", i => i.Color, (i, v) => i.Color = v)
            .Field("raycastTarget", i => i.RaycastTarget, (i, v) => i.RaycastTarget = v)
            .Field("preserveAspect", i => i.PreserveAspect, (i, v) => i.PreserveAspect = v);
        // Has no Asset entry: the text and its look are held entirely in the template's own JSON.
        ComponentRegistry.Register<Label>("Label")
            .Field("text", l => l.Text, (l, v) => l.Text = v)
            .Field("fontSize", l => l.FontSize, (l, v) => l.FontSize = v)
            .Field("color", l => l.Color, (l, v) => l.Color = v)
            .Field("alignment", l => l.Alignment, (l, v) => l.Alignment = v)
            .Field("raycastTarget", l => l.RaycastTarget, (l, v) => l.RaycastTarget = v);
    }
}
