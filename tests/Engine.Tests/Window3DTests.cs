/*
 * Checks what a real desktop window draws by reading pixels back from a captured PNG. Most tests
 * pass Shoot a callback that builds a scene; Shoot makes a fresh world, opens the window, runs the
 * callback, draws a few frames and returns the picture. While building, the callback also projects
 * chosen world points to screen points with the scene's own camera. Afterwards AtScreen turns such
 * a point into a pixel and Close compares its colour with the expected one, so the tests hold both
 * the drawing and the camera's projection to the same answer. Without a display the tests are
 * skipped.
 */
using Engine;
using Engine.Backend;

namespace Engine.Tests;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other. That matters here
/// because the tests write static state such as RenderSettings and LightmapSettings.
/// </summary>
[Collection("engine world")]
public class Window3DTests
{
    const int W = 320, H = 240;

    /// <summary>
    /// Builds one object with a filter and a renderer for the mesh, scaled evenly on its three
    /// axes. The renderer is returned so that a test can go on to turn the object, hide it or set
    /// its lightmap.
    /// </summary>
    static MeshRenderer Solid(Mesh mesh, Vector3 at, float scale, Material material)
    {
        var go = new SceneObject(mesh.Name);
        go.Transform.position = at;
        go.Transform.localScale = Vector3.one * scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    static Material Colour(Color c, string shader = Shaders.Unlit) => new(shader) { Color = c };

    /// <summary>
    /// Returns the picture's size and a reader that takes a column and a row counted from the top.
    /// The callback must run after the window opens and before the first frame, since it both fills
    /// the new world and asks the camera for screen points. The fresh world at the start keeps one
    /// shot's objects out of the next, which the skybox test relies on when it shoots twice.
    /// </summary>
    static (int w, int h, Func<int, int, (int, int, int)> At) Shoot(Action build)
    {
        new HeadlessDriver(); // fresh world
        string path = Path.Combine(Path.GetTempPath(), "window-3d-test-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("window 3d test", W, H, resizable: false, audio: false))
        {
            build();
            window.Run(2);
            // The capture applies to the next frame drawn, so it is requested first and RunFrame
            // then produces the picture. The two frames run before it let the scene settle.
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        var img = WindowTests.ReadPng(path);
        File.Delete(path);
        return img;
    }

    // Screen points are bottom-up, the picture's rows top-down.
    static (int, int, int) AtScreen((int w, int h, Func<int, int, (int, int, int)> At) img, Vector3 screen) =>
        img.At((int)screen.x, img.h - 1 - (int)screen.y);

    /// <summary>
    /// Each channel may differ by the tolerance, ends included: against (255, 0, 0), the default
    /// accepts (249, 6, 0) but not (248, 0, 0). This leaves room for rounding on the way through
    /// the graphics device.
    /// </summary>
    static void Close((int r, int g, int b) expected, (int r, int g, int b) actual, int tolerance = 6) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, got {actual}");

    [SkippableFact]
    public void Cubes_show_where_the_camera_says_and_the_nearer_one_hides_the_farther()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Camera cam = null;
        // The points are assigned inside the callback, and the compiler does not count that as
        // assigned, so they need a value before they are read after Shoot.
        Vector3 back = default, red = default, nearGreen = default, farBlueEdge = default, behind = default;
        var img = Shoot(() =>
        {
            cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.FieldOfView = 60f;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 1f, -10f);
            cam.Transform.rotation = Quaternion.Euler(5f, 0f, 0f);
            var turned = Solid(MeshPrimitives.Cube(), new Vector3(3f, 1f, 0f), 2f, Colour(Color.red));
            turned.Transform.rotation = Quaternion.Euler(20f, 30f, 0f);
            // The farther cube is bigger: its edge shows around the nearer one, which it must not cover.
            Solid(MeshPrimitives.Cube(), new Vector3(-3f, 0f, 0f), 1.5f, Colour(Color.green));
            Solid(MeshPrimitives.Cube(), new Vector3(-3f, 0f, 4f), 4f, Colour(Color.blue));
            // A quad seen from behind is culled: only its front face shows.
            Solid(MeshPrimitives.Quad(), new Vector3(0f, 3f, 0f), 1f, Colour(Color.white)).Transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            red = cam.WorldToScreenPoint(new Vector3(3f, 1f, 0f));
            back = cam.WorldToScreenPoint(new Vector3(0f, 3f, 0f));
            // The green cube is 1.5 wide around z 0, so its front face lies at z -0.75 and this is
            // that face's centre.
            nearGreen = cam.WorldToScreenPoint(new Vector3(-3f, 0f, -0.75f));
            // The blue cube is 4 wide around z 4, so its front face is at z 2 and reaches up to y
            // 2. At y 1.7 the point is on that face but above the green cube, whose top is at
            // 0.75.
            farBlueEdge = cam.WorldToScreenPoint(new Vector3(-3f, 1.7f, 2f));
            // An empty spot below the scene. From the camera it lies 7 down and 10 ahead, about 35
            // degrees, of which the pitch takes 5; the remaining 30 is half the field of view. It
            // therefore sits at the picture's bottom edge when that field is vertical, and a lower
            // point or a smaller angle would leave the picture.
            behind = cam.WorldToScreenPoint(new Vector3(0f, -6f, 0f));
        });
        Close((255, 0, 0), AtScreen(img, red));
        Close((0, 255, 0), AtScreen(img, nearGreen));
        Close((0, 0, 255), AtScreen(img, farBlueEdge));
        Close((0, 0, 0), AtScreen(img, behind));
        // The quad's centre is where white would show if back faces were drawn; black means the
        // background came through.
        Close((0, 0, 0), AtScreen(img, back));
        // Left is left: the green cube at negative x shows on the left half.
        Assert.True(nearGreen.x < W / 2f && red.x > W / 2f);
    }

    /// <summary>Depth left by one frame's meshes never hides the next frame's: a near cube, then frames without any mesh, then only a far cube behind where it stood.</summary>
    [SkippableFact]
    public void A_far_cube_after_frames_without_meshes_is_not_hidden_by_an_earlier_near_one()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        // Shoot takes only one picture, while this test needs two from the same window with frames
        // in between, so the steps are written out here.
        new HeadlessDriver();
        string near = Path.Combine(Path.GetTempPath(), "window-depth-near-" + Guid.NewGuid().ToString("N") + ".png");
        string far = Path.Combine(Path.GetTempPath(), "window-depth-far-" + Guid.NewGuid().ToString("N") + ".png");
        Vector3 middle;
        using (var window = new DesktopWindow("window depth test", W, H, resizable: false, audio: false))
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.FieldOfView = 60f;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            var green = Solid(MeshPrimitives.Cube(), new Vector3(0f, 0f, -2f), 2f, Colour(Color.green));
            // With a width of 3 around z 4 it starts at z 2.5, behind the green cube, which ends
            // at z -1. Both cover the middle of the screen, so the one sample point serves both
            // pictures.
            var blue = Solid(MeshPrimitives.Cube(), new Vector3(0f, 0f, 4f), 3f, Colour(Color.blue));
            blue.SceneObject.SetActive(false);
            middle = cam.WorldToScreenPoint(Vector3.zero);
            window.Run(2);
            window.CaptureNextFrame(near);
            window.RunFrame();
            // With both cubes inactive, the next two frames draw no mesh at all. If depth were
            // cleared only when meshes are drawn too late or not at all, the green cube's nearer
            // depth would survive here and reject the blue one.
            green.SceneObject.SetActive(false);
            window.RunFrame();
            window.RunFrame();
            blue.SceneObject.SetActive(true);
            window.CaptureNextFrame(far);
            window.RunFrame();
        }
        var nearImg = WindowTests.ReadPng(near);
        var farImg = WindowTests.ReadPng(far);
        File.Delete(near);
        File.Delete(far);
        Close((0, 255, 0), AtScreen(nearImg, middle));
        Close((0, 0, 255), AtScreen(farImg, middle));
    }

    [SkippableFact]
    public void Sprites_and_particles_under_a_perspective_camera_show_where_it_says_behind_nearer_meshes()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 red = default, hidden = default, greenEdge = default, spark = default, beside = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.FieldOfView = 60f;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            // Two pixels at one pixel per unit make the sprite 2 units wide before scaling. The
            // red one at x 3 thus covers x 2 to 4, which is why the point at 4.5 must be black.
            SpriteRenderer Flat(Color c, Vector3 at, float scale)
            {
                var px = new byte[2 * 2 * 4];
                for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255; }
                var s = new SceneObject("sprite").AddComponent<SpriteRenderer>();
                s.Sprite = Sprite.Create(Texture.FromPixels(2, 2, px), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 1f);
                s.Transform.position = at;
                s.Transform.localScale = Vector3.one * scale;
                return s;
            }
            // Far off, where pixel maths of a 2D camera would not put it.
            Flat(Color.red, new Vector3(3f, 0f, 10f), 1f);
            // A big sprite behind a nearer cube: the cube covers its middle.
            Flat(Color.green, new Vector3(-3f, 0f, 0f), 2f);
            // This cube's front face is at z -3, 7 from the camera, and its top at y 1 gives a
            // slope of 1/7, about 0.14. The green sample at y 1.8 and distance 10 has a slope of
            // 0.18, so it shows above the cube, while the sprite's centre is covered.
            Solid(MeshPrimitives.Cube(), new Vector3(-3f, 0f, -2f), 2f, Colour(Color.blue));
            var go = new SceneObject("fx");
            // The object stays inactive until the emitter is set up, so the emitter does not start
            // with other settings. Rate 0 leaves only the particle from Emit, and speed 0 with a
            // lifetime of 100 keeps it at its spot through the frames before the capture.
            go.SetActive(false);
            go.Transform.position = new Vector3(0f, 3f, 0f);
            var fx = go.AddComponent<ParticleEmitter>();
            fx.RateOverTime = 0f;
            fx.StartSpeed = 0f;
            fx.StartSize = 1f;
            fx.StartLifetime = 100f;
            fx.Shape = EmitterShape.Point;
            go.SetActive(true);
            fx.Emit(1);
            red = cam.WorldToScreenPoint(new Vector3(3f, 0f, 10f));
            beside = cam.WorldToScreenPoint(new Vector3(4.5f, 0f, 10f));
            hidden = cam.WorldToScreenPoint(new Vector3(-3f, 0f, 0f));
            greenEdge = cam.WorldToScreenPoint(new Vector3(-3f, 1.8f, 0f));
            spark = cam.WorldToScreenPoint(new Vector3(0f, 3f, 0f));
        });
        Close((255, 0, 0), AtScreen(img, red));
        Close((0, 0, 0), AtScreen(img, beside));
        Close((0, 0, 255), AtScreen(img, hidden));
        Close((0, 255, 0), AtScreen(img, greenEdge));
        // The emitter is given neither a colour nor a material here, so the particle is expected
        // in plain white.
        Close((255, 255, 255), AtScreen(img, spark));
    }

    [SkippableFact]
    public void Debug_lines_show_in_the_scene_behind_nearer_meshes()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 seen = default, covered = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            Solid(MeshPrimitives.Cube(), new Vector3(2f, 0f, -2f), 2f, Colour(Color.blue));
            // Lasting: the window draws a few frames before the one it captures.
            DebugDraw.Line(new Vector3(-4f, 0f, 0f), new Vector3(4f, 0f, 0f), Color.red, duration: 10f);
            seen = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
            // The cube spans x 1 to 3 with its front face at z -3, so seen from the camera it
            // covers the line at x 2. The point at x -2 has nothing before it.
            covered = cam.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        });
        // A one-pixel line: its row may fall on either side of the point.
        var above = AtScreen(img, seen + new Vector3(0f, 1f, 0f));
        var on = AtScreen(img, seen);
        var below = AtScreen(img, seen - new Vector3(0f, 1f, 0f));
        // Keeps the redder of the two neighbouring rows, so the check passes if the line is in the
        // point's own row or in either row beside it.
        above = above.Item1 > below.Item1 ? above : below;
        Assert.True(on.Item1 > 200 || above.Item1 > 200, $"no line at {seen}: {on} / {above}");
        Close((0, 0, 255), AtScreen(img, covered));
    }

    [SkippableTheory]
    [InlineData(0f, 0f, 200, 100, 50)]     // ahead: +z
    [InlineData(0f, 90f, 255, 0, 0)]       // turned right: +x
    [InlineData(0f, -90f, 0, 255, 0)]      // turned left: -x
    [InlineData(-90f, 0f, 0, 0, 255)]      // up: +y
    [InlineData(0f, 180f, 0, 255, 255)]    // behind: -z
    public void A_cube_map_sky_shows_the_face_the_camera_looks_at(float pitch, float yaw, int r, int g, int b)
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        // Six 2 x 2 faces in a row: +x, -x, +y, -y, +z, -z.
        var faces = new (byte, byte, byte)[] { (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (200, 100, 50), (0, 255, 255) };
        var px = new byte[12 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 12; x++)
            {
                // Two columns belong to each face: columns 8 and 9 give index 4, the +z colour.
                // Both rows are alike, so the result does not depend on which row comes first.
                var (fr, fg, fb) = faces[x / 2];
                int i = (y * 12 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (fr, fg, fb, 255);
            }
        var img = Shoot(() =>
        {
            var material = new Material(Shaders.SkyboxCubemap);
            material.SetTexture("_Tex", Texture.FromPixels(12, 2, px));
            RenderSettings.Skybox = material;
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.ClearFlags = CameraClear.Skybox;
            cam.Transform.rotation = Quaternion.Euler(pitch, yaw, 0f);
        });
        // The centre pixel looks along the camera's forward direction, so it falls in the middle
        // of one face, far from any seam. It needs no flip from screen to picture rows.
        Close((r, g, b), img.At(W / 2, H / 2));
    }

    [SkippableFact]
    public void A_lightmap_darkens_its_renderer_where_its_scale_offset_reads()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 left = default, right = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            // A 2 x 1 lightmap: a dark left texel and a white right one.
            var px = new byte[] { 64, 64, 64, 255, 255, 255, 255, 255 };
            var map = Texture.FromPixels(2, 1, px);
            // Without smoothing a read gives one texel's exact value; with it, the dark and white
            // texels would mix near their border.
            map.Smooth = false;
            LightmapSettings.Lightmaps = new[] { new LightmapData { LightmapColor = map } };
            var quad = Solid(MeshPrimitives.Quad(), Vector3.zero, 6f, Colour(Color.white, Shaders.Lightmapped));
            quad.LightmapIndex = 0;
            // The left half of the lightmap only: the whole quad reads the dark texel.
            quad.LightmapScaleOffset = new Vector4(0.5f, 1f, 0f, 0f);
            var plain = Solid(MeshPrimitives.Quad(), new Vector3(4f, 0f, 0f), 1f, Colour(Color.white, Shaders.Lightmapped));
            plain.LightmapIndex = 0;
            // The same scale shifted by half: u from 0 to 1 becomes 0.5 to 1, the white texel. The
            // quad's centre, for example, reads 0.5 * 0.5 + 0.5 = 0.75.
            plain.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f);
            left = cam.WorldToScreenPoint(new Vector3(-1f, 0f, 0f));
            right = cam.WorldToScreenPoint(new Vector3(4f, 0f, 0f));
        });
        // White times a texel of 64 gives 64, so the map is expected to multiply the colour
        // without brightening it.
        Close((64, 64, 64), AtScreen(img, left));
        Close((255, 255, 255), AtScreen(img, right));
    }

    [SkippableFact]
    public void The_skybox_fills_the_background_behind_the_meshes_face_by_face()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 cube = default, sky = default;
        var img = Shoot(() =>
        {
            var px = new byte[2 * 2 * 4];
            // Green and blue keep the array's zeros, so the face is opaque red.
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 3] = 255; }
            var material = new Material(Shaders.Skybox);
            material.SetColor("_Tint", Color.white);
            // Only the front face gets a texture. The camera is not turned and looks along +z, so
            // that is the face behind the cube.
            material.SetTexture("_FrontTex", Texture.FromPixels(2, 2, px));
            RenderSettings.Skybox = material;
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.ClearFlags = CameraClear.Skybox;
            cam.BackgroundColor = Color.black;
            Solid(MeshPrimitives.Cube(), new Vector3(0f, 0f, 10f), 2f, Colour(Color.blue));
            cube = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
            // Its slopes from the camera are 6/20 = 0.3 across and 3/20 = 0.15 up. The cube's
            // front face reaches only 1/9, about 0.11, so this point is clear of it.
            sky = cam.WorldToScreenPoint(new Vector3(6f, 3f, 20f));
        });
        Close((0, 0, 255), AtScreen(img, cube));
        Close((255, 0, 0), AtScreen(img, sky));

        // Looking up: the up face, without a texture, is the tint.
        img = Shoot(() =>
        {
            // A new world and a new material: the red face of the first shot plays no part, and
            // green can come only from the tint.
            var material = new Material(Shaders.Skybox);
            material.SetColor("_Tint", Color.green);
            RenderSettings.Skybox = material;
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.ClearFlags = CameraClear.Skybox;
            cam.Transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        });
        Close((0, 255, 0), img.At(W / 2, H / 2));
    }

    [SkippableFact]
    public void A_line_shows_as_a_strip_of_its_width_and_colours_facing_the_camera()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 start = default, end = default, above = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 2f, -10f);
            cam.Transform.rotation = Quaternion.Euler(10f, 0f, 0f);
            var line = new SceneObject("line").AddComponent<LineRenderer>();
            // The middle point lies farther back, so the strip bends in depth and has to face the
            // camera on both segments.
            line.SetPositions(new[] { new Vector3(-4f, 0f, 0f), new Vector3(0f, 0f, 2f), new Vector3(4f, 0f, 0f) });
            line.SetWidth(0.6f, 0.6f);
            line.SetColors(Color.red, Color.green);
            // On the first segment z grows by 0.5 for each unit of x, so x -3.9 gives z 0.05, on
            // the strip's centre line just inside its end. The end point mirrors this on the
            // second segment.
            start = cam.WorldToScreenPoint(new Vector3(-3.9f, 0f, 0.05f));
            end = cam.WorldToScreenPoint(new Vector3(3.9f, 0f, 0.05f));
            // The segment's own point at x -2 is at z 1; this one is 1.5 above it, well past the
            // strip's half width of 0.3.
            above = cam.WorldToScreenPoint(new Vector3(-2f, 1.5f, 1f));
        });
        var s = AtScreen(img, start);
        var e = AtScreen(img, end);
        // The colour runs from red to green along the line, so a sample just inside an end is
        // already slightly mixed. Loose bounds are used instead of an exact colour.
        Assert.True(s.Item1 > 200 && s.Item2 < 40, $"start {s}");
        Assert.True(e.Item2 > 200 && e.Item1 < 40, $"end {e}");
        Close((0, 0, 0), AtScreen(img, above));
    }

    [SkippableFact]
    public void A_projector_darkens_its_receivers_inside_its_view_only()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 inside = default, outside = default, ignored = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            Solid(MeshPrimitives.Quad(), Vector3.zero, 8f, Colour(Color.white));
            var other = Solid(MeshPrimitives.Quad(), new Vector3(0f, 0f, -1f), 1f, Colour(Color.white));
            // This small quad stands in front of the large one and inside the projector's view, so
            // only this flag keeps it from being darkened.
            other.ReceiveShadows = false;
            var px = new byte[2 * 2 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = 96; px[i + 3] = 255; }
            var shadow = new Material(Shaders.ProjectorMultiply);
            shadow.SetTexture("_ShadowTex", Texture.FromPixels(2, 2, px));
            var projector = new SceneObject("projector").AddComponent<Projector>();
            projector.Transform.position = new Vector3(-1f, 0f, -5f);
            // The view reaches 1.5 up and down from the projector's axis at x -1. The inside point
            // is 0.5 from the axis each way, while the outside point is 3.5 to the right of it.
            projector.OrthographicSize = 1.5f;
            projector.Material = shadow;
            inside = cam.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 0f));
            outside = cam.WorldToScreenPoint(new Vector3(2.5f, 0f, 0f));
            // Only 0.7 from the projector's axis, and on the small quad, which spans x -0.5 to
            // 0.5.
            ignored = cam.WorldToScreenPoint(new Vector3(-0.3f, 0f, -1f));
        });
        // White multiplied by the texture's 96 gives 96. The texture is one flat colour, so it
        // does not matter which part of it a point reads.
        Close((96, 96, 96), AtScreen(img, inside));
        Close((255, 255, 255), AtScreen(img, outside));
        Close((255, 255, 255), AtScreen(img, ignored));
    }

    /// <summary>
    /// Makes a sprite from a function of column and row. Passing the width as pixels per unit makes
    /// it one unit wide whatever its pixel count, so the scale given to SpriteAt is the width in
    /// world units.
    /// </summary>
    static Sprite Picture(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return Sprite.Create(Texture.FromPixels(w, h, px), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), w);
    }

    /// <summary>
    /// The material may be null, which the replacement shader test uses for a sprite without one of
    /// its own.
    /// </summary>
    static SpriteRenderer SpriteAt(Sprite sprite, Vector3 at, float scale, Material material)
    {
        var s = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Transform.position = at;
        s.Transform.localScale = Vector3.one * scale;
        s.SharedMaterial = material;
        return s;
    }

    /// <summary>
    /// Puts one unmoving particle at the given place. Settings and material go in while the object
    /// is inactive, and Emit comes after activation, when the emitter can run.
    /// </summary>
    static ParticleEmitter OneParticle(Vector3 at, float size, Material material)
    {
        var go = new SceneObject("fx");
        go.SetActive(false);
        go.Transform.position = at;
        var fx = go.AddComponent<ParticleEmitter>();
        fx.RateOverTime = 0f;
        fx.StartSpeed = 0f;
        fx.StartSize = size;
        fx.StartLifetime = 100f;
        fx.Shape = EmitterShape.Point;
        fx.SharedMaterial = material;
        go.SetActive(true);
        fx.Emit(1);
        return fx;
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sprites_and_particles_draw_with_their_materials_mesh_shader(bool perspective)
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 hit = default, blue = default, plain = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = !perspective;
            // This applies to the orthographic run: 5 units up and down at 4:3 gives about 6.7 to
            // each side, so the points at 2 and -2 are well inside. The same colours are expected
            // under either camera.
            cam.OrthographicSize = 5f;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            var white = Picture(2, 2, (_, _) => (255, 255, 255, 255));
            // the hit tint is read by the mesh shader only; a tint alone would leave it white
            var flash = new Material(Shaders.Unlit);
            flash.SetColor("_tex_cc", Color.green);
            SpriteAt(white, new Vector3(-2f, 0f, 0f), 2f, flash);
            SpriteAt(white, new Vector3(2f, 2f, 0f), 2f, new Material(Shaders.Default));
            OneParticle(new Vector3(2f, -2f, 0f), 2f, Colour(Color.blue));
            hit = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
            plain = cam.WorldToScreenPoint(new Vector3(2f, 2f, 0f));
            blue = cam.WorldToScreenPoint(new Vector3(2f, -2f, 0f));
        });
        Close((0, 255, 0), AtScreen(img, hit));
        Close((255, 255, 255), AtScreen(img, plain));
        Close((0, 0, 255), AtScreen(img, blue));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replacement_shader_draws_the_matching_sprites_flat_dark_inside_their_outline(bool perspective)
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 solid = default, clear = default, skipped = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = !perspective;
            cam.OrthographicSize = 5f;
            // Blue rather than black, so that the flat dark grey of the replacement stands apart
            // from the background.
            cam.BackgroundColor = Color.blue;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            cam.SetReplacementShader(Shader.Find(Shaders.ShadowReplace), "RenderType");
            // the left half of the picture is transparent
            var half = Picture(4, 4, (x, _) => x < 2 ? ((byte)255, (byte)255, (byte)255, (byte)0) : ((byte)255, (byte)255, (byte)255, (byte)255));
            // Four units wide around x -1, the sprite covers x -3 to 1. Its transparent half ends
            // at x -1, so the point at x -2 is in the clear half and the one at x 0 in the solid
            // half.
            SpriteAt(half, new Vector3(-1f, 0f, 0f), 4f, new Material(Shaders.Unlit));
            SpriteAt(half, new Vector3(3f, 3f, 0f), 2f, null);              // "Transparent": not a shadow caster
            solid = cam.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
            clear = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
            // This sprite covers x 2 to 4 and is opaque from x 3 on. The sample at 3.5 is thus in
            // its solid half, and blue there proves that the whole sprite was left out, not just
            // its clear pixels.
            skipped = cam.WorldToScreenPoint(new Vector3(3.5f, 3f, 0f));
        });
        Close((64, 64, 64), AtScreen(img, solid));
        Close((0, 0, 255), AtScreen(img, clear));
        Close((0, 0, 255), AtScreen(img, skipped));
    }

    /// <summary>
    /// With the keywords off, alpha 51/255 = 0.2 blends white over black to 51. With them on, 0.2
    /// is below the cutoff of 0.5, so the faint pixels are dropped and the red cube shows; the
    /// second colour turns from black to the green emission.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 51, 51, 51, 0, 0, 0)]
    [InlineData(true, 255, 0, 0, 0, 255, 0)]
    public void Keywords_switch_the_alpha_test_and_emission_variants(bool on, int cr, int cg, int cb, int er, int eg, int eb)
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 cutout = default, glow = default;
        var img = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            RenderSettings.LightColor = Color.black;
            RenderSettings.AmbientLight = Color.black;
            // A faint opaque quad before a red cube: it hides the cube unless its pixels are dropped.
            var faint = new Material(Shaders.Unlit);
            var px = new byte[2 * 2 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = 51; }
            faint.MainTexture = Texture.FromPixels(2, 2, px);
            // The cutoff, like the emission colour below, is set in both runs, so the keywords
            // alone make the difference.
            faint.SetFloat("_Cutoff", 0.5f);
            // The quad is nearer than the cube and hides it by depth although it is faint. If the
            // cube showed through the blend, the sample would be about (255, 51, 51) and not (51,
            // 51, 51).
            Solid(MeshPrimitives.Quad(), new Vector3(-2f, 0f, -2f), 2f, faint);
            Solid(MeshPrimitives.Cube(), new Vector3(-2f, 0f, 0f), 1.5f, Colour(Color.red));
            // An unlit scene: the lit cube is black unless it glows.
            var glowing = Colour(Color.white, Shaders.Lit);
            glowing.SetColor("_EmissionColor", Color.green);
            Solid(MeshPrimitives.Cube(), new Vector3(2f, 0f, 0f), 1.5f, glowing);
            if (on)
            {
                // The two materials take their keyword by different routes, one by enabling it and
                // one by assigning the whole list, so both are exercised.
                faint.EnableKeyword(Shaders.AlphaTestKeyword);
                glowing.ShaderKeywords = new[] { Shaders.EmissionKeyword };
            }
            cutout = cam.WorldToScreenPoint(new Vector3(-2f, 0f, -2f));
            glow = cam.WorldToScreenPoint(new Vector3(2f, 0f, -0.75f));
        });
        Close((cr, cg, cb), AtScreen(img, cutout));
        Close((er, eg, eb), AtScreen(img, glow));
    }

    [SkippableFact]
    public void A_mesh_of_more_than_65536_vertices_draws_whole()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Vector3 low = default, high = default;
        var logged = new List<string>();
        var img = Shoot(() =>
        {
            // Collects messages of warning level and above from this point on; the final check
            // wants none, so a mesh that draws but logs a complaint still fails.
            Log.MessageLogged += (msg, _, level) => { if (level >= LogLevel.Warning) logged.Add(msg); };
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0f, 0f, -10f);
            // two squares: one of the first vertices (red), one of vertices past index 65,535 (green)
            const int count = 70_000;
            var v = new Vector3[count];
            var c = new Color[count];
            Array.Fill(c, Color.white);
            void Square(int at, float x, Color colour)
            {
                // The corners go bottom left, top left, top right, bottom right, clockwise as this
                // camera sees them. The triangles keep that order, so the squares show their front
                // faces.
                v[at] = new Vector3(x - 1f, -1f, 0f); v[at + 1] = new Vector3(x - 1f, 1f, 0f);
                v[at + 2] = new Vector3(x + 1f, 1f, 0f); v[at + 3] = new Vector3(x + 1f, -1f, 0f);
                for (int i = 0; i < 4; i++) c[at + i] = colour;
            }
            Square(0, -2f, Color.red);
            // The last four indices are 69,996 to 69,999. Cut to 16 bits, 69,996 would become
            // 4,460, one of the unused vertices left at the origin, and the green square would
            // vanish.
            Square(count - 4, 2f, Color.green);
            var mesh = new Mesh("big") { Vertices = v };
            mesh.Colors = c;
            mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3, count - 4, count - 3, count - 2, count - 4, count - 2, count - 1 };
            // The material is white, so the vertex colours reach the picture unchanged.
            Solid(mesh, Vector3.zero, 1f, Colour(Color.white));
            low = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
            high = cam.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        });
        Close((255, 0, 0), AtScreen(img, low));
        Close((0, 255, 0), AtScreen(img, high));
        Assert.Empty(logged);
    }
}
