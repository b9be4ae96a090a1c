using System.Reflection;
using Xunit.Sdk;

[assembly: Hall.Tests.MainThreadPerTest]

namespace Hall.Tests;

/// <summary>
/// xunit runs each test on whichever pool thread is free, while the engine log treats lines from any
/// thread but its main one as queued for the next frame. Each test's own thread is the main thread.
/// Each test also ends with the screen at its starting size.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class MainThreadPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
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
