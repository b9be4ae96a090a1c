using Engine;
using Engine.Backend;

namespace Engine.Tests;

[Collection("engine world")]
public class Window3DTests
{
    const int W = 320, H = 240;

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

    static (int w, int h, Func<int, int, (int, int, int)> At) Shoot(Action build)
    {
        new HeadlessDriver(); // fresh world
        string path = Path.Combine(Path.GetTempPath(), "window-3d-test-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("window 3d test", W, H, resizable: false, audio: false))
        {
            build();
            window.Run(2);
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

    static void Close((int r, int g, int b) expected, (int r, int g, int b) actual, int tolerance = 6) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, got {actual}");

    [SkippableFact]
    public void Cubes_show_where_the_camera_says_and_the_nearer_one_hides_the_farther()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Camera cam = null;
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
            nearGreen = cam.WorldToScreenPoint(new Vector3(-3f, 0f, -0.75f));
            farBlueEdge = cam.WorldToScreenPoint(new Vector3(-3f, 1.7f, 2f));
            behind = cam.WorldToScreenPoint(new Vector3(0f, -6f, 0f));
        });
        Close((255, 0, 0), AtScreen(img, red));
        Close((0, 255, 0), AtScreen(img, nearGreen));
        Close((0, 0, 255), AtScreen(img, farBlueEdge));
        Close((0, 0, 0), AtScreen(img, behind));
        Close((0, 0, 0), AtScreen(img, back));
        // Left is left: the green cube at negative x shows on the left half.
        Assert.True(nearGreen.x < W / 2f && red.x > W / 2f);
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
            map.Smooth = false;
            LightmapSettings.Lightmaps = new[] { new LightmapData { LightmapColor = map } };
            var quad = Solid(MeshPrimitives.Quad(), Vector3.zero, 6f, Colour(Color.white, Shaders.Lightmapped));
            quad.LightmapIndex = 0;
            // The left half of the lightmap only: the whole quad reads the dark texel.
            quad.LightmapScaleOffset = new Vector4(0.5f, 1f, 0f, 0f);
            var plain = Solid(MeshPrimitives.Quad(), new Vector3(4f, 0f, 0f), 1f, Colour(Color.white, Shaders.Lightmapped));
            plain.LightmapIndex = 0;
            plain.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f);
            left = cam.WorldToScreenPoint(new Vector3(-1f, 0f, 0f));
            right = cam.WorldToScreenPoint(new Vector3(4f, 0f, 0f));
        });
        Close((64, 64, 64), AtScreen(img, left));
        Close((255, 255, 255), AtScreen(img, right));
    }
}
