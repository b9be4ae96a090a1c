using System.Runtime.CompilerServices;
using Engine;

/// <summary>The hall's effect and screen components that templates from the archives may carry.</summary>
static class EffectComponentTypes
{
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.Register<AnimatorComplete>("AnimatorComplete");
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
