namespace Engine.UI;

/// <summary>
/// A component that rewrites the mesh of the graphic on its scene object after the graphic has
/// built it and before it is drawn (shadows, outlines, gradients, letter spacing). Effects run
/// in component order, each on the result of the one before. Call
/// <see cref="Graphic.SetVerticesDirty"/> on the graphic when the effect's settings change.
/// </summary>
public interface IMeshEffect
{
    void ModifyMesh(VertexBuilder mesh);
}
