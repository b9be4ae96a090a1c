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
}
