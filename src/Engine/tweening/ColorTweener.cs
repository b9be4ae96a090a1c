using Engine;

namespace Engine.Tweening
{
    /// <summary>Something with a colour: a UI graphic, a sprite renderer, or any other source through <see cref="IColorTarget"/>.</summary>
    public interface IColorTarget
    {
        Color Color { get; set; }
    }

    /// <summary>A colour, or only its alpha (a fade), of a graphic, a sprite renderer or an <see cref="IColorTarget"/>.</summary>
    public sealed class ColorTweener : Tweener<Color, ColorOps>
    {
        readonly Graphic graphic;
        readonly SpriteRenderer sprite;
        readonly IColorTarget other;
        readonly bool alphaOnly;

        internal ColorTweener(object target, bool alphaOnly)
        {
            graphic = target as Graphic;
            sprite = target as SpriteRenderer;
            other = target as IColorTarget;
            if (graphic is null && sprite is null && other is null) throw new ArgumentException("nothing to colour: " + target, nameof(target));
            this.alphaOnly = alphaOnly;
            Target = target;
        }

        internal override void Startup()
        {
            if (alphaOnly && !fromFixed)
            {
                var c = Read();
                endValue = relative ? new Color(0, 0, 0, endValue.a) : new Color(c.r, c.g, c.b, endValue.a);
            }
            base.Startup();
        }

        protected override Color Read() => graphic?.Color ?? sprite?.Color ?? other.Color;

        protected override void Write(Color c)
        {
            if (alphaOnly) { var cur = Read(); cur.a = c.a; c = cur; }
            if (graphic is not null) graphic.Color = c;
            else if (sprite is not null) sprite.Color = c;
            else other.Color = c;
        }
    }
}
