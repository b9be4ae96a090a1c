using System.Runtime.CompilerServices;
using System.Text;

namespace LuaRuntime;

public sealed unsafe partial class LuaState
{
    // The texts scripts hand over again and again (a label's text, a child's name, a log line):
    // the managed copy of each short one, found by its UTF-8 bytes, so that a text the scripts make
    // anew (a lag or frame-rate label's few values, each collected by the VM in between) is given
    // as the copy made before. Two ways per set, the one used less lately making room: bounded.
    const int TextSets = 256, TextWays = 2, TextMaxBytes = 128;
    readonly byte[] textBytes = new byte[TextSets * TextWays * TextMaxBytes];
    readonly int[] textLength = new int[TextSets * TextWays];
    readonly string[] textOf = new string[TextSets * TextWays];
    // per set: the way to replace next
    readonly byte[] textVictim = new byte[TextSets];

    /// <summary>The managed text of the UTF-8 bytes of a string of l's stack: a kept copy when the same text came before.</summary>
    internal static string TextOf(IntPtr l, byte* p, int len)
    {
        if (len == 0 || len > TextMaxBytes) return Encoding.UTF8.GetString(p, len);
        // a coroutine's state, or the first read of a thread, finds its VM the longer way
        LuaState vm = l == lastL && lastState is { IsDisposed: false } ? lastState : OwnerOf(l);
        if (vm == null) return Encoding.UTF8.GetString(p, len);
        var bytes = new ReadOnlySpan<byte>(p, len);
        int set = (int)(TextHash(p, len) >> 56);
        for (int way = 0; way < TextWays; way++)
        {
            int i = set * TextWays + way;
            if (vm.textLength[i] != len || !bytes.SequenceEqual(new ReadOnlySpan<byte>(vm.textBytes, i * TextMaxBytes, len))) continue;
            vm.textVictim[set] = (byte)(TextWays - 1 - way);
            return vm.textOf[i];
        }
        int slot = set * TextWays + vm.textVictim[set];
        string kept = Encoding.UTF8.GetString(p, len);
        bytes.CopyTo(new Span<byte>(vm.textBytes, slot * TextMaxBytes, TextMaxBytes));
        vm.textLength[slot] = len;
        vm.textOf[slot] = kept;
        vm.textVictim[set] = (byte)(TextWays - 1 - vm.textVictim[set]);
        return kept;
    }

    static LuaState OwnerOf(IntPtr l)
    {
        try { return Get(l); }
        catch (LuaException) { return null; }   // a state of no live VM: its texts are not kept
    }

    // a quick mix of the bytes, eight at a time; its top bits pick the set
    static ulong TextHash(byte* p, int len)
    {
        const ulong K = 0x9E3779B97F4A7C15UL;
        ulong h = (ulong)len * K;
        int i = 0;
        for (; i + 8 <= len; i += 8)
        {
            h = (h ^ Unsafe.ReadUnaligned<ulong>(p + i)) * K;
            h ^= h >> 31;
        }
        ulong tail = 0;
        for (; i < len; i++) tail = tail << 8 | p[i];
        h = (h ^ tail) * K;
        h ^= h >> 29;
        return h * K;
    }
}
