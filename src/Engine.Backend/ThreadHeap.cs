using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Room made up front in the C library's heap of the calling thread. A thread's first allocation
/// gives it a heap of its own, which the C library then opens a page or so at a time as it grows,
/// each step a change of the memory's protection that every core running the process must hear
/// about; the GL driver's start on a thread of its own (its configurations, its first shaders) grows
/// such a heap by megabytes in thousands of steps. One block as large as the growth to come, taken
/// and given back at once, opens the room in one step: its pages are never touched, so none of it
/// is resident until used, and the heap keeps the room once the block is given back (the window
/// keeps freed memory, <see cref="DesktopWindow"/>).
/// </summary>
static class ThreadHeap
{
    public static unsafe void Open(int megabytes)
    {
        if (!OperatingSystem.IsLinux()) return;
        void* block;
        try { block = NativeMemory.Alloc((nuint)megabytes << 20); }
        catch (OutOfMemoryException) { return; } // the heap then grows as it would have
        NativeMemory.Free(block);
    }
}
