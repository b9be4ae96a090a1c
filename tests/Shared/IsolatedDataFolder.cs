using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Points the whole test process at a data folder of its own before any test code runs, so that
/// no test ever reads or writes the user's data folder ($XDG_DATA_HOME or ~/.local/share) — not
/// even one that reads the path before another test redirected it. Child processes inherit it.
/// </summary>
static class IsolatedDataFolder
{
    /// <summary>The process's data home (what XDG_DATA_HOME now names); deleted when the process ends.</summary>
    public static string Home { get; private set; }

    [ModuleInitializer]
    internal static void Init()
    {
        if (Home != null) return;
        Home = Directory.CreateTempSubdirectory("hall-tests-data").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Home);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Home, true); } catch (Exception) { /* a leftover temp folder harms nobody */ }
        };
    }
}
