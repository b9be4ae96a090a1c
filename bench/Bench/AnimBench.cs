/*
 * Times the engine's frame under a fixed load of particles and animators and counts the bytes each
 * frame allocates. Run steps an empty world for a baseline, calls Build to fill it, measures the
 * same number of frames again, then times the draw list alone. After World.Reset it repeats the
 * timing in a real window if a display exists. Build adds to the current world, so a
 * HeadlessDriver is made before each call and the world is reset after its measurements.
 */
using System.Diagnostics;
using Engine;
using Engine.Backend;

/// <summary>
/// Cost of a frame with 5,000 live particles in 20 emitters and 200 animators: the headless frame
/// step (animators after the update, emitters after the late update), and with a display the
/// window's whole frame (the step, the draw list and the batched drawing).
/// </summary>
public static class AnimBench
{
    /// <summary>
    /// Warmup's 300 steps of 1/60 s are 5 s of world time, longer than the 2 s particle lifetime,
    /// so births and deaths balance before timing starts.
    /// </summary>
    const int Emitters = 20, PerEmitter = 250, Animators = 200, Warmup = 300, Frames = 600;

    static void Build()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        var clip = new MotionClip("bob", loop: true)
            .Add("", ClipProperty.PositionY, new ClipCurve(new[] { 0f, 0.5f, 1f }, new[] { 0f, 20f, 0f }))
            .Add("", ClipProperty.RotationZ, ClipCurve.Line(1f, 0f, 360f))
            .Add("Body", ClipProperty.ColorA, ClipCurve.Line(1f, 1f, 0.5f))
            .AddEvent(0.5f, "");
        var still = new MotionClip("still").Add("", ClipProperty.ScaleX, ClipCurve.Line(0.5f, 1f, 2f));
        var c = new AnimatorController("bench").AddParameter("go", ParameterKind.Bool);
        c.Clips.Add(clip);
        c.Clips.Add(still);
        var layer = c.AddLayer("Base");
        layer.AddState("bob", clip).AddTransition("still").When("go", ConditionMode.If);
        layer.AddState("still", still).AddTransition("bob").When("go", ConditionMode.IfNot);
        for (int i = 0; i < Animators; i++)
        {
            var o = new SceneObject("a" + i);
            o.Transform.position = new Vector3(-600 + i * 6, -300, 0);
            // The child's name has to match the "Body" path that the clip's ColorA curve is
            // addressed to, or that curve has no target.
            var body = new SceneObject("Body");
            body.Transform.SetParent(o.Transform, false);
            body.AddComponent<SpriteRenderer>();
            o.AddComponent<Animator>().Controller = c;
        }
        for (int i = 0; i < Emitters; i++)
        {
            var o = new SceneObject("fx" + i);
            // The object is inactive while the emitter is configured, so that seed, limit and rate
            // are set before it is activated.
            o.SetActive(false);
            o.Transform.position = new Vector3(-570 + i * 60, 0, 0);
            var e = o.AddComponent<ParticleEmitter>();
            e.Seed = (uint)(i + 1);
            e.MaxParticles = PerEmitter;
            e.RateOverTime = PerEmitter / 2f;        // lifetime 2 s: 250 alive once running
            e.StartLifetime = 2f;
            e.StartSpeed = new FloatRange(20f, 60f);
            e.StartSize = 6f;
            e.GravityModifier = 1f;
            e.Shape = EmitterShape.Circle;
            e.ColorOverLifetime = new ColorGradient(Color.white, new Color(1, 1, 1, 0));
            e.SizeOverLifetime = ClipCurve.Line(1f, 1f, 0.2f);
            o.SetActive(true);
        }
    }

    static int LiveParticles()
    {
        int n = 0;
        foreach (var e in SceneObject.FindComponents<ParticleEmitter>()) n += e.ParticleCount;
        return n;
    }

    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        // Silences the engine's log alone; the results go straight to Console.WriteLine, and the
        // former setting is put back at the end.
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        Screen.SetSize(1280, 720);
        for (int i = 0; i < Warmup; i++) driver.Step(1f / 60f);
        // The counter covers the calling thread alone, so allocations made on other threads do not
        // enter this figure or the later ones.
        long e0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) driver.Step(1f / 60f);
        double emptyBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - e0) / Frames;
        Build();
        for (int i = 0; i < Warmup; i++) driver.Step(1f / 60f);
        int live = LiveParticles();
        // Collecting here makes it less likely that garbage left by building the scene triggers a
        // collection inside the timed frames.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) driver.Step(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"anim: headless frame, {live} live particles in {Emitters} emitters and {Animators} animators: {sw.Elapsed.TotalMilliseconds / Frames:F3} ms/frame (target under 2 ms)");
        Console.WriteLine($"anim: allocations per running frame: {(double)bytes / Frames:F1} bytes (target 0; an empty world's frame: {emptyBytes:F1})");
        var renderer = new SceneRenderer();
        // One build before the counter is read keeps first-call costs, such as JIT compilation,
        // out of the average.
        renderer.BuildFrame(1280, 720);
        long d0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) renderer.BuildFrame(1280, 720);
        Console.WriteLine($"anim: the draw list alone {t0.Elapsed.TotalMilliseconds / Frames:F3} ms, {(double)(GC.GetAllocatedBytesForCurrentThread() - d0) / Frames:F1} bytes");
        World.Reset();

        if (DesktopWindow.DisplayAvailable)
        {
            driver = new HeadlessDriver();
            using var window = new DesktopWindow("anim bench", 1280, 720, resizable: false, audio: false);
            Build();
            window.Run(Warmup);
            int start = window.Frames;
            t0 = Stopwatch.StartNew();
            // Run's argument acts as a total to reach, not a number of further frames: with 300
            // done, 900 is passed and 600 are timed.
            window.Run(start + Frames);
            Console.WriteLine($"anim: window frame (step, draw list, batched drawing; vsync may pace it): {t0.Elapsed.TotalMilliseconds / Frames:F3} ms/frame, {LiveParticles()} particles");
            World.Reset();
        }
        else Console.WriteLine("anim: no display, the window frame is not measured");
        Log.ConsoleEnabled = console;
    }
}
