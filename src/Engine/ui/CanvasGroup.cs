namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree of a canvas: its alpha multiplies every graphic under it, and
/// it can make its controls non-interactable or let pointer hits pass through. Groups nest:
/// alphas multiply; <see cref="IgnoreParentGroups"/> starts afresh.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Mathf.Clamp01(value); }
    /// <summary>Controls under the group accept input.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Graphics under the group can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether controls on <paramref name="obj"/> may take input by the groups above it.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj?.Transform; t != null; t = t.parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

public enum CanvasScaleMode
{
    /// <summary>Canvas units are pixels times <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps a reference resolution and scales with the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sizes a root canvas for its target: either a fixed scale, or so that the canvas spans a
/// reference resolution, matching the width (0), the height (1) or a blend of the two (their
/// logarithmic mix, so that halving one and doubling the other cancel out).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 fits the reference width, 1 the reference height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The scale of constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Canvas scale for a target of that size in pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 1e-4f ? ScaleFactor : 1e-4f;
        var rr = ReferenceResolution;
        if (rr.x <= 0 || rr.y <= 0 || width <= 0 || height <= 0) return 1f;
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        float lw = MathF.Log2(width / rr.x), lh = MathF.Log2(height / rr.y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
