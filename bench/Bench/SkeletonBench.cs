using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Skeletons;
using Engine.UI;

/// <summary>
/// Cost of one rig per frame: a 30-bone chain with a quad on every bone, three animations on three
/// tracks (rotations, translations, scales, colours and an event), the tracks' step, the pose, the
/// bones' placement and the mesh of its quads; then the same rig as a canvas graphic through the
/// headless frame. Target: under 0.05 ms per frame and no bytes allocated per frame.
/// </summary>
public static class SkeletonBench
{
    const int Bones = 30, Warmup = 600, Frames = 20000;

    internal static string Json()
    {
        var sb = new StringBuilder();
        sb.Append("{\"atlas\":{\"image\":\"a.png\",\"width\":64,\"height\":64,\"regions\":{\"q\":[0,0,16,16]}},\"bones\":[{\"name\":\"b0\"}");
        for (int i = 1; i < Bones; i++) sb.Append($",{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\",\"y\":12}}");
        sb.Append("],\"slots\":[");
        for (int i = 0; i < Bones; i++) sb.Append(i > 0 ? "," : "").Append($"{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"attachment\":\"q\",\"attachments\":{{\"q\":{{}}}}}}");
        sb.Append("],\"events\":[\"tick\"],\"animations\":{");
        string[] kinds = ["rotate\":[[0,0],[0.5,20],[1,0]]", "translate\":[[0,0,0],[0.5,3,1],[1,0,0]]", "scale\":[[0,1,1],[0.5,1.1,0.9],[1,1,1]]"];
        for (int a = 0; a < 3; a++)
        {
            sb.Append(a > 0 ? "," : "").Append($"\"a{a}\":{{\"bones\":{{");
            for (int i = 0; i < Bones; i++) sb.Append(i > 0 ? "," : "").Append($"\"b{i}\":{{\"{kinds[a]}}}");
            sb.Append("},\"slots\":{\"s0\":{\"color\":[[0,\"ffffffff\"],[1,\"ff8080ff\"]]}},\"events\":[[0.5,\"tick\"]]}");
        }
        sb.Append("}}");
        return sb.ToString();
    }

    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var data = SkeletonData.Read(Encoding.UTF8.GetBytes(Json()), "bench");
        var rig = new AnimatedRig(data);
        var state = new Playback(data);
        int events = 0;
        state.Event += (e, s) => events++;
        for (int t = 0; t < 3; t++) state.SetAnimation(t, "a" + t, true).Alpha = t == 0 ? 1 : 0.5f;
        var mesh = new VertexBuilder();
        void Step()
        {
            state.Update(1f / 60f);
            state.Apply(rig);
            rig.UpdateWorldTransform();
            mesh.Clear();
            rig.AddQuads(mesh, 1, Color.white);
        }
        for (int i = 0; i < Warmup; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Step();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"skeleton: {Bones} bones, 3 tracks, {mesh.VertexCount / 4} quads: {sw.Elapsed.TotalMilliseconds * 1000 / Frames:F2} us per frame (tracks, pose, bones, mesh), {bytes / Frames} bytes per frame, {events} events (target: under 50 us, 0 bytes)");

        // the same rig as a canvas graphic stepped by the headless frame, its mesh built for drawing
        var driver = new HeadlessDriver();
        var canvas = new SceneObject("canvas", rectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("rig", rectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        var g = o.AddComponent<RigGraphic>();
        g.SkeletonData = data;
        for (int t = 0; t < 3; t++) g.State.SetAnimation(t, "a" + t, true);
        var renderer = new SceneRenderer();
        for (int i = 0; i < Warmup; i++) { driver.Step(); renderer.BuildFrame(1280, 720); }
        bytes = GC.GetAllocatedBytesForCurrentThread();
        int frames = Frames / 4;
        sw.Restart();
        for (int i = 0; i < frames; i++) { driver.Step(); g.GetMesh(); }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"skeleton graphic: headless frame with one rig and its mesh: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us per frame, {bytes / frames} bytes per frame");
        Log.ConsoleEnabled = console;
    }
}
