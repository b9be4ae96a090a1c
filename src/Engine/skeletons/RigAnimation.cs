/*
 * Turns the JSON of one animation into timelines and applies them to a rig's bones and slots. Read
 * does the checking once: it resolves names against the SkeletonData, throws InvalidDataException
 * on keys it can't use, and gives each timeline a property number. Apply then runs the timelines
 * in list order, and they blend from what the rig holds at that moment, so Playback resets the rig
 * to its setup pose first. Only local bone values change here; AnimatedRig.UpdateWorldTransform
 * has to run afterwards before the rig's matrices show the new pose.
 */
using System.Text.Json;

namespace Engine.Skeletons;

/// <summary>
/// One animation of a skeleton: timelines of bones (rotate, translate, scale), of slots (attachment,
/// colour) and of events, keyed in seconds and interpolated linearly between keys. Applied to a rig
/// with a weight (alpha): each keyed value moves from what the rig holds towards the animation's value.
/// </summary>
public sealed class RigAnimation
{
    internal readonly List<Timeline> timelines = new();
    /// <summary>The events keyed in the animation, by time (equal times keep the file's order).</summary>
    internal TrackSignal[] events = [];
    /// <summary>Which properties of the rig some timeline keys (see <see cref="Timeline.Property"/>).</summary>
    internal bool[] keyed = [];

    public string Name { get; private set; }
    /// <summary>Seconds: the last key's time, or the file's "duration" when given.</summary>
    public float Duration { get; private set; }
    public IReadOnlyList<TrackSignal> Events => events;

    /// <summary>Whether some timeline of this animation keys the property.</summary>
    internal bool Keys(int property) => (uint)property < (uint)keyed.Length && keyed[property];

    /// <summary>Sets the rig's keyed values at <paramref name="time"/> seconds, blended by <paramref name="alpha"/>.</summary>
    public void Apply(AnimatedRig rig, float time, float alpha) => Apply(rig, time, alpha, null, 0);

    /// <summary>
    /// Applies with <paramref name="alpha"/>; while it is being mixed out into <paramref name="to"/> (mix
    /// fraction <paramref name="mix"/>), the values <paramref name="to"/> does not key fade out by 1 - mix,
    /// and those it keys are left for it to blend over.
    /// </summary>
    internal void Apply(AnimatedRig rig, float time, float alpha, RigAnimation to, float mix)
    {
        foreach (var t in timelines)
        {
            // With alpha 1 and mix 0.25, a property the incoming animation doesn't key is applied
            // at 0.75. One that it does key stays at 1 here, and the incoming entry then blends
            // over it. Fading it here as well would let the setup pose show through in mid-fade.
            float a = to == null || to.Keys(t.Property) ? alpha : alpha * (1 - mix);
            // Skipping weight 0 matters for attachments, which ignore the size of the weight and
            // would otherwise still switch.
            if (a > 0) t.Apply(rig, time, a);
        }
    }

