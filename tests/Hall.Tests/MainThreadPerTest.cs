using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Sdk;

[assembly: Hall.Tests.MainThreadPerTest]

namespace Hall.Tests;

/// <summary>
/// xunit runs each test on whichever pool thread is free, while the engine log treats lines from any
/// thread but its main one as queued for the next frame. Each test's own thread is the main thread.
/// Each test also ends with the screen at its starting size.
/// <para>
/// The test collections run side by side, each test with a world and a hall run of its own (the
/// threads and tasks it starts see the same ones). Tests that open a window or change what the whole
/// process shares sit in the serial collection <see cref="SerialTests"/>.
/// </para>
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class MainThreadPerTestAttribute : BeforeAfterTestAttribute
{
    [ModuleInitializer]
    internal static void RunPerFlow()
    {
        // A first run (the process's, before runs are per flow) names the run's network context to the
        // message library: no test falls back to the library's own context, which all would share.
        _ = HallCore.HallRun.Current.Net;
        Engine.World.FlowPerTest();
        HallCore.HallRun.FlowPerTest();
        // The tests run on pool threads and many wait there (for a loop, a peer, a frame): without spare
        // threads the servers, sockets and timers they wait for would queue behind them.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    public override void Before(MethodInfo methodUnderTest)
    {
        // the test class's constructor, which ran before this, may already have made the test's world or run
        Engine.World.OpenFlow();
        HallCore.HallRun.OpenFlow();
        Engine.Log.MainThreadId = Environment.CurrentManagedThreadId;
        // lines other threads queued before the test body are raised now, to the handlers attached
        // so far: none of them waits for, and lands in, a frame of the test
        Engine.Log.DrainQueued();
    }

    /// <summary>
    /// The screen goes back to the size the engine starts with (1280 x 720): a window test takes
    /// its window's size, and a test that changed it and failed before putting it back would
    /// otherwise move every later test's layout.
    /// </summary>
    public override void After(MethodInfo methodUnderTest)
    {
        if (Engine.Screen.Width != 1280 || Engine.Screen.Height != 720) Engine.Screen.SetSize(1280, 720);
    }
}

/// <summary>Window tests and tests that change process-wide state (the working folder, the console): one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "window or process";
}
