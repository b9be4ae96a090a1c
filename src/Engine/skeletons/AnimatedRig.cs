namespace Engine.Skeletons;

/// <summary>A bone of a rig: its local placement (what animations set) and its placement in rig space.</summary>
public sealed class RigBone
{
    public BoneData Data { get; }
    public RigBone Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    /// <summary>The rig-space matrix [A B; C D] and origin, set by <see cref="AnimatedRig.UpdateWorldTransform"/>.</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    internal RigBone(BoneData data, RigBone parent) { Data = data; Parent = parent; SetToSetupPose(); }

    public string Name => Data.Name;

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    /// <summary>The world rotation in degrees (of the bone's x axis).</summary>
    public float WorldRotation => MathF.Atan2(C, A) * Mathf.Rad2Deg;

    /// <summary>A point of the bone's space in rig space.</summary>
    public Vector2 LocalToRig(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);

    internal void UpdateWorld(float rootX, float rootY, float rootScaleX, float rootScaleY)
    {
        float r = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            A = la * rootScaleX; B = lb * rootScaleX; C = lc * rootScaleY; D = ld * rootScaleY;
            WorldX = X * rootScaleX + rootX; WorldY = Y * rootScaleY + rootY;
            return;
        }
        var p = Parent;
        A = p.A * la + p.B * lc; B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc; D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }
}

/// <summary>A slot of a rig: the attachment it shows now (or none) and its colour.</summary>
public sealed class RigSlot
{
    public SlotData Data { get; }
    public RigBone Bone { get; }
    /// <summary>The attachment shown, or null for none.</summary>
    public RegionAttachment Attachment;
    public Color Color;

    internal RigSlot(SlotData data, RigBone bone) { Data = data; Bone = bone; SetToSetupPose(); }

    public string Name => Data.Name;

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.FindAttachment(Data.Attachment);
    }
}

/// <summary>
/// A skeleton whose bones an animation moves: one posable copy of a <see cref="SkeletonData"/>.
/// Bones keep their local placement; <see cref="UpdateWorldTransform"/> places them in rig space
/// (y up, the rig's units) from the root down. Slots draw in <see cref="DrawOrder"/>.
/// </summary>
public class AnimatedRig
{
    internal readonly RigBone[] bones;
    internal readonly RigSlot[] slots;
    readonly RigSlot[] drawOrder;

    public SkeletonData Data { get; }
    public IReadOnlyList<RigBone> Bones => bones;
    public IReadOnlyList<RigSlot> Slots => slots;
    /// <summary>The slots in drawing order, back to front (the setup order).</summary>
    public IReadOnlyList<RigSlot> DrawOrder => drawOrder;
    /// <summary>Multiplies every slot's colour.</summary>
    public Color Color = Color.white;
    /// <summary>Where the root stands, and the root's scale (a negative scale mirrors the rig).</summary>
    public float X, Y, ScaleX = 1, ScaleY = 1;

    public AnimatedRig(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new RigBone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new RigBone(bd, bd.Parent >= 0 ? bones[bd.Parent] : null);
        }
        slots = new RigSlot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new RigSlot(data.Slots[i], bones[data.Slots[i].Bone]);
        drawOrder = (RigSlot[])slots.Clone();
        UpdateWorldTransform();
    }

    public RigBone RootBone => bones[0];

    public RigBone FindBone(string name) { foreach (var b in bones) if (b.Data.Name == name) return b; return null; }
    public RigSlot FindSlot(string name) { foreach (var s in slots) if (s.Data.Name == name) return s; return null; }

    /// <summary>Shows the slot's attachment of that name (null: none); false when the slot or the attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string attachmentName)
    {
        var s = FindSlot(slotName);
        if (s == null) return false;
        if (attachmentName == null) { s.Attachment = null; return true; }
        var a = s.Data.FindAttachment(attachmentName);
        if (a == null) return false;
        s.Attachment = a;
        return true;
    }

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }
    public void SetBonesToSetupPose() { foreach (var b in bones) b.SetToSetupPose(); }
    public void SetSlotsToSetupPose() { foreach (var s in slots) s.SetToSetupPose(); }

    /// <summary>Places every bone in rig space from its local placement (parents first).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in bones) b.UpdateWorld(X, Y, ScaleX, ScaleY);
    }

    /// <summary>The number of quads the rig draws now (slots with an attachment and some opacity).</summary>
    public int VisibleQuads
    {
        get
        {
            int n = 0;
            foreach (var s in drawOrder) if (s.Attachment != null && s.Color.a * Color.a > 0) n++;
            return n;
        }
    }

    /// <summary>
    /// Adds the rig's quads to <paramref name="mesh"/>: each shown attachment as four corners in rig
    /// space, times <paramref name="scale"/>, coloured by <paramref name="tint"/> × the rig's and the slot's colour.
    /// </summary>
    public void AddQuads(Engine.UI.VertexBuilder mesh, float scale, Color tint)
    {
        var rigTint = tint * Color;
        foreach (var s in drawOrder)
        {
            var att = s.Attachment;
            if (att == null) continue;
            var c = rigTint * s.Color;
            if (c.a <= 0) continue;
            var b = s.Bone;
            var k = att.corners;
            var uv = att.uvs;
            var v0 = Engine.UI.UiVertex.At(new Vector3((b.A * k[0] + b.B * k[1] + b.WorldX) * scale, (b.C * k[0] + b.D * k[1] + b.WorldY) * scale, 0), c, new Vector2(uv[0], uv[1]));
            var v1 = Engine.UI.UiVertex.At(new Vector3((b.A * k[2] + b.B * k[3] + b.WorldX) * scale, (b.C * k[2] + b.D * k[3] + b.WorldY) * scale, 0), c, new Vector2(uv[2], uv[3]));
            var v2 = Engine.UI.UiVertex.At(new Vector3((b.A * k[4] + b.B * k[5] + b.WorldX) * scale, (b.C * k[4] + b.D * k[5] + b.WorldY) * scale, 0), c, new Vector2(uv[4], uv[5]));
            var v3 = Engine.UI.UiVertex.At(new Vector3((b.A * k[6] + b.B * k[7] + b.WorldX) * scale, (b.C * k[6] + b.D * k[7] + b.WorldY) * scale, 0), c, new Vector2(uv[6], uv[7]));
            // top-left, top-right, bottom-right, bottom-left: the order the batch reads a quad in
            mesh.AddQuad(v3, v2, v1, v0);
        }
    }
}
