using System.Text.Json;

namespace Engine.Skeletons;

/// <summary>The setup of one bone: its parent and its local placement.</summary>
public sealed class BoneData
{
    public string Name { get; internal set; }
    public int Index { get; internal set; }
    /// <summary>The parent's index, or -1 for a root. Parents always come before their children.</summary>
    public int Parent { get; internal set; } = -1;
    public float X { get; internal set; }
    public float Y { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
}

/// <summary>A picture of the atlas placed in its bone's space: a quad of four corners.</summary>
public sealed class RegionAttachment
{
    public string Name { get; internal set; }
    /// <summary>The region of the atlas, in atlas pixels from its top-left.</summary>
    public Rect Region { get; internal set; }
    /// <summary>The corners in bone space: bottom-left, bottom-right, top-right, top-left (x, y pairs).</summary>
    internal readonly float[] corners = new float[8];
    /// <summary>The corners' texture coordinates from the atlas's bottom-left, in the same order.</summary>
    internal readonly float[] uvs = new float[8];
}

/// <summary>The setup of one slot: the bone it follows, its setup attachment and colour, and the attachments it may show.</summary>
public sealed class SlotData
{
    public string Name { get; internal set; }
    public int Index { get; internal set; }
    public int Bone { get; internal set; }
    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string Attachment { get; internal set; }
    public Color Color { get; internal set; } = Color.white;
    internal readonly Dictionary<string, RegionAttachment> attachments = new(StringComparer.Ordinal);

    /// <summary>The slot's attachment of that name, or null.</summary>
    public RegionAttachment FindAttachment(string name) => name != null && attachments.TryGetValue(name, out var a) ? a : null;
}

/// <summary>
/// A skeleton as read from its JSON file: bones, slots with their sprite attachments (regions of
/// one atlas picture), event names and animations. Shared by every rig made from it; never changed
/// after reading.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    readonly List<BoneData> bones = new();
    readonly List<SlotData> slots = new();
    readonly Dictionary<string, RigAnimation> animations = new(StringComparer.Ordinal);
    readonly List<RigAnimation> animationList = new();
    readonly Dictionary<string, Rect> regions = new(StringComparer.Ordinal);
    readonly List<string> eventNames = new();

    public IReadOnlyList<BoneData> Bones => bones;
    public IReadOnlyList<SlotData> Slots => slots;
    public IReadOnlyList<RigAnimation> Animations => animationList;
    public IReadOnlyList<string> EventNames => eventNames;

    /// <summary>The name of the atlas picture in the skeleton's archive.</summary>
    public string AtlasImage { get; private set; }
    /// <summary>The atlas width and height in pixels, as the file states them.</summary>
    public int AtlasWidth { get; private set; }
    public int AtlasHeight { get; private set; }
    /// <summary>The atlas picture, or null until one is given (the rig then draws plain quads).</summary>
    public Texture Atlas { get; set; }

    public BoneData FindBone(string name) { foreach (var b in bones) if (b.Name == name) return b; return null; }
    public SlotData FindSlot(string name) { foreach (var s in slots) if (s.Name == name) return s; return null; }
    public RigAnimation FindAnimation(string name) => name != null && animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>A region of the atlas by name (pixels from the top-left), if listed.</summary>
    public bool TryGetRegion(string name, out Rect rect) => regions.TryGetValue(name, out rect);

    /// <summary>Reads a skeleton file; a file that is not a well-formed skeleton throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static SkeletonData Read(byte[] json, string name = "")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException($"skeleton \"{name}\" is not JSON: {e.Message}"); }
        using (doc)
        {
            try { return Build(doc.RootElement, name); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
            {
                throw new InvalidDataException($"skeleton \"{name}\": {e.Message}");
            }
        }
    }

    /// <summary>Reads a skeleton file, or logs why it cannot and returns null.</summary>
    public static SkeletonData TryRead(byte[] json, string name = "")
    {
        try { return Read(json, name); }
        catch (InvalidDataException e) { Log.Error(e.Message); return null; }
    }

    static InvalidDataException Bad(string name, string what) => new($"skeleton \"{name}\": {what}");

