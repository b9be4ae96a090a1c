using System.Text;

namespace LuaRuntime;

public sealed unsafe partial class LuaState
{
    // The texts scripts hand over again and again (a label's text, a child's name, a log line):
    // the last managed copy of each short one, found by the address of the VM's interned string
    // and given again only when its characters are the same.
    const int TextSlots = 64, TextMaxBytes = 128;
    readonly IntPtr[] textAt = new IntPtr[TextSlots];
    readonly string[] textOf = new string[TextSlots];

    /// <summary>The managed text of the UTF-8 bytes of a string of l's stack: a kept copy when the same text came before.</summary>
    internal static string TextOf(IntPtr l, byte* p, int len)
    {
        LuaState vm = l == lastL ? lastState : null;
        if (vm == null || len == 0 || len > TextMaxBytes) return Encoding.UTF8.GetString(p, len);
        char* chars = stackalloc char[TextMaxBytes];
        int n = Encoding.UTF8.GetChars(p, len, chars, TextMaxBytes);
        int slot = (int)((ulong)p * 0x9E3779B97F4A7C15UL >> 58);
        string kept = vm.textOf[slot];
        if (kept != null && vm.textAt[slot] == (IntPtr)p && new ReadOnlySpan<char>(chars, n).SequenceEqual(kept)) return kept;
        kept = new string(chars, 0, n);
        vm.textOf[slot] = kept;
        vm.textAt[slot] = (IntPtr)p;
        return kept;
    }
}
