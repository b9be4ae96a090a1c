using System;

/// <summary>
/// Firing of event slots. A firer reads the slot when the event happens and passes what it read;
/// an empty slot is skipped; otherwise the callback runs at once on the calling thread, which must be
/// the main thread, and a script failure leaves the call as the firer's failure.
/// <code>EventSlots.Fire(Tarvix_NotificationToLua.OnPickPhotoBack, path, static (d, p) => d(p));</code>
/// </summary>
public static class EventSlots
{
    /// <summary>The thread that may fire (the VM's); 0 until the host sets it, and then not checked.</summary>
    public static int MainThreadId
    {
        get => HallCore.HallRun.Current.Host.MainThreadId;
        set => HallCore.HallRun.Current.Host.MainThreadId = value;
    }

    static bool Ready(object slot)
    {
        if (slot == null) return false;
        int main = MainThreadId;
        if (main != 0 && Environment.CurrentManagedThreadId != main)
            throw new InvalidOperationException("event slots are fired on the main thread only");
        return true;
    }

    public static bool Fire(Action slot)
    {
        if (!Ready(slot)) return false;
        slot();
        return true;
    }

    public static bool Fire<A>(Action<A> slot, A a)
    {
        if (!Ready(slot)) return false;
        slot(a);
        return true;
    }

    public static bool Fire<A, B>(Action<A, B> slot, A a, B b)
    {
        if (!Ready(slot)) return false;
        slot(a, b);
        return true;
    }

    public static bool Fire<A, B, C>(Action<A, B, C> slot, A a, B b, C c)
    {
        if (!Ready(slot)) return false;
        slot(a, b, c);
        return true;
    }

    public static bool Fire<A, B, C, D>(Action<A, B, C, D> slot, A a, B b, C c, D d)
    {
        if (!Ready(slot)) return false;
        slot(a, b, c, d);
        return true;
    }

    // Slots of the host's own callback types: the invocation is passed in (a static lambda allocates nothing).

    public static bool Fire<TSlot>(TSlot slot, Action<TSlot> invoke) where TSlot : Delegate
    {
        if (!Ready(slot)) return false;
        invoke(slot);
        return true;
    }

    public static bool Fire<TSlot, A>(TSlot slot, A a, Action<TSlot, A> invoke) where TSlot : Delegate
    {
        if (!Ready(slot)) return false;
        invoke(slot, a);
        return true;
    }

    public static bool Fire<TSlot, A, B>(TSlot slot, A a, B b, Action<TSlot, A, B> invoke) where TSlot : Delegate
    {
        if (!Ready(slot)) return false;
        invoke(slot, a, b);
        return true;
    }

    public static bool Fire<TSlot, A, B, C>(TSlot slot, A a, B b, C c, Action<TSlot, A, B, C> invoke) where TSlot : Delegate
    {
        if (!Ready(slot)) return false;
        invoke(slot, a, b, c);
        return true;
    }

    public static bool Fire<TSlot, A, B, C, D>(TSlot slot, A a, B b, C c, D d, Action<TSlot, A, B, C, D> invoke) where TSlot : Delegate
    {
        if (!Ready(slot)) return false;
        invoke(slot, a, b, c, d);
        return true;
    }
}