    static SkeletonData Build(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad(name, "the file is not a JSON object");
        var d = new SkeletonData { Name = name };

        if (root.TryGetProperty("atlas", out var atlas) && atlas.ValueKind == JsonValueKind.Object)
        {
            d.AtlasImage = Str(atlas, "image");
            d.AtlasWidth = (int)Num(atlas, "width", 0);
            d.AtlasHeight = (int)Num(atlas, "height", 0);
            if (atlas.TryGetProperty("regions", out var regs) && regs.ValueKind == JsonValueKind.Object)
                foreach (var r in regs.EnumerateObject())
                {
                    if (r.Value.ValueKind != JsonValueKind.Array || r.Value.GetArrayLength() != 4) throw Bad(name, $"region \"{r.Name}\" is not [x, y, width, height]");
                    d.regions[r.Name] = new Rect(r.Value[0].GetSingle(), r.Value[1].GetSingle(), r.Value[2].GetSingle(), r.Value[3].GetSingle());
                }
        }
        if (d.AtlasImage != null && (d.AtlasWidth <= 0 || d.AtlasHeight <= 0)) throw Bad(name, "the atlas has no width and height");

        if (!root.TryGetProperty("bones", out var bonesEl) || bonesEl.ValueKind != JsonValueKind.Array || bonesEl.GetArrayLength() == 0)
            throw Bad(name, "no bones");
        foreach (var b in bonesEl.EnumerateArray())
        {
            var bd = new BoneData
            {
                Name = Str(b, "name") ?? throw Bad(name, $"bone {d.bones.Count} has no name"),
                Index = d.bones.Count,
                X = Num(b, "x", 0), Y = Num(b, "y", 0), Rotation = Num(b, "rotation", 0),
                ScaleX = Num(b, "scaleX", 1), ScaleY = Num(b, "scaleY", 1),
            };
            if (d.FindBone(bd.Name) != null) throw Bad(name, $"bone \"{bd.Name}\" appears twice");
            if (Str(b, "parent") is { } parent)
                bd.Parent = d.FindBone(parent)?.Index ?? throw Bad(name, $"bone \"{bd.Name}\": parent \"{parent}\" is not listed before it");
            d.bones.Add(bd);
        }

        if (root.TryGetProperty("slots", out var slotsEl) && slotsEl.ValueKind == JsonValueKind.Array)
            foreach (var s in slotsEl.EnumerateArray())
            {
                var sd = new SlotData { Name = Str(s, "name") ?? throw Bad(name, $"slot {d.slots.Count} has no name"), Index = d.slots.Count };
                if (d.FindSlot(sd.Name) != null) throw Bad(name, $"slot \"{sd.Name}\" appears twice");
                string bone = Str(s, "bone") ?? throw Bad(name, $"slot \"{sd.Name}\" has no bone");
                sd.Bone = d.FindBone(bone)?.Index ?? throw Bad(name, $"slot \"{sd.Name}\": no bone \"{bone}\"");
                if (Str(s, "color") is { } c) sd.Color = ParseColor(c) ?? throw Bad(name, $"slot \"{sd.Name}\": colour \"{c}\" is not RRGGBBAA");
                if (s.TryGetProperty("attachments", out var atts) && atts.ValueKind == JsonValueKind.Object)
                    foreach (var a in atts.EnumerateObject()) sd.attachments[a.Name] = ReadAttachment(d, name, sd, a.Name, a.Value);
                sd.Attachment = Str(s, "attachment");
                if (sd.Attachment != null && sd.FindAttachment(sd.Attachment) == null)
                    throw Bad(name, $"slot \"{sd.Name}\": no attachment \"{sd.Attachment}\"");
                d.slots.Add(sd);
            }

        if (root.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
            foreach (var e in evs.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) d.eventNames.Add(e.GetString());

        if (root.TryGetProperty("animations", out var anims) && anims.ValueKind == JsonValueKind.Object)
            foreach (var a in anims.EnumerateObject())
            {
                var anim = RigAnimation.Read(d, name, a.Name, a.Value);
                d.animations[a.Name] = anim;
                d.animationList.Add(anim);
            }
        return d;
    }

    static RegionAttachment ReadAttachment(SkeletonData d, string name, SlotData slot, string attName, JsonElement a)
    {
        string regionName = Str(a, "region") ?? attName;
        if (!d.regions.TryGetValue(regionName, out var region)) throw Bad(name, $"slot \"{slot.Name}\", attachment \"{attName}\": no region \"{regionName}\" in the atlas");
        var att = new RegionAttachment { Name = attName, Region = region };
        float w = Num(a, "width", region.width), h = Num(a, "height", region.height);
        float x = Num(a, "x", 0), y = Num(a, "y", 0), rot = Num(a, "rotation", 0) * Mathf.Deg2Rad;
        float sx = Num(a, "scaleX", 1), sy = Num(a, "scaleY", 1);
        float cos = MathF.Cos(rot), sin = MathF.Sin(rot);
        float hw = w * 0.5f * sx, hh = h * 0.5f * sy;
        ReadOnlySpan<float> lx = [-hw, hw, hw, -hw], ly = [-hh, -hh, hh, hh];
        for (int i = 0; i < 4; i++)
        {
            att.corners[i * 2] = x + lx[i] * cos - ly[i] * sin;
            att.corners[i * 2 + 1] = y + lx[i] * sin + ly[i] * cos;
        }
        float aw = Math.Max(1, d.AtlasWidth), ah = Math.Max(1, d.AtlasHeight);
        float u0 = region.x / aw, u1 = (region.x + region.width) / aw;
        float v0 = 1 - (region.y + region.height) / ah, v1 = 1 - region.y / ah;
        ReadOnlySpan<float> uv = [u0, v0, u1, v0, u1, v1, u0, v1];
        uv.CopyTo(att.uvs);
        return att;
    }

    internal static string Str(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static float Num(JsonElement o, string key, float fallback)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{key}\" is not a number");
        float f = v.GetSingle();
        if (!float.IsFinite(f)) throw new FormatException($"\"{key}\" is not finite");
        return f;
    }

    /// <summary>"RRGGBB" or "RRGGBBAA" in hexadecimal.</summary>
    internal static Color? ParseColor(string hex)
    {
        if (hex is not { Length: 6 or 8 }) return null;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return null;
        if (hex.Length == 6) v = (v << 8) | 0xff;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
