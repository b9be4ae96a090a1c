using Engine.UI;

namespace Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: the sprite's borders keep their size, the edges and the centre stretch.</summary>
    Sliced,
    /// <summary>The sprite (or its centre, inside its borders) repeated at its own size.</summary>
    Tiled,
    /// <summary>Part of the sprite shown, by <see cref="Image.FillAmount"/>, along a direction or round a point.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// Shows a sprite over the rectangle, tinted by the colour; with no sprite, a filled rectangle.
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 0 bottom-left,
/// 1 top-left, 2 top-right, 3 bottom-right; radial 180 and 360 0 bottom, 1 left (180) or right
/// (360), 2 top, 3 right (180) or left (360).
/// </summary>
public sealed class Image : Graphic
{
    Sprite sprite;
    ImageType type;
    bool preserveAspect, fillCenter = true, fillClockwise = true;
    FillMethod fillMethod = FillMethod.Radial360;
    int fillOrigin;
    float fillAmount = 1f;

    public Sprite Sprite { get => sprite; set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }
    /// <summary>Keep the sprite's width-to-height ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }
    /// <summary>Sliced and tiled images: draw the centre part.</summary>
    public bool FillCenter { get => fillCenter; set { fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>How much is shown, 0..1.</summary>
    public float FillAmount { get => fillAmount; set { fillAmount = Mathf.Clamp01(value); SetVerticesDirty(); } }
    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; SetVerticesDirty(); } }

    public override Texture MainTexture => sprite is { IsDestroyed: false } s ? s.Texture : null;

