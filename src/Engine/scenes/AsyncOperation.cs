namespace Engine;

/// <summary>
/// A piece of work that completes over frames. Yield it from a routine to wait for its end.
/// </summary>
public class AsyncOperation
{
    float progress;

    /// <summary>0..1; scene loads hold at 0.9 until activation is allowed.</summary>
    public float Progress { get => IsDone ? 1f : progress; protected internal set => progress = value; }

    public bool IsDone { get; private set; }

    /// <summary>When false, the operation stops at 0.9 and waits (scene loads).</summary>
    public virtual bool AllowActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>Raised once when the operation completes (at once for a handler added afterwards).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) { Safe(value); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    Action<AsyncOperation> completed;

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        progress = 1f;
        var c = completed;
        completed = null;
        if (c != null) Safe(c);
    }

    void Safe(Action<AsyncOperation> a)
    {
        try { a(this); } catch (Exception e) { Log.Exception(e); }
    }
}
