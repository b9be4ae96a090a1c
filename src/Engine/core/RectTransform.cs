using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors in its parent's rectangle.
/// The anchors span a region of the parent rect (both equal: a point); <see cref="sizeDelta"/> is the size beyond
/// that region, <see cref="anchoredPosition"/> the pivot's offset from the anchor reference point, and
/// <see cref="pivot"/> the point of the rect (0..1) that sits at the local position.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 sizeDeltaV = new(100f, 100f), anchoredPos;

    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; MarkDirty(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; MarkDirty(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; MarkDirty(); } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; MarkDirty(); } }
    public Vector2 anchoredPosition { get => anchoredPos; set { anchoredPos = value; MarkDirty(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPos.x, anchoredPos.y, localPos.z);
        set { anchoredPos = new Vector2(value.x, value.y); localPos.z = value.z; MarkDirty(); }
    }

    /// <summary>The parent's rect when the parent is a rect transform, else an empty rect at the origin.</summary>
    Rect ParentRect => parentTransform is RectTransform p ? p.rect : default;

    void AnchorPoints(out Vector2 min, out Vector2 max)
    {
        var pr = ParentRect;
        min = new Vector2(pr.x + pr.width * anchorMinV.x, pr.y + pr.height * anchorMinV.y);
        max = new Vector2(pr.x + pr.width * anchorMaxV.x, pr.y + pr.height * anchorMaxV.y);
    }

    /// <summary>
    /// The anchor reference point, where the pivot sits between the anchor points in the parent's rect. In floats
    /// and inlined (the local position is read and written every frame): a vector handed back from a call is
    /// assembled in memory and read back whole, which stalls.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AnchorReference(out float x, out float y)
    {
        float px = 0f, py = 0f, pw = 0f, ph = 0f;
        if (parentTransform is RectTransform p)
        {
            Rect pr = p.rect;
            px = pr.x; py = pr.y; pw = pr.width; ph = pr.height;
        }
        float minX = px + pw * anchorMinV.x, minY = py + ph * anchorMinV.y;
        float maxX = px + pw * anchorMaxV.x, maxY = py + ph * anchorMaxV.y;
        x = minX + (maxX - minX) * pivotV.x;
        y = minY + (maxY - minY) * pivotV.y;
    }

    public override Vector3 localPosition
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            AnchorReference(out float rx, out float ry);
            return new Vector3(rx + anchoredPos.x, ry + anchoredPos.y, localPos.z);
        }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            AnchorReference(out float rx, out float ry);
            anchoredPos = new Vector2(value.x - rx, value.y - ry);
            localPos.z = value.z;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            AnchorPoints(out var min, out var max);
            float w = max.x - min.x + sizeDeltaV.x, h = max.y - min.y + sizeDeltaV.y;
            return new Rect(-pivotV.x * w, -pivotV.y * h, w, h);
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPos - Vector2.Scale(sizeDeltaV, pivotV);
        set
        {
            Vector2 max = offsetMax;
            sizeDeltaV = max - value;
            anchoredPos = value + Vector2.Scale(sizeDeltaV, pivotV);
            MarkDirty();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPos + Vector2.Scale(sizeDeltaV, Vector2.one - pivotV);
        set
        {
            Vector2 min = offsetMin;
            sizeDeltaV = value - min;
            anchoredPos = min + Vector2.Scale(sizeDeltaV, pivotV);
            MarkDirty();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        AnchorPoints(out var min, out var max);
        int i = (int)axis;
        var sd = sizeDeltaV;
        sd[i] = size - (max[i] - min[i]);
        sizeDelta = sd;
    }

    /// <summary>Fills the four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetLocalCorners needs an array of four"); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Fills the four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        if (corners == null || corners.Length < 4) return;
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    internal override void CopyLocalFrom(Transform src)
    {
        if (src is RectTransform r)
        {
            anchorMinV = r.anchorMinV; anchorMaxV = r.anchorMaxV; pivotV = r.pivotV;
            sizeDeltaV = r.sizeDeltaV; anchoredPos = r.anchoredPos;
            base.CopyLocalFrom(src);
        }
        else
        {
            base.CopyLocalFrom(src);
            anchoredPos = new Vector2(src.localPos.x, src.localPos.y);
        }
    }
}
