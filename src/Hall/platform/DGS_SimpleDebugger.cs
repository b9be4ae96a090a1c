using Engine;

/// <summary>
/// A small draggable window with the process's memory figures and a frame rate averaged over
/// <see cref="updateInterval"/>. The window is always drawn; the figures only while
/// <see cref="OnMemoryGUI"/> is on.
/// </summary>
public class DGS_SimpleDebugger : Behaviour, IGuiDrawer
{
    /// <summary>The current run's overlay, the one created last.</summary>
    public static DGS_SimpleDebugger Instance
    {
        get => PlatformState.Current.SimpleDebugger;
        set => PlatformState.Current.SimpleDebugger = value;
    }

    public Rect windowRect = new(20, 20, 200, 205);
    public bool OnMemoryGUI;
    /// <summary>Kept for the scripts; nothing here reads them.</summary>
    public int MaxMonoUsedM = 50, MaxAllMemory = 200, MaxFPS;

    internal string sUserMemory = "", sDetailUserMemory = "";
    /// <summary>In units of 1,000,000 bytes.</summary>
    internal uint MonoUsedMemory, AllMemory;
    internal float updateInterval = 0.5f;
    internal float accum, frames, timeleft, fps;
    internal string FPSAAA = "";

    protected override void OnCreate() => Instance = this;

    protected override void OnEnable() => ImmediateGui.Current.Add(this);

    protected override void OnDisable() => ImmediateGui.Current.Remove(this);

    protected override void OnStart() => timeleft = updateInterval;

    protected override void OnUpdate()
    {
        ulong used = (ulong)Math.Max(0, Profiler.ManagedUsedSize);
        ulong allocated = (ulong)Math.Max(0, Profiler.TotalAllocatedMemory);
        ulong reserved = (ulong)Math.Max(0, Profiler.TotalReservedMemory);
        ulong unused = (ulong)Math.Max(0, Profiler.TotalUnusedReservedMemory);
        ulong heap = (ulong)Math.Max(0, Profiler.ManagedHeapSize);
        ulong usedHeap = (ulong)Math.Max(0, Profiler.UsedHeapSize);
        MonoUsedMemory = (uint)(used / 1000000);
        AllMemory = (uint)(allocated / 1000000);
        sUserMemory = "MonoUsed:" + used / 1000000 + "M\n" + "AllMemory:" + allocated / 1000000 + "M\n" + "UnusedReserved:" + unused / 1000000 + "M\n";
        sDetailUserMemory = "MonoHeap:" + heap / 1000 + "k\n" + "MonoUsed:" + used / 1000 + "k\n" + "Allocated:" + allocated / 1000 + "k\n"
            + "Reserved:" + reserved / 1000 + "k\n" + "UnusedReserved:" + unused / 1000 + "k\n" + "UsedHeap:" + usedHeap / 1000 + "k";
        Tick(Time.DeltaTime, Time.TimeScale);
    }

    /// <summary>One frame of the averaged frame rate.</summary>
    internal void Tick(float frameTime, float timeScale)
    {
        // A frame without time (the first one, a paused clock) has no rate: counting it would
        // put an infinity into the average.
        if (frameTime <= 0f) return;
        timeleft -= frameTime;
        accum += timeScale / frameTime;
        frames++;
        if (timeleft <= 0f)
        {
            fps = accum / frames;
            FPSAAA = "FPS: " + fps.ToString("f2");
            timeleft = updateInterval;
            accum = 0f;
            frames = 0f;
        }
    }

    void IGuiDrawer.OnGui() => windowRect = Gui.Window(0, windowRect, Content, "Debug");

    void Content(int id)
    {
        Gui.DragWindow(new Rect(0, 0, 200, 205));
        if (!OnMemoryGUI) return;
        Gui.Color = Color.green;
        Gui.Label(new Rect(10, 20, 200, 60), sUserMemory);
        Gui.Label(new Rect(10, 80, 200, 100), sDetailUserMemory);
        Gui.Label(new Rect(10, 180, 100, 60), FPSAAA);
        Gui.Color = Color.black;
    }
}