    internal static RigAnimation Read(SkeletonData d, string file, string name, JsonElement a)
    {
        // Three properties for each bone, then two for each slot: 2 bones and 1 slot give 8
        // entries, with bones at 0 to 5, the attachment at 6 and the colour at 7. The Property
        // values set below must keep this layout.
        var anim = new RigAnimation { Name = name, keyed = new bool[d.Bones.Count * 3 + d.Slots.Count * 2] };
        // Grows to the latest key time over the timelines and events, and becomes the duration
        // when the JSON gives none.
        float last = 0;
        // A missing "bones" or "slots" section, or one that isn't an object, is skipped without an
        // error. A present "events" section must be a list of keys.
        if (a.TryGetProperty("bones", out var bones) && bones.ValueKind == JsonValueKind.Object)
            foreach (var b in bones.EnumerateObject())
            {
                var bone = d.FindBone(b.Name) ?? throw Fail(file, name, $"no bone \"{b.Name}\"");
                foreach (var tl in b.Value.EnumerateObject())
                {
                    BoneTimeline t = tl.Name switch
                    {
                        "rotate" => new BoneTimeline(bone.Index, BoneTimeline.Rotate, 1),
                        "translate" => new BoneTimeline(bone.Index, BoneTimeline.Translate, 2),
                        "scale" => new BoneTimeline(bone.Index, BoneTimeline.Scale, 2),
                        _ => throw Fail(file, name, $"bone \"{b.Name}\": unknown timeline \"{tl.Name}\""),
                    };
                    // The kind doubles as the offset within the bone's three properties, so the
                    // scale of bone 2 is 2 * 3 + 2 = 8.
                    t.Property = bone.Index * 3 + t.kind;
                    ReadFloatKeys(file, name, tl.Value, t, ref last);
                    anim.timelines.Add(t);
                }
            }
        if (a.TryGetProperty("slots", out var slots) && slots.ValueKind == JsonValueKind.Object)
            foreach (var s in slots.EnumerateObject())
            {
                var slot = d.FindSlot(s.Name) ?? throw Fail(file, name, $"no slot \"{s.Name}\"");
                foreach (var tl in s.Value.EnumerateObject())
                {
                    Timeline t;
                    if (tl.Name == "attachment")
                    {
                        var at = new AttachmentTimeline(slot.Index);
                        var keys = Keys(file, name, tl.Value);
                        at.times = new float[keys.Length];
                        at.names = new RegionAttachment[keys.Length];
                        for (int i = 0; i < keys.Length; i++)
                        {
                            at.times[i] = KeyTime(file, name, keys[i], i > 0 ? at.times[i - 1] : 0);
                            // A key with only a time leaves the default element, whose kind is
                            // Undefined, so it ends as a null name: from that time the slot shows
                            // nothing.
                            var n = keys[i].GetArrayLength() > 1 ? keys[i][1] : default;
                            string an = n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                            // The ?? binds tighter than the ?:, so only a name that was given but
                            // not found throws; a null name is a valid "show nothing" key.
                            at.names[i] = an == null ? null : slot.FindAttachment(an) ?? throw Fail(file, name, $"slot \"{s.Name}\": no attachment \"{an}\"");
                        }
                        last = Math.Max(last, at.times[^1]);
                        t = at;
                        t.Property = d.Bones.Count * 3 + slot.Index * 2;
                    }
                    else if (tl.Name == "color")
                    {
                        var ct = new ColorTimeline(slot.Index);
                        var keys = Keys(file, name, tl.Value);
                        ct.times = new float[keys.Length];
                        // Four floats to a key in the order r, g, b, a, so the alpha of key 2 is
                        // at index 11.
                        ct.values = new float[keys.Length * 4];
                        for (int i = 0; i < keys.Length; i++)
                        {
                            ct.times[i] = KeyTime(file, name, keys[i], i > 0 ? ct.times[i - 1] : 0);
                            var v = keys[i].GetArrayLength() > 1 ? keys[i][1] : default;
                            var c = (v.ValueKind == JsonValueKind.String ? SkeletonData.ParseColor(v.GetString()) : null)
                                ?? throw Fail(file, name, $"slot \"{s.Name}\": a colour key is not RRGGBBAA");
                            ct.values[i * 4] = c.r; ct.values[i * 4 + 1] = c.g; ct.values[i * 4 + 2] = c.b; ct.values[i * 4 + 3] = c.a;
                        }
                        last = Math.Max(last, ct.times[^1]);
                        t = ct;
                        t.Property = d.Bones.Count * 3 + slot.Index * 2 + 1;
                    }
                    else throw Fail(file, name, $"slot \"{s.Name}\": unknown timeline \"{tl.Name}\"");
                    anim.timelines.Add(t);
                }
            }
        if (a.TryGetProperty("events", out var evs))
        {
            var keys = Keys(file, name, evs);
            var list = new List<TrackSignal>(keys.Length);
            float prev = 0;
            foreach (var k in keys)
            {
                // Events follow the same time order as timeline keys, so Playback.Fire, which
                // walks the array from the front, posts them in time order within a run.
                prev = KeyTime(file, name, k, prev);
                var n = k.GetArrayLength() > 1 ? k[1] : default;
                if (n.ValueKind != JsonValueKind.String) throw Fail(file, name, "an event key has no name");
                var sig = new TrackSignal(n.GetString(), prev);
                if (k.GetArrayLength() > 2)
                {
                    var v = k[2];
                    // A number fills both fields, the integer cut towards zero: 2.7 gives Int 2
                    // and Float 2.7.
                    if (v.ValueKind == JsonValueKind.Number) { sig.Int = (int)v.GetSingle(); sig.Float = v.GetSingle(); }
                    else if (v.ValueKind == JsonValueKind.String) sig.String = v.GetString();
                }
                list.Add(sig);
                last = Math.Max(last, prev);
            }
            anim.events = list.ToArray();
        }
        // Runs once the timelines have their property numbers; Apply asks this table what an
        // incoming animation will take over.
        foreach (var t in anim.timelines) anim.keyed[t.Property] = true;
        // A given duration wins even when it is shorter than the last key. It becomes the entry's
        // AnimationEnd, so with a duration of 1 Playback doesn't fire an event keyed at 1.5.
        anim.Duration = a.TryGetProperty("duration", out _) ? SkeletonData.Num(a, "duration", last) : last;
        if (anim.Duration < 0) throw Fail(file, name, "the duration is below 0");
        return anim;
    }

