/*
 * Builds one fixed 3D scene and times frames of it, first without a window and then, if a display
 * is available, in a real one. Build fills the world using the mesh from Strip and keeps the line
 * renderers in a static list, which MoveLines walks before each headless step. Run warms up, then
 * measures time and allocated bytes over the same frames. World.Reset has to come between the two
 * halves, because Build adds a whole new scene each time.
 */
using System.Diagnostics;
using Engine;
using Engine.Backend;

/// <summary>
/// Cost of a 3D frame: 1,000 mesh renderers, 100 skinned meshes (400 vertices, 16 bones each,
/// the bones turned by animators) and 50 lines (16 points, their tips moved every frame) seen by
/// a perspective camera: the headless frame (animation,
/// skinning) with the draw list (culling, sorting), its allocations once warm, and with a display
/// the window's whole frame.
/// </summary>
public static class Scene3DBench
{
    /// <summary>
    /// Bones and LinePoints must be at least 2: each vertex is weighted to a bone and the next one,
    /// and MoveLines reads the last point but one.
    /// </summary>
    const int Meshes = 1000, Skinned = 100, Bones = 16, Side = 20, Lines = 50, LinePoints = 16, Warmup = 600, Frames = 600;

    /// <summary>
    /// The skin is made for the rest pose that Build gives the bones, one unit apart along y from 0
    /// to 15, so the spacing here and there must change together.
    /// </summary>
    static Mesh Strip()
    {
        // A 20 x 20 grid standing along y, each row on the bone below it and the bone above.
        var v = new Vector3[Side * Side];
        var w = new BoneWeight[v.Length];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = y * Side + x;
                // Spreads the 20 rows over bones 0 to 15: row 10 gives fy = 7.89, so bone 7 weighs
                // 0.11 and bone 8 weighs 0.89.
                float fy = y * (Bones - 1f) / (Side - 1f);
                v[i] = new Vector3(x * 0.1f, fy, 0f);
                // The last row has fy = 15; the cap keeps b at 14, so b + 1 stays a valid index
                // and bone 15 gets the full weight.
                int b = Math.Min((int)fy, Bones - 2);
                float t = fy - b;
                w[i] = new BoneWeight { boneIndex0 = b, weight0 = 1f - t, boneIndex1 = b + 1, weight1 = t };
            }
        var tris = new List<int>();
        for (int y = 0; y < Side - 1; y++)
            for (int x = 0; x < Side - 1; x++)
            {
                int a = y * Side + x;
                // Two triangles per grid cell, wound the same way: for a = 0 they are 0, 20, 21
                // and 0, 21, 1.
                tris.AddRange(new[] { a, a + Side, a + Side + 1, a, a + Side + 1, a + 1 });
            }
        var m = new Mesh("strip") { Vertices = v };
        m.Triangles = tris.ToArray();
        m.RecalculateNormals();
        m.BoneWeights = w;
        var poses = new Matrix4x4[Bones];
        // Bone b rests at height b, so its bind pose shifts the mesh down by b into that bone's
        // space.
        for (int b = 0; b < Bones; b++) poses[b] = Matrix4x4.Translate(new Vector3(0f, -b, 0f));
        m.BindPoses = poses;
        return m;
    }

    static readonly List<LineRenderer> lines = new();

    /// <summary>What a script moving the lines does each frame: each line's tip sways.</summary>
    static void MoveLines(int frame)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var tip = l.GetPosition(LinePoints - 2);
            // Placed relative to the neighbouring point, which stays put, so the tip sways without
            // drifting away over the frames.
            l.SetPosition(LinePoints - 1, tip + new Vector3(MathF.Sin((frame + i) * 0.1f), 1f, 0f));
        }
    }

    static void Build()
    {
        // The list is static and outlives World.Reset; without this a second Build would leave the
        // first scene's lines in it.
        lines.Clear();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Transform.position = new Vector3(0f, 10f, -60f);
        var cube = MeshPrimitives.Cube();
        var materials = new[] { new Material(Shaders.Lit) { Color = Color.red }, new Material(Shaders.Unlit), new Material(Shaders.Lit) { Color = Color.green } };
        for (int i = 0; i < Meshes; i++)
        {
            var o = new SceneObject("m" + i);
            // Integer division picks the row: i = 85 is column 5, row 2, giving x = -30, y = -7, z
            // = 3.
            o.Transform.position = new Vector3(i % 40 * 2f - 40f, i / 40 * 1.5f - 10f, i % 7 * 3f);
            o.AddComponent<MeshFilter>().SharedMesh = cube;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }
        var strip = Strip();
        var clip = new MotionClip("sway", loop: true);
        string path = "";
        for (int b = 0; b < Bones; b++)
        {
            // Paths nest as b0, b0/b1 and so on, and must match the names and parenting of the
            // bone objects created below.
            path = b == 0 ? "b0" : path + "/b" + b;
            // The curve ends on its starting value, so the loop has no jump.
            clip.Add(path, ClipProperty.RotationZ, new ClipCurve(new[] { 0f, 0.5f, 1f }, new[] { -4f, 4f, -4f }));
        }
        var controller = new AnimatorController("bench");
        controller.Clips.Add(clip);
        controller.AddLayer("Base").AddState("sway", clip);
        var skin = new Material(Shaders.Lit) { Color = Color.blue };
        for (int i = 0; i < Skinned; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.position = new Vector3(i % 20 * 4f - 40f, i / 20 * 18f - 30f, 30f);
            var bones = new Transform[Bones];
            var parent = o.Transform;
            for (int b = 0; b < Bones; b++)
            {
                var bone = new SceneObject("b" + b);
                bone.Transform.SetParent(parent, false);
                bone.Transform.localPosition = b == 0 ? Vector3.zero : Vector3.up;
                bones[b] = bone.Transform;
                parent = bone.Transform;
            }
            var r = o.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = strip;
            r.Bones = bones;
            r.SharedMaterial = skin;
            o.AddComponent<Animator>().Controller = controller;
        }
        var points = new Vector3[LinePoints];
        for (int i = 0; i < Lines; i++)
        {
            for (int p = 0; p < LinePoints; p++) points[p] = new Vector3(i * 1.6f - 40f + MathF.Sin(p * 0.7f), p * 0.8f - 12f, 10f);
            var l = new SceneObject("l" + i).AddComponent<LineRenderer>();
            l.SetPositions(points);
            l.SetWidth(0.2f, 0.05f);
            l.SetColors(Color.yellow, Color.red);
            lines.Add(l);
        }
    }

    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        Screen.SetSize(1280, 720);
        Build();
        var renderer = new SceneRenderer();
        // Runs the same three steps as the measured loop, so that first-time work and buffer
        // growth fall outside the figures.
        for (int i = 0; i < Warmup; i++) { MoveLines(i); driver.Step(1f / 60f); renderer.BuildFrame(1280, 720); }
        GC.Collect();
        var sw = new Stopwatch();                     // made before the count: the stopwatch is no frame's allocation
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        int drawn = 0;
        for (int i = 0; i < Frames; i++)
        {
            MoveLines(i);
            driver.Step(1f / 60f);
            drawn = renderer.BuildFrame(1280, 720)[0].MeshCount;
        }
        sw.Stop();
        // Read before the results are printed, since formatting them allocates; only this thread's
        // allocations are counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"3d: headless frame (animation, skinning, culling, draw list), {Meshes} meshes + {Skinned} skinned ({Side * Side} vertices, {Bones} bones) + {Lines} lines ({LinePoints} points, moving), {drawn} drawn: {sw.Elapsed.TotalMilliseconds / Frames:F3} ms/frame (target under 3 ms)");
        Console.WriteLine($"3d: allocations per frame: {(double)bytes / Frames:F1} bytes (target 0)");
        World.Reset();

        if (DesktopWindow.DisplayAvailable)
        {
            driver = new HeadlessDriver();
            using var window = new DesktopWindow("3d bench", 1280, 720, resizable: false, audio: false);
            Build();
            window.Run(Warmup);
            int start = window.Frames;
            var t0 = Stopwatch.StartNew();
            // Run takes a total frame count, not a number of further frames, hence the start
            // offset.
            window.Run(start + Frames);
            Console.WriteLine($"3d: window frame (step, draw list, drawing; vsync may pace it): {t0.Elapsed.TotalMilliseconds / Frames:F3} ms/frame");
            World.Reset();
        }
        else Console.WriteLine("3d: no display, the window frame is not measured");
        Log.ConsoleEnabled = console;
    }
}
