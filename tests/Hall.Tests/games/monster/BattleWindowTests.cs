/*
 * Opens a real desktop window, renders small scenes and judges the result from the pixels of
 * captured frames. Each test builds its scene inside the window's using block, saves frames
 * through Capture, and reads them with Read after the window has closed. The shadow test compares
 * one point under a caster with one in the open. The lens test compares a shot per effect with a
 * plain first shot. Without a display both return early and check nothing.
 */
using Engine;
using Engine.Backend;

namespace Hall.Tests;

/// <summary>The battle's shadow and lens effects, read back from a real window.</summary>
[Collection(SerialTests.Name)]
public sealed class BattleWindowTests
{
    const int W = 320, H = 240;

    /// <summary>
    /// The mesh is drawn with the given scale, and the layer decides which cameras show it through
    /// their culling masks.
    /// </summary>
    static MeshRenderer Solid(Mesh mesh, Vector3 at, Vector3 scale, Material material, int layer)
    {
        var go = new SceneObject(mesh.Name) { Layer = layer };
        go.Transform.position = at;
        go.Transform.localScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Two frames run first so the scene has been updated and drawn before the shot.
    /// CaptureNextFrame only places the request; the RunFrame after it produces the picture. The
    /// random name keeps shots from overwriting one another.
    /// </summary>
    static string Capture(DesktopWindow window)
    {
        string path = Path.Combine(Path.GetTempPath(), "battle-window-" + Guid.NewGuid().ToString("N") + ".png");
        window.Run(2);
        window.CaptureNextFrame(path);
        window.RunFrame();
        return path;
    }

    /// <summary>
    /// The file is deleted once decoded, so a path can be read only once.
    /// </summary>
    static (int w, int h, Func<int, int, (int, int, int)> At) Read(string path)
    {
        var img = Png.Read(path);
        File.Delete(path);
        return img;
    }

    [Fact]
    public void The_shadow_projector_darkens_the_receiver_under_a_caster_and_nowhere_else()
    {
        if (!DesktopWindow.DisplayAvailable) { Console.WriteLine("window test skipped: no display"); return; }
        new HeadlessDriver();
        using var run = new HostScope();
        // Declared outside the using block because the points must be worked out while the camera
        // is in use, yet are needed after the window is gone.
        string path;
        Vector3 under, beside;
        using (var window = new DesktopWindow("battle shadow test", W, H, resizable: false, audio: false))
        {
            // the view from above shows the terrain only; the monster is drawn by the light camera alone
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.CullingMask = 1 << 16;
            cam.Transform.position = new Vector3(0, 10, 0);
            cam.Transform.rotation = Quaternion.Euler(90, 0, 0);
            // The top face lies at y 0, the height of both probe points.
            Solid(MeshPrimitives.Cube(), new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), new Material(Shaders.Unlit), 16);
            // Covers x -3 to -1 and stands on the terrain, so light from straight above shades the
            // probe at x -2 and leaves the one at x 3 open.
            Solid(MeshPrimitives.Cube(), new Vector3(-2, 1, 0), Vector3.one * 2, new Material(Shaders.Unlit), 9);
            var proj = new SceneObject("projector");
            proj.Transform.position = new Vector3(0, 8, 0);
            proj.Transform.rotation = Quaternion.Euler(90, 0, 0);
            var projector = proj.AddComponent<Projector>();
            // Reaches six units either side of the centre, so both probes lie inside the
            // projection and the bright one proves unshadowed light, not a missing projector.
            projector.OrthographicSize = 6f;
            projector.Material = new Material(Shaders.ProjectorMultiply);
            var shadow = proj.AddComponent<DGS_ShadowMgr>();
            shadow.m_width = shadow.m_height = 256;
            under = cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
            beside = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
            path = Capture(window);
        }
        var img = Read(path);
        // Screen points count y from the bottom and image rows from the top: in a 240-row picture
        // y 0 is row 239.
        var (r1, g1, b1) = img.At((int)under.x, img.h - 1 - (int)under.y);
        var (r2, _, _) = img.At((int)beside.x, img.h - 1 - (int)beside.y);
        Assert.True(r2 > 240, $"the open terrain is lit: {r2}");
        Assert.True(r1 < 120 && g1 < 120 && b1 < 120, $"the terrain under the monster is in shadow: {(r1, g1, b1)}");
    }