    static InvalidDataException Fail(string file, string anim, string what) => new($"skeleton \"{file}\", animation \"{anim}\": {what}");

    static JsonElement[] Keys(string file, string name, JsonElement list)
    {
        // Refusing empty lists here lets the readers use times[^1], and KeyAt use t[0], without a
        // check.
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0) throw Fail(file, name, "a timeline is not a list of keys");
        var keys = new JsonElement[list.GetArrayLength()];
        int i = 0;
        foreach (var k in list.EnumerateArray())
        {
            // At least one element is needed because KeyTime reads key[0]; the values after it are
            // checked by the callers.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() == 0) throw Fail(file, name, "a key is not [time, values...]");
            keys[i++] = k;
        }
        return keys;
    }

    static float KeyTime(string file, string name, JsonElement key, float previous)
    {
        if (key[0].ValueKind != JsonValueKind.Number) throw Fail(file, name, "a key's time is not a number");
        float t = key[0].GetSingle();
        // Equal times pass, which allows a sudden jump between two keys at the same time. The
        // order is what KeyAt's binary search relies on.
        if (!float.IsFinite(t) || t < 0 || t < previous) throw Fail(file, name, "key times must be finite, at least 0 and in order");
        return t;
    }

    static void ReadFloatKeys(string file, string name, JsonElement list, BoneTimeline t, ref float last)
    {
        var keys = Keys(file, name, list);
        t.times = new float[keys.Length];
        t.values = new float[keys.Length * t.width];
        for (int i = 0; i < keys.Length; i++)
        {
            t.times[i] = KeyTime(file, name, keys[i], i > 0 ? t.times[i - 1] : 0);
            // The length must match exactly: 2 for rotate, 3 for translate and scale. Extra
            // numbers are refused too.
            if (keys[i].GetArrayLength() != 1 + t.width) throw Fail(file, name, $"a key needs {1 + t.width} numbers");
            for (int j = 0; j < t.width; j++)
            {
                if (keys[i][1 + j].ValueKind != JsonValueKind.Number) throw Fail(file, name, "a key value is not a number");
                float v = keys[i][1 + j].GetSingle();
                if (!float.IsFinite(v)) throw Fail(file, name, "a key value is not finite");
                // Keys lie one after another, so with width 2 the second value of key 2 is at
                // index 5.
                t.values[i * t.width + j] = v;
            }
        }
        last = Math.Max(last, t.times[^1]);
    }
}

/// <summary>Keys of one property of a rig over time.</summary>
internal abstract class Timeline
{
    internal float[] times = [];
    /// <summary>The property keyed: bone i's rotate, translate and scale are 3i, 3i+1 and 3i+2; after the bones, slot j's attachment and colour are 2j and 2j+1.</summary>
    internal int Property;

    internal abstract void Apply(AnimatedRig rig, float time, float alpha);

