using Engine.Backend;

namespace Engine.Tests;

/// <summary>
/// The GL driver loaded on a worker while the window opens: on its own display connection, once
/// Xlib's input-method set-up opens the compose index, or after a short wait when nothing opens it.
/// </summary>
public class GraphicsWarmUpTests
{
    const string LocaleFolder = "/usr/share/X11/locale";

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loads_the_driver_once_the_compose_index_is_opened_or_after_its_wait(bool openIndex)
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable && OperatingSystem.IsLinux(), "DISPLAY is not set: there is no driver to load");
        string index = Path.Combine(LocaleFolder, "compose.dir");
        Skip.If(openIndex && !File.Exists(index), "no Xlib locale folder here");
        using (var warmUp = GraphicsWarmUp.Start())
        {
            Assert.NotNull(warmUp);
            // what the window library's input method does first: open the compose index
            if (openIndex) File.ReadAllBytes(index);
            warmUp.Dispose();
            Assert.True(warmUp.Loaded);
            // another test's window may open the index too, so only the opened case is certain
            if (openIndex) Assert.True(warmUp.SawInputMethod);
            // disposed twice (the using's own): the connection is closed once
        }
    }

    [Theory]
    [InlineData(0, 1, new int[0])]
    [InlineData(2, 3, new[] { 50, 100 })]
    [InlineData(99, 4, new[] { 50, 100, 200 })]
    public void A_display_that_hangs_up_is_tried_again_a_moment_later(int refusals, int tries, int[] pauses)
    {
        // a server that resets as its last client leaves hangs up on the connections that come meanwhile
        int attempts = 0;
        var waited = new List<int>();
        nint display = GraphicsWarmUp.Connect(() => ++attempts > refusals ? 7 : 0, waited.Add);
        Assert.Equal(refusals < tries ? 7 : 0, display);
        Assert.Equal(tries, attempts);
        Assert.Equal(pauses, waited);
    }
}
