namespace Engine;

/// <summary>
/// A component on a camera's object that changes the camera's picture after it was drawn: it gets
/// the picture (<paramref name="source"/>) and writes the result into <paramref name="destination"/>
/// (a render target, or null for the camera's own target or the screen) through
/// <see cref="ImageEffects.Blit"/>. Several effects on one camera run in component order, each on the
/// last one's result.
/// </summary>
public interface ICameraImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>What an image effect may do while its camera is drawn: copy a picture into a target (through a material) and borrow targets for the frame.</summary>
public static class ImageEffects
{
    [ThreadStatic] static SceneRenderer building;
    /// <summary>The targets given back this run, kept with the world (a new world may draw in a new window).</summary>
    sealed class Temporaries { public readonly List<RenderTexture> free = new(); }

    static List<RenderTexture> Free => World.Current.Service<Temporaries>().free;

    internal static SceneRenderer Begin(SceneRenderer r) { var old = building; building = r; return old; }
    internal static void End(SceneRenderer old) => building = old;

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the camera's own target), scaled to fit,
    /// through <paramref name="material"/> (null copies). Only inside <see cref="ICameraImageEffect.OnRenderImage"/>.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Engine.UI.UiMaterial material = null)
    {
        if (building == null) { Log.Error("ImageEffects.Blit: only while a camera's image effects run"); return; }
        building.AddBlit(source, destination, material);
    }

    /// <summary>A render target of that size for this frame's effects (sizes below 1 become 1); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var free = Free;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i];
            if (t.IsDestroyed) { free.RemoveAt(i); continue; }
            if (t.Width == width && t.Height == height) { free.RemoveAt(i); return t; }
        }
        return new RenderTexture(width, height, 0) { Name = $"temporary {width}x{height}" };
    }

    /// <summary>Returns a temporary target; later blits of this frame may reuse it (passes draw in order, so what it held has been used by then).</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        var free = Free;
        if (texture == null || texture.IsDestroyed || free.Contains(texture)) return;
        free.Add(texture);
        if (free.Count > 16) { EngineObject.DestroyImmediate(free[0]); free.RemoveAt(0); }
    }

    /// <summary>Targets waiting for reuse (for tests and diagnostics).</summary>
    public static int FreeTemporaries => Free.Count;
}