    /// <summary>The index of the last key at or before <paramref name="time"/>, or -1 before the first.</summary>
    protected int KeyAt(float time)
    {
        // Needs a non-empty array in ascending order, as Read builds it. Among equal times the
        // last one wins: times 0, 1, 1, 2 at time 1 give index 2.
        var t = times;
        if (time < t[0]) return -1;
        int lo = 0, hi = t.Length - 1;
        while (lo < hi)
        {
            // Rounds up so that the range shrinks on each pass. With lo 0 and hi 1, rounding down
            // would give mid 0, and setting lo to it would loop forever.
            int mid = (lo + hi + 1) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Interpolates <paramref name="width"/> values at <paramref name="time"/> into <paramref name="out0"/>/<paramref name="out1"/>.</summary>
    protected void Sample(float[] values, int width, float time, out float out0, out float out1)
    {
        int k = KeyAt(time);
        if (k < 0) k = 0;
        // Outside the keyed range the nearest key's value holds: the first before it starts, the
        // last after it ends.
        if (k >= times.Length - 1 || time <= times[k])
        {
            out0 = values[k * width];
            out1 = width > 1 ? values[k * width + 1] : 0;
            return;
        }
        // The divisor is above 0 even with duplicate times, since KeyAt picked the last key at or
        // before the time and the next is later. Keys of 10 at 1 s and 20 at 3 s give f = 0.25 and
        // the value 12.5 at 1.5 s.
        float f = (time - times[k]) / (times[k + 1] - times[k]);
        out0 = values[k * width] + (values[(k + 1) * width] - values[k * width]) * f;
        out1 = width > 1 ? values[k * width + 1] + (values[(k + 1) * width + 1] - values[k * width + 1]) * f : 0;
    }
}

internal sealed class BoneTimeline : Timeline
{
    /// <summary>
    /// These values are also the offsets used for Property, so they must stay 0 to 2.
    /// </summary>
    internal const int Rotate = 0, Translate = 1, Scale = 2;
    readonly int bone;
    internal readonly int kind, width;
    internal float[] values = [];

    internal BoneTimeline(int bone, int kind, int width) { this.bone = bone; this.kind = kind; this.width = width; }

    internal override void Apply(AnimatedRig rig, float time, float alpha)
    {
        var b = rig.bones[bone];
        var d = b.Data;
        Sample(values, width, time, out float v0, out float v1);
        switch (kind)
        {
            case Rotate:
            {
                // keyed as an offset from the setup rotation; blended along the shorter way round
                float target = d.Rotation + v0;
                float delta = target - b.Rotation;
                // Brings the difference into -180 to 180. From 10 towards 350 it is 340, which
                // becomes -20, so alpha 0.5 leaves the bone at 0 instead of 180.
                delta -= MathF.Round(delta / 360f) * 360f;
                b.Rotation += delta * alpha;
                break;
            }
            case Translate:
                // Keys are offsets from the setup position, so a key of 0, 0 at alpha 1 puts the
                // bone back there.
                b.X += (d.X + v0 - b.X) * alpha;
                b.Y += (d.Y + v1 - b.Y) * alpha;
                break;
            default:
                // Keys multiply the setup scale. With setup 2, key 1.5 and a held scale of 2, the
                // target is 3 and alpha 0.5 gives 2.5.
                b.ScaleX += (d.ScaleX * v0 - b.ScaleX) * alpha;
                b.ScaleY += (d.ScaleY * v1 - b.ScaleY) * alpha;
                break;
        }
    }
}

internal sealed class AttachmentTimeline : Timeline
{
    readonly int slot;
    internal RegionAttachment[] names = [];

    internal AttachmentTimeline(int slot) => this.slot = slot;

    internal override void Apply(AnimatedRig rig, float time, float alpha)
    {
        int k = KeyAt(time);
        // Before the first key the slot keeps the attachment it has, unlike bones and colours,
        // which take their first key's value.
        if (k < 0) return;
        // An attachment can't be blended, so alpha goes unused and the switch is complete at once,
        // even early in a fade.
        rig.slots[slot].Attachment = names[k];
    }
}

internal sealed class ColorTimeline : Timeline
{
    readonly int slot;
    internal float[] values = [];

    internal ColorTimeline(int slot) => this.slot = slot;

    internal override void Apply(AnimatedRig rig, float time, float alpha)
    {
        var s = rig.slots[slot];
        // Raising -1 to 0 makes the first colour hold before its key.
        int k = Math.Max(0, KeyAt(time));
        float f = 0;
        if (k < times.Length - 1 && time > times[k]) f = (time - times[k]) / (times[k + 1] - times[k]);
        // At the last key n equals k, which keeps the index in range; f is 0 there, so the last
        // colour holds.
        int n = Math.Min(k + 1, times.Length - 1);
        float r = values[k * 4] + (values[n * 4] - values[k * 4]) * f;
        float g = values[k * 4 + 1] + (values[n * 4 + 1] - values[k * 4 + 1]) * f;
        float b = values[k * 4 + 2] + (values[n * 4 + 2] - values[k * 4 + 2]) * f;
        float a = values[k * 4 + 3] + (values[n * 4 + 3] - values[k * 4 + 3]) * f;
        var c = s.Color;
        // Moves the slot's present colour towards the sampled one: a held alpha of 1 and a key of
        // 0 give 0.75 at weight 0.25.
        s.Color = new Color(c.r + (r - c.r) * alpha, c.g + (g - c.g) * alpha, c.b + (b - c.b) * alpha, c.a + (a - c.a) * alpha);
    }
}
