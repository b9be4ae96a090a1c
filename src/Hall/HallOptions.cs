using System.Globalization;
using Engine;

namespace Hall;

/// <summary>
/// The hall's command line. Unknown flags, stray words and bad values are refused with the reason
/// and a usage line (exit code 2), so that a mistyped CI call fails at once instead of starting a
/// hall that runs for ever; --help lists the options. Hand-written rather than a parser package:
/// that one cost about 45 ms of start-up for five flags.
/// </summary>
public sealed class HallOptions
{
    public const int UsageExitCode = 2;
    public const string Usage =
        "usage: Hall [--frames N | --after-start N] [--screenshot FILE.png] [--press KEY@FRAME]... [--measure FIRST-LAST] [--frame-stamp] [--file-mode] | Hall --startup-time [--file-mode] | Hall --help";

    const string Help = Usage + @"

The game hall: opens the window on the lobby.

  --frames N              run N frames (N above 0), then exit; with --screenshot the last frame is saved
  --screenshot FILE.png   save the screen of the last frame to FILE.png and exit; without --frames, 30
                          frames after the scripts started (or the start-up failed)
  --after-start N         run until the scripts started and N frames more were drawn (the frame in which
                          they started is the first), then exit
  --press KEY@FRAME       press KEY at that frame and release it at the next one, e.g. F@40 (repeatable)
  --measure FIRST-LAST    print the main thread's bytes allocated, CPU time and wall time per frame over
                          frames FIRST to LAST
  --frame-stamp           print ""frame-stamp MS"" once the run's last frame was drawn (with --frames or
                          --after-start): MS is the wall-clock time in milliseconds since 1970 (UTC)
  --startup-time          start headless, print the milliseconds from process start to the end of the
                          scripts' Main.Start and exit
  --file-mode             read the scripts from the package's script folders instead of the script archives
  -h, --help              print this help and exit

A run whose scripts had not started by its end (a failed start-up, which the window shows) ends with
exit code 3, also when its window is closed; a window that cannot be opened ends with exit code 4;
a refused command line ends with exit code 2.";

    /// <summary>Frames to run before exiting; -1: not given (run until the window closes, or with a screenshot until the scripts started).</summary>
    public int Frames { get; private set; } = -1;
    public string Screenshot { get; private set; }
    public bool StartupTime { get; private set; }
    public bool FileMode { get; private set; }
    public bool FrameStamp { get; private set; }
    /// <summary>Frames to draw after the one in which the scripts started, that one included; -1: not given.</summary>
    public int AfterStart { get; private set; } = -1;
    /// <summary>The frames measured by --measure (first and last, inclusive); (0, 0): not given.</summary>
    public (int first, int last) Measure { get; private set; }
    public IReadOnlyList<(int frame, KeyCode key)> Presses => presses;

    readonly List<(int frame, KeyCode key)> presses = new();

    /// <summary>
    /// Parses the arguments. Returns the options, or null with the exit code when the process is to
    /// end at once: after the help (0) or after a refused command line (2, reason and usage on <paramref name="errors"/>).
    /// Both "--flag value" and "--flag=value" are understood.
    /// </summary>
    public static HallOptions Parse(string[] args, TextWriter output, TextWriter errors, out int exitCode)
    {
        var o = new HallOptions();
        var given = new HashSet<string>();
        string failure = null;
        for (int i = 0; i < args.Length && failure == null; i++)
        {
            string arg = args[i], value = null;
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "-h" or "--help" or "-?":
                    output.WriteLine(Help);
                    exitCode = 0;
                    return null;
                case "--startup-time" or "--file-mode" or "--frame-stamp":
                    if (value != null) failure = arg + " takes no value";
                    else if (arg == "--startup-time") o.StartupTime = true;
                    else if (arg == "--frame-stamp") o.FrameStamp = true;
                    else o.FileMode = true;
                    break;
                case "--frames" or "--screenshot" or "--press" or "--after-start" or "--measure":
                    if (value == null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                    if (string.IsNullOrWhiteSpace(value)) failure = arg + " needs a value: " + arg + (arg == "--frames" ? " N" : arg == "--press" ? " KEY@FRAME" : arg == "--after-start" ? " N" : arg == "--measure" ? " FIRST-LAST" : " FILE.png");
                    else if (arg != "--press" && !given.Add(arg)) failure = arg + " is given twice";
                    else failure = o.Take(arg, value);
                    break;
                default:
                    failure = arg.StartsWith('-') ? "unknown option '" + arg + "'" : "unexpected argument '" + arg + "'";
                    break;
            }
        }
        if (failure == null && o.Frames > 0 && o.AfterStart > 0) failure = "--frames and --after-start exclude each other";
        if (failure != null)
        {
            errors.WriteLine("Hall: " + failure);
            errors.WriteLine(Usage);
            exitCode = UsageExitCode;
            return null;
        }
        exitCode = 0;
        return o;
    }

    /// <summary>Takes the value of a flag; the reason when it is refused, otherwise null.</summary>
    string Take(string flag, string value)
    {
        switch (flag)
        {
            case "--frames":
                if (!PositiveNumber(value, out int n)) return "--frames expects a whole number above 0, not '" + value + "'";
                Frames = n;
                return null;
            case "--after-start":
                if (!PositiveNumber(value, out int after)) return "--after-start expects a whole number above 0, not '" + value + "'";
                AfterStart = after;
                return null;
            case "--measure":
                string[] range = value.Split('-');
                if (range.Length == 2 && PositiveNumber(range[0], out int first) && PositiveNumber(range[1], out int last) && last >= first)
                {
                    Measure = (first, last);
                    return null;
                }
                return "--measure expects FIRST-LAST, two frames above 0 with LAST not before FIRST, not '" + value + "'";
            case "--screenshot":
                Screenshot = value;
                return null;
            default:
                string[] p = value.Split('@');
                if (p.Length == 2 && !int.TryParse(p[0], out _) && Enum.TryParse(p[0], true, out KeyCode key) && Enum.IsDefined(key)
                    && PositiveNumber(p[1], out int at))
                {
                    presses.Add((at, key));
                    return null;
                }
                return "--press expects KEY@FRAME with a key name and a frame above 0, e.g. F@40, not '" + value + "'";
        }
    }

    static bool PositiveNumber(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;
}
