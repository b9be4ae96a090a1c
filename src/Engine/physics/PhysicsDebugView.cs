/*
 * Draws wireframes of colliders and recorded casts through the GUI of the world that was current
 * when the component was enabled. OnUpdate keeps that world's ray recording in step with Visible,
 * the queries in PhysicsWorld record their casts as they run, and OnGui draws the colliders and
 * casts, then empties the record. Each shape is broken into segments that go through Line, which
 * projects them to the screen. Line uses the gui field, so OnGui must set it before anything is
 * drawn.
 */
using Engine.UI;

namespace Engine.Physics;

/// <summary>
/// Outlines the current world's colliders (solid ones orange, triggers green) and the rays and
/// sweeps cast since the last frame (magenta) over the scene, while shown; <see cref="ToggleKey"/>
/// shows and hides it. Colliders under a screen-overlay canvas are drawn where the canvas puts them,
/// the others through their canvas's camera or the main camera.
/// </summary>
public sealed class PhysicsDebugView : Behaviour, IGuiDrawer
{
    static readonly Color Solid = new(1f, 0.55f, 0.1f, 0.95f), Trigger = new(0.2f, 1f, 0.3f, 0.95f), RayColor = new(1f, 0.2f, 0.9f, 0.9f);
    const float Width = 1.5f;
    const int CircleSegments = 24;

    World world;
    ImmediateGui gui;
    /// <summary>
    /// Scratch space that each box overwrites, so drawing boxes allocates no array.
    /// </summary>
    readonly Vector3[] corners = new Vector3[8];

    public KeyCode ToggleKey { get; set; } = KeyCode.F9;
    public bool Visible { get; set; }

    protected override void OnEnable()
    {
        // Kept so that OnDisable leaves the same world it joined, even if another has become
        // current since.
        world = World.Current;
        world.Gui.Add(this);
    }

    protected override void OnDisable()
    {
        world?.Gui.Remove(this);
        if (world != null) PhysicsWorld.StateOf(world).debugRays.recording = false;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        var rays = PhysicsWorld.StateOf(world).debugRays;
        // Comparing the two flags, rather than reacting to the key, also catches Visible being set
        // from code and recording having been stopped by OnDisable. Clearing drops rays left from
        // before the switch.
        if (rays.recording != Visible) { rays.recording = Visible; rays.Clear(); }
    }

    public void OnGui()
    {
        if (!Visible || world != World.Current) return;
        gui = world.Gui;
        var s = PhysicsWorld.StateOf(world);
        foreach (var c in s.live3) Draw(c);
        foreach (var c in s.live2) Draw(c);
        var rays = s.debugRays;
        var cam = Camera.Main;
        for (int i = 0; i < rays.count; i++)
        {
            // Queries default to an infinite distance, and infinity times a zero direction
            // component is NaN, so the length is capped before the end point is computed.
            float len = MathF.Min(rays.lengths[i], 10000f);
            var o = rays.origins[i];
            Line(cam, o, o + rays.directions[i] * len, RayColor);
        }
        rays.Clear();
    }

    /// <summary>The camera that shows a collider's object (null: a screen overlay, whose world is screen pixels).</summary>
    static Camera CameraFor(Component c, out bool overlay)
    {
        var canvas = c.SceneObject.GetComponentInParent<Canvas>();
        // A null camera has two meanings: with overlay true, positions are already screen pixels;
        // with overlay false, there is no camera at all and Draw skips the collider.
        overlay = canvas != null && canvas.DrawingCamera == null;
        return overlay ? null : canvas?.DrawingCamera ?? Camera.Main;
    }

    void Line(Camera cam, Vector3 a, Vector3 b, Color color)
    {
        var sa = cam != null ? cam.WorldToScreenPoint(a) : a;
        var sb = cam != null ? cam.WorldToScreenPoint(b) : b;
        // a perspective view cannot place what lies behind its eye
        if (cam != null && !cam.Orthographic && (sa.z <= 0 || sb.z <= 0)) return;
        // Screen y is flipped for the GUI: at height 1080, y 100 becomes 980.
        float h = Screen.Height;
        gui.AddLine(new Vector2(sa.x, h - sa.y), new Vector2(sb.x, h - sb.y), color, Width);
    }