    [Fact]
    public void Each_lens_effect_changes_the_picture()
    {
        if (!DesktopWindow.DisplayAvailable) { Console.WriteLine("window test skipped: no display"); return; }
        new HeadlessDriver();
        using var run = new HostScope();
        var shots = new List<string>();
        using (var window = new DesktopWindow("battle lens test", W, H, resizable: false, audio: false))
        {
            var cam = new SceneObject("MainCamera").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.black;
            cam.Transform.position = new Vector3(0, 0, -10);
            BattleKit.SetMainCamera(cam);
            // a noisy picture filling the view: every filter has something to change
            var rng = new Random(5);
            // Four bytes a pixel with alpha fixed at 255. The seeded generator gives the same
            // noise on each run.
            var px = new byte[32 * 32 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)rng.Next(256); px[i + 1] = (byte)rng.Next(256); px[i + 2] = (byte)rng.Next(256); px[i + 3] = 255; }
            var m = new Material(Shaders.Unlit);
            m.MainTexture = Texture.FromPixels(32, 32, px);
            // 16 x 12 has the same 4:3 shape as the 320 x 240 window.
            Solid(MeshPrimitives.Quad(), Vector3.zero, new Vector3(16, 12, 1), m, 0);
            var lens = new SceneObject("lens").AddComponent<DGS_LensMgr>();
            shots.Add(Capture(window));
            // Each effect is closed before the next opens, so shots 1 to 4 show one effect apiece.
            // Shot 0 is the plain picture and shot 5 is taken with everything closed again.
            foreach (var (open, close) in new (Action, Action)[]
            {
                (() => lens.OpenLensDistortionBlur(), () => lens.CloseLensDistortionBlur()),
                (() => lens.OpenKuwahara(), () => lens.CloseKuwahara()),
                (() => lens.OpenTVVignette(), () => lens.CloseTVVignette()),
                (() => lens.OpenGaussianBlur(true, 2, 2), () => lens.CloseGaussianBlur()),
            })
            {
                open();
                shots.Add(Capture(window));
                close();
            }
            shots.Add(Capture(window));
            BattleKit.SetMainCamera(null);
        }
        // ToArray makes each file be read exactly once; enumerating lazily would call Read again
        // on deleted files.
        var imgs = shots.Select(Read).ToArray();
        // Looks at every second pixel both ways, and counts one only when its three channel
        // differences add up to more than 24, so slight rounding does not register.
        int Differing(int a, int b)
        {
            int n = 0;
            for (int y = 0; y < H; y += 2)
                for (int x = 0; x < W; x += 2)
                {
                    var (r1, g1, b1) = imgs[a].At(x, y);
                    var (r2, g2, b2) = imgs[b].At(x, y);
                    if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24) n++;
                }
            return n;
        }
        // 160 x 120 = 19200 samples: an effect must change more than 1920 of them, and the closing
        // shot may differ in fewer than 192.
        int total = (W / 2) * (H / 2);
        string[] names = { "lens distortion", "Kuwahara", "vignette", "Gaussian blur" };
        for (int i = 1; i <= 4; i++)
            Assert.True(Differing(0, i) > total / 10, $"{names[i - 1]} changed {Differing(0, i)} of {total} pixels");
        Assert.True(Differing(0, 5) < total / 100, "all off again: the plain picture");
    }

    /// <summary>A run of the hall for one test (its monster tools hold the host's cameras).</summary>
    sealed class HostScope : IDisposable
    {
        public readonly HallCore.HallRun Run = HallCore.HallRun.Begin();
        /// <summary>
        /// Clears the main camera also when a test throws before reaching its own call.
        /// </summary>
        public void Dispose() => BattleKit.SetMainCamera(null);
    }
}
