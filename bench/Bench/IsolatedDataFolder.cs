using System.Runtime.CompilerServices;

/// <summary>
/// The benchmarks run on a data folder of their own, set before anything reads the path, so that
/// no benchmark reads or writes the user's data folder; the hall processes they start inherit it.
/// </summary>
static class IsolatedDataFolder
{
    public static string Home { get; private set; }

    [ModuleInitializer]
    internal static void Init()
    {
        Home = Directory.CreateTempSubdirectory("hall-bench-data").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Home);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Home, true); } catch (Exception) { /* a leftover temp folder harms nobody */ }
        };
    }
}
