using Engine.UI;

namespace Engine;

/// <summary>
/// Something a canvas draws on a rect transform: images, raw images and text. A graphic builds
/// its mesh in the local space of its rect transform (pixels of the canvas, y up) into a
/// <see cref="VertexBuilder"/>, the mesh effects on its object rewrite it, and the canvas draws
/// it. The mesh is rebuilt only when something marks it dirty or the rectangle changes, so an
/// unchanged frame builds nothing.
/// </summary>
public abstract class Graphic : Behaviour
{
    // scratch of one mesh rebuild, main thread only
    static readonly List<IMeshEffect> effectScratch = new();

    Color color = Color.white;
    Color tint = Color.white;
    UiMaterial material;
    bool verticesDirty = true;
    Rect builtRect;
    internal VertexBuilder mesh = new();
    /// <summary>The mesh placed in target pixels for this frame's drawing (reused every frame).</summary>
    internal VertexBuilder placed = new();

    public Color Color
    {
        get => color;
        // exact comparison: the == of colours is approximate, and a tween's last small step must land
        set { if (!color.Equals(value)) { color = value; SetVerticesDirty(); } }
    }

    /// <summary>A colour multiplied over the graphic when drawn without rebuilding its mesh (used by control state transitions).</summary>
    public Color TintColor { get => tint; set => tint = value; }

    /// <summary>Whether pointer hits on this graphic count.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Drawing settings by name (a shader's inputs); null draws plainly.</summary>
    public UiMaterial Material { get => material; set => material = value; }

    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>The canvas this graphic draws under, or null.</summary>
    public Canvas Canvas => SceneObject?.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh's uv0 refers to, or null for plain colour.</summary>
    public virtual Texture MainTexture => null;

    /// <summary>Asks for the mesh to be built again before the next drawing.</summary>
    public void SetVerticesDirty() => verticesDirty = true;

    /// <summary>Ask for a rebuild of every graphic's layout-dependent parts (size changes go through the rectangle).</summary>
    public void SetAllDirty() => SetVerticesDirty();

    /// <summary>Fills <paramref name="mesh"/> (already cleared) with this graphic's vertices in local space. The default is one quad of the colour over the rectangle.</summary>
    protected virtual void PopulateMesh(VertexBuilder mesh)
    {
        var r = RectTransform?.rect ?? default;
        mesh.AddRect(r.min, r.max, Vector2.zero, Vector2.one, color);
    }

    /// <summary>True when this graphic draws as a text command instead of a mesh (the older label path).</summary>
    internal virtual bool DrawsAsText => false;

    /// <summary>The mesh after effects, rebuilt when dirty or when the rectangle changed.</summary>
    public VertexBuilder GetMesh()
    {
        var r = RectTransform?.rect ?? default;
        if (!verticesDirty && r == builtRect) return mesh;
        verticesDirty = false;
        builtRect = r;
        mesh.Clear();
        try { PopulateMesh(mesh); }
        catch (Exception e) { Log.Exception(e); mesh.Clear(); }
        if (SceneObject != null)
        {
            SceneObject.GetComponents(effectScratch);
            foreach (var fx in effectScratch)
            {
                if (fx is Behaviour { IsActiveAndEnabled: false }) continue;
                try { fx.ModifyMesh(mesh); }
                catch (Exception e) { Log.Exception(e); }
            }
            effectScratch.Clear();
        }
        return mesh;
    }

    /// <summary>Whether a point in this graphic's local space counts as a hit (beyond lying in the rectangle). Override for shaped hits.</summary>
    public virtual bool IsHitAt(Vector2 localPoint) => true;

    /// <summary>Adds this graphic's drawing the older way (text); <paramref name="box"/> is its rectangle placed in target pixels.</summary>
    internal virtual void Emit(List<DrawCommand> into, in DrawCommand box) { }

    protected override void OnEnable() => SetVerticesDirty();

    /// <summary>A clone builds meshes of its own.</summary>
    protected internal override void OnCloned(Component source, CloneMap map)
    {
        mesh = new VertexBuilder();
        placed = new VertexBuilder();
        verticesDirty = true;
    }
}
