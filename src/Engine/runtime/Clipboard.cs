namespace Engine;

/// <summary>
/// The system clipboard's text. The window backend attaches its reader and writer when the window
/// opens and detaches them when it closes; without a window there is no clipboard and a use fails.
/// </summary>
public static class Clipboard
{
    // kept process-wide: the desktop's clipboard, attached once by the window
    static Func<string> reader;
    static Action<string> writer;

    public static bool IsAvailable => writer != null;

    public static void Attach(Func<string> read, Action<string> write)
    {
        reader = read;
        writer = write;
    }

    public static void Detach()
    {
        reader = null;
        writer = null;
    }

    public static void SetText(string text) =>
        (writer ?? throw new InvalidOperationException("there is no clipboard without a window"))(text ?? "");

    public static string GetText() =>
        (reader ?? throw new InvalidOperationException("there is no clipboard without a window"))() ?? "";
}
