namespace Engine;

/// <summary>Where the asset code writes its log lines.</summary>
static class ArchiveLog
{
    public static void Error(string text) => Log.Error(text);
    public static void Warning(string text) => Log.Warning(text);
}
