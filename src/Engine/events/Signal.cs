namespace Engine.Events;

/// <summary>
/// A list of listeners called in the order they were added. A failing listener is logged and
/// the rest still run; listeners added or removed during a call take effect from the next one.
/// Calling allocates nothing.
/// </summary>
public sealed class Signal
{
    EventAction[] listeners = Array.Empty<EventAction>();

    public int Count => listeners.Length;
    public void AddListener(EventAction a) { if (a != null) listeners = [.. listeners, a]; }
    public void RemoveListener(EventAction a)
    {
        int i = Array.IndexOf(listeners, a);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => listeners = Array.Empty<EventAction>();

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A <see cref="Signal"/> that passes a value to its listeners.</summary>
public sealed class Signal<T>
{
    Action<T>[] listeners = Array.Empty<Action<T>>();

    public int Count => listeners.Length;
    public void AddListener(Action<T> a) { if (a != null) listeners = [.. listeners, a]; }
    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(listeners, a);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
