using Engine;
using Engine.UI;


namespace Engine.Tweening
{
    /// <summary>
    /// The colour (or only the alpha) of a material's named colour input, such as "_TintColor". The
    /// material is the one object the tween writes, so graphics sharing it change together.
    /// </summary>
    public sealed class MaterialColorTweener : Tweener<Color, ColorOps>
    {
        readonly IMaterialInputs material;
        readonly string property;
        readonly bool alphaOnly;

        internal MaterialColorTweener(IMaterialInputs material, string property, bool alphaOnly)
        {
            this.material = material ?? throw new ArgumentNullException(nameof(material));
            this.property = string.IsNullOrEmpty(property) ? UiMaterial.MainColor : property;
            this.alphaOnly = alphaOnly;
            Target = material;
        }

        /// <summary>The material's colour input the tween writes.</summary>
        public string Property => property;

        internal override void Startup()
        {
            if (alphaOnly && !fromFixed)
            {
                var c = Read();
                endValue = relative ? new Color(0, 0, 0, endValue.a) : new Color(c.r, c.g, c.b, endValue.a);
            }
            base.Startup();
        }

        protected override Color Read() => material.GetColor(property);

        protected override void Write(Color c)
        {
            if (alphaOnly) { var cur = Read(); cur.a = c.a; c = cur; }
            material.SetColor(property, c);
        }
    }
}