    /// <summary>Sets the rect transform's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null || RectTransform is not { } rt) return;
        rt.sizeDelta = new Vector2(Sprite.Rect.width, Sprite.Rect.height);
    }

    /// <summary>The sprite's rectangle as texture coordinates (0..1 from the bottom-left).</summary>
    static void SpriteUv(Sprite s, out Vector2 uvMin, out Vector2 uvMax)
    {
        var t = s.Texture;
        float w = Math.Max(1, t.Width), h = Math.Max(1, t.Height);
        var r = s.Rect;
        uvMin = new Vector2(r.x / w, 1f - (r.y + r.height) / h);
        uvMax = new Vector2((r.x + r.width) / w, 1f - r.y / h);
    }

    protected override void PopulateMesh(VertexBuilder mesh)
    {
        var rect = RectTransform?.rect ?? default;
        var s = sprite is { IsDestroyed: false } sp ? sp : null;
        Vector2 uvMin = Vector2.zero, uvMax = Vector2.one;
        if (s != null) SpriteUv(s, out uvMin, out uvMax);
        var c = Color;
        bool hasBorder = s != null && s.Border != Vector4.zero;
        switch (type)
        {
            case ImageType.Sliced when hasBorder:
                Sliced(mesh, rect, s, uvMin, uvMax, c, fillCenter);
                break;
            case ImageType.Tiled when s != null:
                if (hasBorder) Sliced(mesh, rect, s, uvMin, uvMax, c, false);
                Tiled(mesh, rect, s, uvMin, uvMax, c);
                break;
            case ImageType.Filled:
                if (s != null && preserveAspect) rect = Fit(rect, s);
                Filled(mesh, rect, uvMin, uvMax, c);
                break;
            default:
                if (s != null && preserveAspect) rect = Fit(rect, s);
                mesh.AddRect(rect.min, rect.max, uvMin, uvMax, c);
                break;
        }
    }

    /// <summary>The largest rectangle of the sprite's proportions inside <paramref name="r"/>, keeping the pivot's place.</summary>
    Rect Fit(Rect r, Sprite s)
    {
        if (s.Rect.height <= 0 || r.height <= 0 || r.width <= 0) return r;
        float want = s.Rect.width / s.Rect.height, have = r.width / r.height;
        var size = want > have ? new Vector2(r.width, r.width / want) : new Vector2(r.height * want, r.height);
        var pivot = RectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        var px = new Vector2(r.x + r.width * pivot.x, r.y + r.height * pivot.y);
        return new Rect(px.x - size.x * pivot.x, px.y - size.y * pivot.y, size.x, size.y);
    }

    /// <summary>Border sizes in canvas units, shrunk in proportion when the rectangle is smaller than both borders of an axis.</summary>
    static Vector4 FitBorder(Rect r, Vector4 b)
    {
        float sx = b.x + b.z, sy = b.y + b.w;
        if (sx > r.width && sx > 0) { float k = r.width / sx; b.x *= k; b.z *= k; }
        if (sy > r.height && sy > 0) { float k = r.height / sy; b.y *= k; b.w *= k; }
        return b;
    }

    static void Sliced(VertexBuilder mesh, Rect r, Sprite s, Vector2 uvMin, Vector2 uvMax, Color c, bool center)
    {
        var src = s.Border; // left, bottom, right, top in sprite pixels
        var b = FitBorder(r, src);
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax };
        Span<float> us = stackalloc float[] { uvMin.x, uvMin.x + src.x / tw, uvMax.x - src.z / tw, uvMax.x };
        Span<float> vs = stackalloc float[] { uvMin.y, uvMin.y + src.y / th, uvMax.y - src.w / th, uvMax.y };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !center) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    /// <summary>Repeats the sprite's centre (all of it without borders) inside the borders, cropping the last row and column.</summary>
    void Tiled(VertexBuilder mesh, Rect r, Sprite s, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        var src = s.Border;
        var b = FitBorder(r, src);
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        var inMin = new Vector2(r.xMin + b.x, r.yMin + b.y);
        var inMax = new Vector2(r.xMax - b.z, r.yMax - b.w);
        var tuMin = new Vector2(uvMin.x + src.x / tw, uvMin.y + src.y / th);
        var tuMax = new Vector2(uvMax.x - src.z / tw, uvMax.y - src.w / th);
        float tileW = s.Rect.width - src.x - src.z, tileH = s.Rect.height - src.y - src.w;
        if (!fillCenter || tileW <= 0 || tileH <= 0 || inMax.x <= inMin.x || inMax.y <= inMin.y) return;
        float areaW = inMax.x - inMin.x, areaH = inMax.y - inMin.y;
        // A tiny sprite over a huge rectangle would make millions of quads: grow the tiles instead.
        const float maxTiles = 16384;
        float tiles = MathF.Ceiling(areaW / tileW) * MathF.Ceiling(areaH / tileH);
        if (tiles > maxTiles) { float k = MathF.Sqrt(tiles / maxTiles); tileW *= k; tileH *= k; }
        for (float y0 = inMin.y; y0 < inMax.y - 1e-3f; y0 += tileH)
        {
            float y1 = Math.Min(y0 + tileH, inMax.y);
            float v1 = tuMin.y + (tuMax.y - tuMin.y) * ((y1 - y0) / tileH);
            for (float x0 = inMin.x; x0 < inMax.x - 1e-3f; x0 += tileW)
            {
                float x1 = Math.Min(x0 + tileW, inMax.x);
                float u1 = tuMin.x + (tuMax.x - tuMin.x) * ((x1 - x0) / tileW);
                mesh.AddRect(new Vector2(x0, y0), new Vector2(x1, y1), tuMin, new Vector2(u1, v1), c);
            }
        }
    }

    void Filled(VertexBuilder mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        float a = fillAmount;
        if (a <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * a, du = (uvMax.x - uvMin.x) * a;
                if (fillOrigin == 1) mesh.AddRect(new Vector2(r.xMax - w, r.yMin), r.max, new Vector2(uvMax.x - du, uvMin.y), uvMax, c);
                else mesh.AddRect(r.min, new Vector2(r.xMin + w, r.yMax), uvMin, new Vector2(uvMin.x + du, uvMax.y), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * a, dv = (uvMax.y - uvMin.y) * a;
                if (fillOrigin == 1) mesh.AddRect(new Vector2(r.xMin, r.yMax - h), r.max, new Vector2(uvMin.x, uvMax.y - dv), uvMax, c);
                else mesh.AddRect(r.min, new Vector2(r.xMax, r.yMin + h), uvMin, new Vector2(uvMax.x, uvMin.y + dv), c);
                return;
            }
        }
        // Radial fills: a fan from the centre (a corner, an edge's middle or the middle) swept
        // clockwise from a start direction, or counter-clockwise towards it.
        int o = ((fillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float start, sweep;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
                start = o switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
                sweep = 90;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new Vector2(r.center.x, r.yMin), 1 => new Vector2(r.xMin, r.center.y), 2 => new Vector2(r.center.x, r.yMax), _ => new Vector2(r.xMax, r.center.y) };
                start = o switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 };
                sweep = 180;
                break;
            default:
                centre = r.center;
                start = o switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360;
                break;
        }
        // Clockwise: from start down by sweep*a. Counter-clockwise: the same wedge seen from the other end.
        float from = fillClockwise ? start - sweep * a : start - sweep;
        float to = fillClockwise ? start : start - sweep + sweep * a;
        Fan(mesh, r, centre, from, to, uvMin, uvMax, c);
    }

    /// <summary>Triangles from <paramref name="centre"/> to the rectangle's edge between two angles (degrees, from &lt; to).</summary>
    static void Fan(VertexBuilder mesh, Rect r, Vector2 centre, float from, float to, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = from;
        // Corners strictly inside the sweep keep the fan's outline on the rectangle.
        Span<float> corners = stackalloc float[4];
        int nc = 0;
        Span<Vector2> points = stackalloc Vector2[] { r.min, new Vector2(r.xMax, r.yMin), r.max, new Vector2(r.xMin, r.yMax) };
        foreach (var p in points)
        {
            var d = p - centre;
            if (d.sqrMagnitude < 1e-8f) continue;
            float ang = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            while (ang <= from) ang += 360;
            while (ang > from + 360) ang -= 360;
            if (ang < to) corners[nc++] = ang;
        }
        corners[..nc].Sort();
        foreach (var ca in corners[..nc]) angles[n++] = ca;
        angles[n++] = to;
        var uc = Lerp(r, centre, uvMin, uvMax);
        int ci = mesh.AddVert(new Vector3(centre.x, centre.y, 0), c, uc);
        int prev = -1;
        for (int i = 0; i < n; i++)
        {
            var p = Edge(r, centre, angles[i]);
            int vi = mesh.AddVert(new Vector3(p.x, p.y, 0), c, Lerp(r, p, uvMin, uvMax));
            if (prev >= 0) mesh.AddTriangle(ci, vi, prev);
            prev = vi;
        }
    }

    static Vector2 Lerp(Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax)
    {
        float fx = r.width > 0 ? (p.x - r.xMin) / r.width : 0, fy = r.height > 0 ? (p.y - r.yMin) / r.height : 0;
        return new Vector2(uvMin.x + (uvMax.x - uvMin.x) * fx, uvMin.y + (uvMax.y - uvMin.y) * fy);
    }

    /// <summary>Where a ray from <paramref name="c"/> at an angle leaves the rectangle.</summary>
    static Vector2 Edge(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        if (dx > 1e-6f) t = Math.Min(t, (r.xMax - c.x) / dx);
        else if (dx < -1e-6f) t = Math.Min(t, (r.xMin - c.x) / dx);
        if (dy > 1e-6f) t = Math.Min(t, (r.yMax - c.y) / dy);
        else if (dy < -1e-6f) t = Math.Min(t, (r.yMin - c.y) / dy);
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(c.x + dx * t, c.y + dy * t);
    }
}
