using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Xunit.Sdk;

[assembly: Engine.Tests.WorldPerTest]

namespace Engine.Tests;

/// <summary>
/// The test collections run side by side, each test in a world of its own (the threads and tasks it
/// starts see the same one). Tests that open a window or change what the whole process shares (the
/// data folder, the working folder) sit in the serial collection <see cref="SerialTests"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class WorldPerTestAttribute : BeforeAfterTestAttribute
{
    [ModuleInitializer]
    internal static void WorldPerFlow() => World.FlowPerTest();

    // the test class's constructor, which ran before this, may already have made the test's world
    public override void Before(MethodInfo methodUnderTest) => World.OpenFlow();
}

/// <summary>Window tests and tests that change process-wide state: one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "engine world";
}

/// <summary>Fresh world per test, console logging off, log lines captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessDriver Driver;
    protected readonly List<(string msg, string stack, LogLevel level)> Logged = new();

    protected EngineTest()
    {
        Log.ConsoleEnabled = false;
        Driver = new HeadlessDriver();
        Log.MessageLogged += Capture; // the fresh world's log
    }

    void Capture(string m, string s, LogLevel l) => Logged.Add((m, s, l));

    protected IEnumerable<string> Errors => Logged.Where(l => l.level is LogLevel.Error or LogLevel.Exception).Select(l => l.msg);

    public virtual void Dispose()
    {
        Log.MessageLogged -= Capture;
        Time.TimeScale = 1f;
    }
}

/// <summary>Records its lifecycle steps into a shared list as "name:Step".</summary>
public class Recorder : Behaviour
{
    /// <summary>Journal and id the next recorder takes (creation runs inside AddComponent).</summary>
    public static List<string> NextJournal;
    public static string NextId = "r";
    public List<string> Journal = NextJournal;
    public string Id = NextId;
    public bool ThrowInUpdate;

    void Note(string step) => Journal?.Add($"{Id}:{step}");
    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    protected override void OnDisable() => Note("Disable");
    protected override void OnStart() => Note("Start");
    protected override void OnUpdate() { Note("Update"); if (ThrowInUpdate) throw new InvalidOperationException("boom"); }
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnFixedUpdate() => Note("Fixed");
    protected override void OnDestroy() => Note("Destroy");
    protected override void OnPauseChanged(bool paused) => Note(paused ? "Pause" : "Resume");
}
