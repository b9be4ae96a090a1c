using Engine.UI;

namespace Engine;


public enum DrawKind
{
    /// <summary>A rectangle filled with a colour, or with a texture's pixels when one is given.</summary>
    Quad,
    /// <summary>Text laid out in a box.</summary>
    Text,
    /// <summary>Triangles of <see cref="DrawCommand.Mesh"/>, already placed in target pixels, over <see cref="DrawCommand.Texture"/> (or plain colour).</summary>
    Mesh,
    /// <summary>The squares of <see cref="DrawCommand.Particles"/>, each showing <see cref="DrawCommand.Source"/> of the texture (or plain colour).</summary>
    Particles,
    /// <summary>
    /// A sub-mesh of <see cref="DrawCommand.Geometry"/> in the 3D scene, placed by its renderer's
    /// matrix and drawn depth-tested through the pass's camera with <see cref="DrawCommand.Surface"/>.
    /// </summary>
    Mesh3D,
    /// <summary>
    /// A sprite seen by a perspective camera: a quad in the world from <see cref="DrawCommand.Corner"/>
    /// along <see cref="DrawCommand.AxisX"/> and <see cref="DrawCommand.AxisY"/>, showing
    /// <see cref="DrawCommand.Source"/>, depth-tested without writing depth.
    /// </summary>
    WorldQuad,
    /// <summary>An emitter's particles seen by a perspective camera: squares in the world facing the camera (<see cref="ParticleBatch.InWorld"/>).</summary>
    WorldParticles,
    /// <summary>The world's debug lines of this frame, drawn depth-tested in the pass's 3D part.</summary>
    DebugLines,
}

/// <summary>Where text sits in its box.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One thing to draw, in pixels of the target (origin at its top-left, y down). The rectangle
/// of size <see cref="Size"/> is placed so that the point <see cref="Origin"/> (pixels from its
/// top-left corner) lands on <see cref="Position"/>, then turned by <see cref="Rotation"/>
/// degrees (clockwise on screen) around that point.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    /// <summary>Multiplies the texture's pixels (or is the fill).</summary>
    public Color Color;

    /// <summary>Quads: the texture to show, or null for a plain colour.</summary>
    public Texture Texture;
    /// <summary>Quads with a texture: the part to show, in texture pixels from its top-left.</summary>
    public Rect Source;
    public bool FlipX, FlipY;

    /// <summary>Text: the characters, any Unicode; lines split at '\n'.</summary>
    public string Text;
    /// <summary>Text: the font, or null for the default font.</summary>
    public Font Font;
    /// <summary>Text: the height of a line in pixels.</summary>
    public float FontSize;
    public TextAlignment Alignment;

    /// <summary>Meshes: vertices in target pixels (origin top-left, y down), uv0 from the texture's bottom-left, colours final.</summary>
    public VertexBuilder Mesh;
    /// <summary>Meshes: drawing settings by name, or null.</summary>
    public UiMaterial Material;

    /// <summary>Graphic masks: 0 draws anywhere; n draws only where n mask shapes overlap (the stencil holds n).</summary>
    public int StencilRef;
    /// <summary>A mask shape, not drawn in colour: where the stencil holds <see cref="StencilRef"/>, raise it (+1) or lower it (-1).</summary>
    public int StencilWrite;

    /// <summary>When <see cref="Clipped"/>, nothing is drawn outside this box (target pixels from the top-left).</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Particles: the placed particles, drawn as one batch.</summary>
    public ParticleBatch Particles;

    /// <summary>Replaces what is under it, alpha included, instead of blending over it (the blits of image effects).</summary>
    public bool Opaque;
    /// <summary>Adds its colour to what is under it (weighted by its alpha) instead of blending over it.</summary>
    public bool Additive;
    /// <summary>3D meshes: the mesh, the sub-mesh drawn, its material, and the renderer it belongs to (matrix, lightmap).</summary>
    public Mesh Geometry;
    public int SubMesh;
    public Material Surface;
    public Renderer Renderer;
    /// <summary>3D meshes drawn again for a projector: the projector whose texture they receive.</summary>
    public Projector Projector;

    /// <summary>Debug lines: the world's list, drawn whole.</summary>
    public DebugLineList Lines;

    /// <summary>World quads: the corner where the source's bottom-left shows, and the edges along its width and height, in world units.</summary>
    public Vector3 Corner;
    public Vector3 AxisX;
    public Vector3 AxisY;

    /// <summary>The drawn rectangle in its own local units (x, y, width, height from the bottom-left), for shaders that work in them.</summary>
    public Vector4 LocalRect;
}

/// <summary>The drawing of one camera (or of the overlay UI) into one target.</summary>
public sealed class RenderPass
{
    /// <summary>The render target, or null for the screen.</summary>
    public RenderTexture Target;
    public bool Clear;
    public Color ClearColor;
    /// <summary>The camera drawn, or null for the overlay UI.</summary>
    public Camera Camera;
    /// <summary>Drawn in list order.</summary>
    public readonly List<DrawCommand> Commands = new();
    /// <summary>A blur applied to the pass's picture once drawn, or null.</summary>
    public CameraBlur Blur;
    /// <summary>Clear the depth before drawing (always when <see cref="Clear"/>).</summary>
    public bool ClearDepth;
    /// <summary>Drawn first, behind everything, or null.</summary>
    public Material Skybox;
    /// <summary>Every 3D mesh of the pass drawn with this shader instead of its own, or null.</summary>
    public Shader ReplacementShader;
    /// <summary>The pass's 3D commands (meshes, and under a perspective camera its sprites and particles) come first in <see cref="Commands"/>: this many of them.</summary>
    public int MeshCount;
}
