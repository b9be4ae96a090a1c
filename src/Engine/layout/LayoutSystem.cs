namespace Engine.Layout;

/// <summary>Runs the layout of every layout controller of the current world.</summary>
public static class LayoutSystem
{
    // scratch of one pass, main thread only
    static readonly List<LayoutController> roots = new();

    internal static void RunFrame() => RebuildNow();

    /// <summary>Lays everything out now (the frame does this after the late update).</summary>
    public static void RebuildNow()
    {
        var world = World.Current;
        SceneRenderer.FitCanvases(Screen.Width, Screen.Height);
        roots.Clear();
        foreach (var c in world.Service<LayoutController.State>().live)
        {
            if (!c.IsActiveAndEnabled || c.RectTransform == null) continue;
            // A root: nothing above it is laid out by a group.
            if (c.Transform.parent?.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) continue;
            if (!roots.Contains(c)) roots.Add(c);
        }
        for (int axis = 0; axis < 2; axis++)
            foreach (var r in roots)
            {
                MeasureTree(r.RectTransform, axis);
                PlaceTree(r.RectTransform, axis);
            }
    }

    static LayoutGroup GroupOf(RectTransform rt)
    {
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutGroup { IsActiveAndEnabled: true } g) return g;
        return null;
    }

    /// <summary>Children first, then the object itself.</summary>
    static void MeasureTree(RectTransform rt, int axis)
    {
        if (GroupOf(rt) is { } g)
        {
            for (int i = 0; i < rt.childCount; i++)
                if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy && HasController(c)) MeasureTree(c, axis);
            g.Measure(axis);
        }
    }

    /// <summary>The object itself (fitters, then its group placing the children), then the children.</summary>
    static void PlaceTree(RectTransform rt, int axis)
    {
        // Indexes, not a copy: placing writes rectangles, never components.
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutController { IsActiveAndEnabled: true } c and not LayoutGroup) c.Place(axis);
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutGroup { IsActiveAndEnabled: true } g) g.Place(axis);
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy && HasController(c)) PlaceTree(c, axis);
    }

    static bool HasController(RectTransform rt)
    {
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutController { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
