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
    /// <summary>Set on the graphic of a graphic mask: after drawing it, its shape opens level <see cref="MaskDepth"/> + 1 for what is under it.</summary>
    public GraphicMask Mask;
    /// <summary>Set on the item that follows a masked subtree: the mask's shape closes again (its graphic is <see cref="Graphic"/>).</summary>
    public bool MaskEnd;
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
        public bool blocks, clipped, exit;
        public Graphic exitGraphic;
        public Rect clip;
        public int maskDepth;
    }

    [ThreadStatic] static List<Frame> stack;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the canvas's graphics in drawing order.</summary>
    public static void Collect(Canvas canvas, List<CanvasItem> into)
    {
        into.Clear();
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var st = stack ??= new List<Frame>();
        st.Clear();
        var first = Inherited(canvas.Transform);
        first.t = canvas.Transform;
        st.Add(first);
        while (st.Count > 0)
        {
            var f = st[^1];
            st.RemoveAt(st.Count - 1);
            if (f.exit)
            {
                into.Add(new CanvasItem { Graphic = f.exitGraphic, MaskEnd = true, MaskDepth = f.maskDepth });
                continue;
            }
            var t = f.t;
            var so = t.SceneObject;
            if (so == null || !so.ActiveInHierarchy) continue;
            // One look at the components: nested canvases, groups, masks and graphics.
            var cs = so.components;
            CanvasGroup group = null;
            GraphicMask mask = null;
            RectMask rectMask = null;
            bool nested = false;
            for (int i = 0; i < cs.Count; i++)
            {
                switch (cs[i])
                {
                    case Canvas cv when t != canvas.Transform && cv.OverrideSorting && cv.IsActiveAndEnabled: nested = true; break;
                    case CanvasGroup g when g.IsActiveAndEnabled: group ??= g; break;
                    case GraphicMask gm when gm.IsActiveAndEnabled: mask ??= gm; break;
                    case RectMask rm when rm.IsActiveAndEnabled: rectMask ??= rm; break;
                }
            }
            if (nested) continue;
            if (group != null)
            {
                if (group.IgnoreParentGroups) { f.alpha = group.Alpha; f.blocks = group.BlocksRaycasts; }
                else { f.alpha *= group.Alpha; f.blocks &= group.BlocksRaycasts; }
            }
            var maskGraphic = mask?.Graphic;
            if (maskGraphic is not { IsActiveAndEnabled: true }) mask = null;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
                into.Add(new CanvasItem
                {
                    Graphic = gr, Alpha = f.alpha, BlocksRaycasts = f.blocks, Clip = f.clip, Clipped = f.clipped,
                    MaskDepth = f.maskDepth, Mask = mask != null && gr == maskGraphic ? mask : null,
                });
            }
            var child = f;
            if (rectMask != null) Narrow(ref child, rectMask.WorldRect);
            if (mask != null && t is RectTransform mrt)
            {
                // Hits are kept to the mask graphic's box; drawing is kept to its shape by the stencil.
                Narrow(ref child, RectMask.WorldBox(mrt, mrt.rect));
                child.maskDepth++;
                // Popped after the whole subtree: closes the mask's level again.
                st.Add(new Frame { exit = true, exitGraphic = maskGraphic, maskDepth = f.maskDepth });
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
