/*
 * Turns what an object's components say about their size into three numbers per axis. Get walks
 * the component list once and passes the answers to Take, which keeps the winner by priority; an
 * image's sprite is only a fallback for the preferred size. Min, Preferred and Flexible each run
 * that whole walk and keep one result, so call Get when more than one is needed.
 */
namespace Engine.Layout;

/// <summary>Reads an object's layout sizes from its layout components (and an image's sprite).</summary>
public static class LayoutSizes
{
    public static bool Ignores(RectTransform rt)
    {
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is LayoutItem { IgnoreLayout: true } li && li.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The least, preferred and flexible sizes along an axis, in one look at the object's components.</summary>
    public static void Get(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        // Below zero means no answer: Take drops negative values, so a best stays -1 until some
        // component offers zero or more.
        float bMin = -1, bPref = -1, bFlex = -1;
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        Image image = null;
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is Image im) { image = im; continue; }
            if (c is not ILayoutSize e || c.IsDestroyed) continue;
            if (c is Behaviour { IsActiveAndEnabled: false } || c is LayoutItem { IgnoreLayout: true }) continue;
            int p = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, p, ref bMin, ref pMin);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref bPref, ref pPref);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref bFlex, ref pFlex);
        }
        // An image with nothing else to say would like its sprite's size.
        if (bPref < 0 && image is { IsActiveAndEnabled: true, Sprite: { IsDestroyed: false } s }) bPref = axis == 0 ? s.Rect.width : s.Rect.height;
        min = Math.Max(0, bMin);
        // Preferred is never under the least size: a minimum of 80 with a preferred size of 50
        // gives 80.
        preferred = Math.Max(min, Math.Max(0, bPref));
        flexible = Math.Max(0, bFlex);
    }

    static void Take(float v, int priority, ref float best, ref int bestPriority)
    {
        if (v < 0) return;
        // Priority beats size, and size only settles ties: 30 at priority 1 replaces 50 at
        // priority 0.
        if (priority > bestPriority || (priority == bestPriority && v > best)) { best = v; bestPriority = priority; }
    }

    public static float Min(RectTransform rt, int axis) { Get(rt, axis, out var m, out _, out _); return m; }
    public static float Preferred(RectTransform rt, int axis) { Get(rt, axis, out _, out var p, out _); return p; }
    public static float Flexible(RectTransform rt, int axis) { Get(rt, axis, out _, out _, out var f); return f; }
}
