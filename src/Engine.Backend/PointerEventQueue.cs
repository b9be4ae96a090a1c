using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Every mouse button press and release as the windowing layer reports it, in order, with the pointer
/// where it happened, and the sum of the wheel's turns. Raylib keeps only the buttons' state and the
/// last wheel turn at each frame, so a click whose press and release arrive between two frames never
/// shows in it, nor more than one wheel notch a frame; this queue hooks the button and scroll
/// callbacks of the GLFW inside Raylib's library (the previous callbacks, Raylib's own, still run
/// after ours). The library does not export GLFW, so the setters are found in its symbol table.
/// When that fails the window falls back to reading Raylib's state each frame.
/// The key callback is hooked too: Raylib's own saves a screen capture into the working folder on
/// every F12 press, and F12 is ours (the debug window), so F12 goes on to Raylib under
/// <see cref="F12StandIn"/>, a key code GLFW never reports and Raylib does nothing special with:
/// it lands in Raylib's key queue and state like any other key, in order with them.
/// </summary>
internal sealed unsafe class PointerEventQueue
{
    public readonly struct Transition(int button, bool down, System.Numerics.Vector2 position)
    {
        public readonly int Button = button;
        public readonly bool Down = down;
        /// <summary>Window pixels, origin top left, as Raylib reports the mouse.</summary>
        public readonly System.Numerics.Vector2 Position = position;
    }

    // The native callback has no user argument; the window open in this process owns the queue it fills.
    static PointerEventQueue active;

    /// <summary>The key code F12 reaches Raylib under once the key callback is hooked (the last slot of Raylib's key table).</summary>
    public const int F12StandIn = 511;
    const int GlfwKeyF12 = 301;

    readonly Transition[] ring = new Transition[64];
    int head, count;
    double wheelX, wheelY;
    delegate* unmanaged<nint, int, int, int, void> previous;
    delegate* unmanaged<nint, double, double, void> previousScroll;
    delegate* unmanaged<nint, int, int, int, int, void> previousKey;

    /// <summary>True when F12 reaches Raylib as <see cref="F12StandIn"/>.</summary>
    public bool KeysHooked { get; private set; }

    PointerEventQueue() { }

    /// <summary>Hooks the open window's button and scroll callbacks, or returns null (with a log line) when it cannot.</summary>
    public static PointerEventQueue Install() => Install(null);

    /// <summary>
    /// Starts looking up the callback setters on a worker: the lookup reads the Raylib library's
    /// symbol table from its file (a few milliseconds) and needs no window, so it can run while the
    /// window opens.
    /// </summary>
    public static Task<(nint buttons, nint scroll, nint keys)> FindSettersInBackground() => Task.Run(FindSetters);

