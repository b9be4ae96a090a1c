using Engine;
using Engine.Tweening;

/// <summary>
/// The cross-fades of a UI graphic's displayed colour that the tween helpers start. They run as tweens of
/// the graphic (its target), so a graphic's fades end with it and a later fade of the same kind replaces
/// the earlier one. The engine's graphics have no display multiplier apart from their colour yet, so the
/// fades change the colour itself.
/// </summary>
public static class GraphicFades
{
    static readonly object AlphaFade = new(), ColorFade = new();

    /// <summary>Fades the graphic's alpha to <paramref name="alpha"/> over <paramref name="seconds"/>.</summary>
    public static Tween CrossFadeAlpha(Graphic g, float alpha, float seconds, bool ignoreTimeScale)
    {
        if (g is null) return null;
        Replace(g, AlphaFade);
        return Tweens.Fade(g, alpha, seconds).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetId(AlphaFade);
    }

    /// <summary>Fades the graphic's colour, alpha included, to <paramref name="color"/> over <paramref name="seconds"/>.</summary>
    public static Tween CrossFadeColor(Graphic g, Color color, float seconds, bool ignoreTimeScale)
    {
        if (g is null) return null;
        Replace(g, ColorFade);
        return Tweens.Colour(g, color, seconds).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetId(ColorFade);
    }

    static void Replace(Graphic g, object kind) => Tweens.KillWhere(g, kind);
}