    /// <summary>
    /// u and v must be perpendicular unit vectors, or the outline is no circle of radius r. The 24
    /// steps of 15 degrees end back at the start, closing it.
    /// </summary>
    void Circle(Camera cam, Vector3 c, Vector3 u, Vector3 v, float r, Color color)
    {
        var prev = c + u * r;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = i * (2 * MathF.PI / CircleSegments);
            var p = c + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            Line(cam, prev, p, color);
            prev = p;
        }
    }

    void Draw(Collider c)
    {
        var cam = CameraFor(c, out bool overlay);
        if (cam == null && !overlay) return;
        var color = c.isTrigger ? Trigger : Solid;
        switch (c)
        {
            case BoxCollider box:
            {
                box.Frame(out var ctr, out var q, out var h);
                // Bits 0, 1 and 2 of the index choose the positive side in x, y and z: corner 5 is
                // +x, -y, +z.
                for (int i = 0; i < 8; i++)
                    corners[i] = ctr + q * new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
                // Corners one bit apart share an edge. Starting only from the corner whose bit is
                // clear draws each of the 12 edges once.
                for (int i = 0; i < 8; i++)
                    for (int bit = 1; bit < 8; bit <<= 1)
                        if ((i & bit) == 0) Line(cam, corners[i], corners[i | bit], color);
                break;
            }
            case SphereCollider sp:
                Circle(cam, sp.WorldCenter, Vector3.right, Vector3.up, sp.WorldRadius, color);
                Circle(cam, sp.WorldCenter, Vector3.right, Vector3.forward, sp.WorldRadius, color);
                break;
            case CapsuleCollider cap:
            {
                cap.Segment(out var a, out var b, out float r);
                Circle(cam, a, Vector3.right, Vector3.up, r, color);
                Circle(cam, b, Vector3.right, Vector3.up, r, color);
                // The offset is perpendicular to both the axis and world z, so the side lines
                // touch the end circles, which lie in the xy plane. An upright axis gives an
                // offset along x. An axis along z, or one of zero length, gives no direction,
                // hence the fallback.
                var side = Vector3.Cross(b - a, Vector3.forward).normalized * r;
                if (side.sqrMagnitude == 0) side = Vector3.right * r;
                Line(cam, a + side, b + side, color);
                Line(cam, a - side, b - side, color);
                break;
            }
            case MeshCollider mesh:
            {
                var w = mesh.Place();
                var tris = mesh.sharedMesh?.Triangles ?? [];
                // a large mesh shows its first 3,000 triangles
                for (int i = 0; i + 2 < tris.Length && i < 9000; i += 3)
                {
                    Line(cam, w[tris[i]], w[tris[i + 1]], color);
                    Line(cam, w[tris[i + 1]], w[tris[i + 2]], color);
                    Line(cam, w[tris[i + 2]], w[tris[i]], color);
                }
                break;
            }
        }
    }

    void Draw(Collider2D c)
    {
        var cam = CameraFor(c, out bool overlay);
        if (cam == null && !overlay) return;
        var color = c.isTrigger ? Trigger : Solid;
        // The 2D shape has no depth of its own, so its outline is placed at the transform's z.
        float z = c.Transform.position.z;
        switch (c)
        {
            case BoxCollider2D box:
            {
                box.Frame(out var ctr, out var ax, out var ay, out var h);
                Vector2 x = ax * h.x, y = ay * h.y;
                // The corners run in order around the box, so joining neighbours and then p3 to p0
                // closes the outline without diagonals.
                Vector3 p0 = At(ctr - x - y, z), p1 = At(ctr + x - y, z), p2 = At(ctr + x + y, z), p3 = At(ctr - x + y, z);
                Line(cam, p0, p1, color);
                Line(cam, p1, p2, color);
                Line(cam, p2, p3, color);
                Line(cam, p3, p0, color);
                break;
            }
            case CircleCollider2D circle:
                Circle(cam, At(circle.WorldCenter, z), Vector3.right, Vector3.up, circle.WorldRadius, color);
                break;
        }
    }

    static Vector3 At(Vector2 p, float z) => new(p.x, p.y, z);
}