    /// <summary>As <see cref="Install()"/>, with the setters looked up by <see cref="FindSettersInBackground"/> (null: looked up here).</summary>
    public static PointerEventQueue Install(Task<(nint buttons, nint scroll, nint keys)> setters)
    {
        try
        {
            // a lookup that failed on the worker throws its own exception here
            var (buttons, scroll, keys) = setters != null ? setters.GetAwaiter().GetResult() : FindSetters();
            if (buttons == 0) return null;
            var q = new PointerEventQueue();
            var setButtons = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)buttons;
            var setScroll = (delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)scroll;
            active = q;
            var window = (nint)Raylib.GetWindowHandle();
            q.previous = setButtons(window, &OnButton);
            q.previousScroll = setScroll(window, &OnScroll);
            if (keys != 0)
            {
                var setKeys = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)keys;
                q.previousKey = setKeys(window, &OnKey);
                q.KeysHooked = true;
            }
            else Log.Warning(NoF12Hook + "the key callback setter is not in the Raylib library");
            return q;
        }
        catch (Exception e)
        {
            Log.Warning(NoF12Hook + e.Message);
            Log.Warning("mouse buttons and the wheel are read once a frame, a click or wheel notches within one frame can be lost: " + e.Message);
            return null;
        }
    }

    public void Uninstall()
    {
        if (active == this) active = null;
    }

    /// <summary>The wheel's turns since the last call.</summary>
    public System.Numerics.Vector2 TakeWheel()
    {
        var w = new System.Numerics.Vector2((float)wheelX, (float)wheelY);
        wheelX = wheelY = 0;
        return w;
    }

    /// <summary>Takes the oldest transition not yet read.</summary>
    public bool TryTake(out Transition t)
    {
        if (count == 0) { t = default; return false; }
        t = ring[head];
        head = (head + 1) % ring.Length;
        count--;
        return true;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        var q = active;
        if (q == null) return;
        if (button is >= 0 and < 3 && action is 0 or 1)
        {
            // A full queue (nobody reading) drops its oldest entry rather than growing.
            if (q.count == q.ring.Length) { q.head = (q.head + 1) % q.ring.Length; q.count--; }
            q.ring[(q.head + q.count) % q.ring.Length] = new Transition(button, action == 1, Raylib.GetMousePosition());
            q.count++;
        }
        if (q.previous != null) q.previous(window, button, action, mods);
    }

    const string NoF12Hook = "F12 also makes Raylib save a screenshot into the working folder: ";

    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var q = active;
        if (q == null || q.previousKey == null) return;
        q.previousKey(window, key == GlfwKeyF12 ? F12StandIn : key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnScroll(nint window, double x, double y)
    {
        var q = active;
        if (q == null) return;
        q.wheelX += x;
        q.wheelY += y;
        if (q.previousScroll != null) q.previousScroll(window, x, y);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public nint fname, fbase, sname, saddr; }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>
    /// The addresses of glfwSetMouseButtonCallback, glfwSetScrollCallback and glfwSetKeyCallback in the
    /// loaded Raylib library, or zeros.
    /// </summary>
    static (nint buttons, nint scroll, nint keys) FindSetters()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0, 0);
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(lib, "PollInputEvents");
        if (DlAddr(anchor, out var info) == 0 || info.fname == 0) throw new InvalidOperationException("the Raylib library's file is not known");
        string path = Marshal.PtrToStringUTF8(info.fname)!;
        var symbols = ReadFunctionSymbols(path, "PollInputEvents", "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "glfwSetKeyCallback");
        if (!symbols.ContainsKey("PollInputEvents") || !symbols.ContainsKey("GetWindowHandle")
            || !symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetScrollCallback")) throw new InvalidOperationException("the GLFW callback setters are not in " + path);
        nint bias = anchor - (nint)symbols["PollInputEvents"];
        // A second exported function at the address the table gives says the table is this library's.
        if (bias + (nint)symbols["GetWindowHandle"] != NativeLibrary.GetExport(lib, "GetWindowHandle"))
            throw new InvalidOperationException("the symbol table of " + path + " does not match the loaded library");
        nint keys = symbols.TryGetValue("glfwSetKeyCallback", out var k) ? bias + (nint)k : 0;
        return (bias + (nint)symbols["glfwSetMouseButtonCallback"], bias + (nint)symbols["glfwSetScrollCallback"], keys);
    }

    /// <summary>Values of the named function symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    static Dictionary<string, ulong> ReadFunctionSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var wanted = Array.ConvertAll(names, n => Encoding.ASCII.GetBytes(n + "\0"));
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1) return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        for (int i = 0; i < shnum; i++)
        {
            var sh = elf.AsSpan((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = elf.AsSpan((int)shoff + link * shentsize, shentsize);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (long s = off; s + 24 <= off + size; s += entsize)
            {
                var sym = elf.AsSpan((int)s, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                int nameAt = (int)(strOff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                for (int n = 0; n < wanted.Length; n++)
                    if (nameAt + wanted[n].Length <= elf.Length && elf.AsSpan(nameAt, wanted[n].Length).SequenceEqual(wanted[n]))
                        found[names[n]] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
