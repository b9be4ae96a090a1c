namespace Engine.UI;

/// <summary>
/// One vertex of a UI mesh, in the local space of the graphic's rect transform (pixels of the
/// canvas, y up). Texture coordinates run 0..1 from the texture's bottom-left; uv1, the normal
/// and the tangent are free for mesh effects and shaders.
/// </summary>
public struct UiVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0, uv1;
    public Vector3 normal;
    public Vector4 tangent;

    /// <summary>White, facing the viewer, at the origin.</summary>
    public static UiVertex Default => new()
    {
        color = Color.white,
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
    };

    public static UiVertex At(Vector3 position, Color color, Vector2 uv0)
    {
        var v = Default;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        return v;
    }
}
