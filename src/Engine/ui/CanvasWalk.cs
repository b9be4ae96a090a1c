using Engine.Masks;

namespace Engine.UI;

/// <summary>One graphic of a canvas as drawn and hit: with what the groups and masks above it say.</summary>
public struct CanvasItem
{
    public Graphic Graphic;
    /// <summary>The product of the canvas groups' alphas above it.</summary>
    public float Alpha;
    /// <summary>False when a canvas group above it lets hits through.</summary>
    public bool BlocksRaycasts;
    /// <summary>When <see cref="Clipped"/>, the box (canvas world space) outside which it is neither drawn nor hit.</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Graphic masks above it, innermost last (drawn through a stencil).</summary>
    public int MaskDepth;
    /// <summary>Set on the graphic of a graphic mask.</summary>
    public GraphicMask Mask;
}

/// <summary>
/// Walks a canvas's tree in drawing order (parents before children, siblings in order),
/// skipping inactive objects and nested canvases that sort on their own, and lists its graphics
/// with their alpha, hit and clipping state. The renderer and the pointer hits both read it, so
/// what is drawn is what can be hit.
/// </summary>
public static class CanvasWalk
{
    struct Frame
    {
        public Transform t;
        public float alpha;
        public bool blocks, clipped;
        public Rect clip;
        public int maskDepth;
    }

    [ThreadStatic] static List<Frame> stack;
    [ThreadStatic] static List<Graphic> graphics;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the canvas's graphics in drawing order.</summary>
    public static void Collect(Canvas canvas, List<CanvasItem> into)
    {
        into.Clear();
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var st = stack ??= new List<Frame>();
        var gs = graphics ??= new List<Graphic>();
        st.Clear();
        var first = Inherited(canvas.Transform);
        first.t = canvas.Transform;
        st.Add(first);
        while (st.Count > 0)
        {
            var f = st[^1];
            st.RemoveAt(st.Count - 1);
            var t = f.t;
            var so = t.SceneObject;
            if (so == null || !so.ActiveInHierarchy) continue;
            if (t != canvas.Transform && so.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) continue;
            if (so.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (g.IgnoreParentGroups) { f.alpha = g.Alpha; f.blocks = g.BlocksRaycasts; }
                else { f.alpha *= g.Alpha; f.blocks &= g.BlocksRaycasts; }
            }
            var mask = so.GetComponent<GraphicMask>() is { IsActiveAndEnabled: true } gm && gm.Graphic is { IsActiveAndEnabled: true } ? gm : null;
            so.GetComponents(gs);
            foreach (var gr in gs)
            {
                if (!gr.IsActiveAndEnabled) continue;
                into.Add(new CanvasItem
                {
                    Graphic = gr, Alpha = f.alpha, BlocksRaycasts = f.blocks, Clip = f.clip, Clipped = f.clipped,
                    MaskDepth = f.maskDepth, Mask = mask != null && gr == mask.Graphic ? mask : null,
                });
            }
            gs.Clear();
            var child = f;
            if (so.GetComponent<RectMask>() is { IsActiveAndEnabled: true } rm) Narrow(ref child, rm.WorldRect);
            if (mask != null && t is RectTransform mrt)
            {
                // Hits are kept to the mask graphic's box; drawing is kept to its shape by the stencil.
                Narrow(ref child, RectMask.WorldBox(mrt, mrt.rect));
                child.maskDepth++;
            }
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                child.t = t.GetChild(i);
                st.Add(child);
            }
        }
    }

    static void Narrow(ref Frame f, Rect box)
    {
        f.clip = f.clipped ? RectMask.Intersect(f.clip, box) : box;
        f.clipped = true;
    }

    /// <summary>What the groups and masks above <paramref name="t"/> (not on it) say, for a nested canvas drawn on its own.</summary>
    static Frame Inherited(Transform t)
    {
        var f = new Frame { alpha = 1f, blocks = true };
        bool groupsDone = false;
        for (var p = t.parent; p != null; p = p.parent)
        {
            var so = p.SceneObject;
            if (!groupsDone && so.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                f.alpha *= g.Alpha;
                f.blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) groupsDone = true;
            }
            if (so.GetComponent<RectMask>() is { IsActiveAndEnabled: true } rm) Narrow(ref f, rm.WorldRect);
            if (so.GetComponent<GraphicMask>() is { IsActiveAndEnabled: true } && p is RectTransform mrt) Narrow(ref f, RectMask.WorldBox(mrt, mrt.rect));
        }
        return f;
    }
}
