/*
 * Ties component type names to their classes and to the members that can be set by name, each
 * through a getter and setter pair. Plain values go through Field, and links to other nodes
 * through Ref. The names are string literals, so renaming a class or member in code leaves them
 * unchanged.
 */
using System.Runtime.CompilerServices;
using Engine;

/// <summary>The hall's effect and screen components that templates from the archives may carry.</summary>
static class EffectComponentTypes
{
    /// <summary>
    /// The runtime runs this once, before other code of the module is used, so nothing has to call
    /// it; it must stay static and parameterless.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.Register<AnimatorComplete>("AnimatorComplete");
        // Only tuning values are listed, as Init sets the positions, timer and callback. Speeds
        // are progress per second: 3 spreads the coin in about 0.33 s.
        ComponentRegistry.Register<Hall_CoinMotion>("Hall_CoinMotion")
            .Field("_scale1", c => c._scale1, (c, v) => c._scale1 = v)
            .Field("_scale2", c => c._scale2, (c, v) => c._scale2 = v)
            .Field("_scale3", c => c._scale3, (c, v) => c._scale3 = v)
            .Field("_expandSpeed", c => c._expandSpeed, (c, v) => c._expandSpeed = v)
            .Field("_expandLenghtMin", c => c._expandLenghtMin, (c, v) => c._expandLenghtMin = v)
            .Field("_expandLenghtMax", c => c._expandLenghtMax, (c, v) => c._expandLenghtMax = v)
            .Field("_moveSpeed", c => c._moveSpeed, (c, v) => c._moveSpeed = v);
        ComponentRegistry.Register<HallCoinEffect>("HallCoinEffect")
            .Ref("baseNode", c => c.baseNode, (c, v) => c.baseNode = v)
            .Ref("aimNode", c => c.aimNode, (c, v) => c.aimNode = v);
        // No field is listed, since OnStart overwrites angle from the transform.
        ComponentRegistry.Register<Rotate>("Rotate");
        ComponentRegistry.Register<GuideLayer>("GuideLayer");
        // Delay is read once, in OnStart; a later change does not move the destruction.
        ComponentRegistry.Register<DelayDestroy>("DelayDestroy").Field("Delay", c => c.Delay, (c, v) => c.Delay = v);
        // OnStart raises negative ranges to 0. The horizontal shift peaks at rangeWidth, the
        // vertical at 0.2 / 0.15 of rangeHeight, so 30 gives up to 40.
        ComponentRegistry.Register<GravityEffect>("GravityEffect")
            .Field("smooth", c => c.smooth, (c, v) => c.smooth = v)
            .Field("rangeWidth", c => c.rangeWidth, (c, v) => c.rangeWidth = v)
            .Field("rangeHeight", c => c.rangeHeight, (c, v) => c.rangeHeight = v)
            .Field("isReverseX", c => c.isReverseX, (c, v) => c.isReverseX = v)
            .Field("isReverseY", c => c.isReverseY, (c, v) => c.isReverseY = v);
        ComponentRegistry.Register<UIDepth>("UIDepth")
            .Field("order", c => c.order, (c, v) => c.order = v)
            .Field("isUI", c => c.isUI, (c, v) => c.isUI = v);
        ComponentRegistry.Register<SortLayerReset>("SortLayerReset")
            .Field("InitOrder", c => c.InitOrder, (c, v) => c.InitOrder = v);
        ComponentRegistry.Register<ScreenScaleFactor>("ScreenScaleFactor")
            .Field("DesignResolution_Width", c => c.DesignResolution_Width, (c, v) => c.DesignResolution_Width = v)
            .Field("DesignResolution_Height", c => c.DesignResolution_Height, (c, v) => c.DesignResolution_Height = v)
            .Field("BgResolution_Width", c => c.BgResolution_Width, (c, v) => c.BgResolution_Width = v)
            .Field("BgResolution_Height", c => c.BgResolution_Height, (c, v) => c.BgResolution_Height = v);
        ComponentRegistry.Register<AdaptScreenListener>("AdaptScreenListener");
        ComponentRegistry.Register<UIParticleScale>("UIParticleScale");
        ComponentRegistry.Register<ScaleNode2Canva>("ScaleNode2Canva");
        ComponentRegistry.Register<CanvasScalerManager>("CanvasScalerManager")
            .Field("width", c => c.width, (c, v) => c.width = v)
            .Field("height", c => c.height, (c, v) => c.height = v);
    }
}
