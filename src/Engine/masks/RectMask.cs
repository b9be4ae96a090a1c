namespace Engine.Masks;

/// <summary>
/// Clips everything under its object to its rectangle: drawing (a scissor rectangle in the
/// backend) and pointer hits alike. Nested masks clip to the overlap of their rectangles.
/// Rotated masks clip to the screen-aligned box around them.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>Extra space inside the rectangle (left, bottom, right, top) that clips too.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>The clipping box in canvas world space.</summary>
    public Rect WorldRect
    {
        get
        {
            if (Transform is not RectTransform rt) return default;
            var r = rt.rect;
            r = Rect.MinMaxRect(r.xMin + Padding.x, r.yMin + Padding.y, r.xMax - Padding.z, r.yMax - Padding.w);
            return WorldBox(rt, r);
        }
    }

    internal static Rect WorldBox(Transform t, Rect local)
    {
        var m = t.localToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMin, 0));
        var b = m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMin, 0));
        var c = m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMax, 0));
        var d = m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMax, 0));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The overlap of two boxes (empty when apart).</summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>
/// Shows what is under its object only where the graphic on its object is drawn (a stencil
/// in the backend), and lets pointer hits through only inside that graphic. The graphic itself
/// is drawn unless <see cref="ShowGraphic"/> is off. Masks nest: a child is visible only inside
/// every mask above it.
/// </summary>
public sealed class GraphicMask : Behaviour
{
    public bool ShowGraphic { get; set; } = true;

    public Graphic Graphic => GetComponent<Graphic>();
}
