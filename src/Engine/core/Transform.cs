using System.Runtime.CompilerServices;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the ordered children.
/// World values are cached and recomputed when a local value on the path to the root changes.
/// </summary>
public class Transform : Component
{
    internal Transform parentTransform;
    internal readonly List<Transform> children = new();
    internal Vector3 localPos;
    Quaternion localRot = Quaternion.identity;
    Vector3 localScl = Vector3.one;

    bool dirty = true;
    Matrix4x4 l2w;
    Quaternion worldRot;

    /// <summary>Set whenever the transform changes; cleared by whoever watches it.</summary>
    public bool hasChanged { get; set; }

    int placement;

    /// <summary>
    /// Goes up when the world placement may have changed: a local value of this transform or of an ancestor,
    /// or the parent. A watcher reads the world values first and this count after them; while the count stays
    /// the same, so do the values it read.
    /// </summary>
    public int PlacementVersion => placement;

    // ---- Hierarchy ----------------------------------------------------------------------------

    public Transform parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Transform child out of bounds: {index} of {children.Count}");
        return children[index];
    }

    public bool IsChildOf(Transform p)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == p) return true;
        return false;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: a root of its scene).
    /// With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (IsDestroyed || owner == null) return;
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        if (newParent == parentTransform) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot make '{newParent.Name}' the parent of '{Name}': it is one of its descendants");
            return;
        }
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var oldScene = owner.Scene;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else owner.scene?.RemoveRoot(owner);
        parentTransform = newParent;
        if (newParent != null) newParent.children.Add(this);
        else oldScene.AddRoot(owner);
        MarkDirty();

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            Vector3 ps = newParent != null ? newParent.lossyScale : Vector3.one;
            localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        OnParentChanged();
        owner.UpdateActiveInHierarchy();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal virtual void OnParentChanged() { }

    internal void RemoveChild(Transform t)
    {
        children.Remove(t);
        t.parentTransform = null;
    }

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        if (parentTransform != null) return parentTransform.children.IndexOf(this);
        return owner?.scene?.roots.IndexOf(owner) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { owner?.scene?.SetRootIndex(owner, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Mathf.Clamp(index, 0, list.Count), this);
        hasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("a/b/c"); inactive children are found too.</summary>
    public Transform Find(string path)
    {
        if (path == null) return null;
        var t = this;
        int start = 0;
        while (t != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            if (seg.Length > 0)
            {
                Transform next = null;
                foreach (var c in t.children)
                    if (seg.SequenceEqual(c.Name.AsSpan())) { next = c; break; }
                t = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    // ---- Local values -------------------------------------------------------------------------

    public virtual Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        // inlined for the three floats, as eulerAngles
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => SetLocalEulerAngles(value.x, value.y, value.z);
    }

    /// <summary>What the localRotation setter makes of Quaternion.Euler(x, y, z).</summary>
    void SetLocalEulerAngles(float x, float y, float z)
    {
        localRot = Quaternion.NormalizedEuler(x, y, z);
        MarkDirty();
    }

    // ---- World values -------------------------------------------------------------------------

    public Vector3 position
    {
        get { Refresh(); return new Vector3(l2w.m03, l2w.m13, l2w.m23); }
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        // inlined, so that the angles reach the work as three floats: a vector handed on whole is taken apart
        // through memory, written whole and read back in pieces, which stalls
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => SetEulerAngles(value.x, value.y, value.z);
    }

    void SetEulerAngles(float x, float y, float z)
    {
        // a root's world rotation is its local one: stored straight, as the rotation setter would
        if (parentTransform == null) { localRot = Quaternion.NormalizedEuler(x, y, z); MarkDirty(); }
        else rotation = Quaternion.Euler(x, y, z);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScl;
            for (var p = parentTransform; p != null; p = p.parentTransform) s = Vector3.Scale(s, p.localScl);
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return l2w; } }
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }
    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }

    internal void MarkDirty()
    {
        placement++;
        World.Current.shapeEdits++;
        hasChanged = true;
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        var lp = localPosition;
        if (parentTransform == null)
        {
            l2w = Matrix4x4.TRS(lp, localRot, localScl);
            worldRot = localRot;
        }
        else
        {
            parentTransform.Refresh();
            l2w = parentTransform.l2w * Matrix4x4.TRS(lp, localRot, localScl);
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
        }
        dirty = false;
    }

    // ---- Conversions --------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    // ---- Movement helpers ---------------------------------------------------------------------

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Quaternion.Euler(euler);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        if (d.sqrMagnitude > 1e-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    internal virtual void CopyLocalFrom(Transform src)
    {
        localPos = src.localPos;
        localRot = src.localRot;
        localScl = src.localScl;
        MarkDirty();
    }
}
