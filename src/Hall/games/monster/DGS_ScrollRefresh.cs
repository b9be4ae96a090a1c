/*
 * Script functions set here are called when the carousel reports a move end, a click or a drag
 * end. OnStart subscribes the handlers, which read their function only when the event comes, so it
 * can be set or replaced at any time. OnDestroy unsubscribes, then releases the functions still
 * held.
 */
using Engine;
using LuaRuntime;

/// <summary>Turns the carousel's move-end, click-end and drag-end events into calls of script functions.</summary>
public class DGS_ScrollRefresh : Component
{
    public DGS_ScrollFlow _ScrollFlow;
    internal LuaFunction _clickEndCallback, _moveEndCallback, _dragEndCallback;
    /// <summary>
    /// The carousel joined in OnStart, so that OnDestroy unsubscribes from that same one even if
    /// the public field has changed.
    /// </summary>
    DGS_ScrollFlow joined;

    public void Clear() => _ScrollFlow?.ClearItem();
    public void Refresh() => _ScrollFlow?.Refresh();
    public void ToNext() => _ScrollFlow?.ToNext();
    public void ToBefore() => _ScrollFlow?.ToBefore();

    // the replaced function is not released here: the scripts may hold and set it again
    public void SetMoveEndCallback(LuaFunction f) => _moveEndCallback = f;
    public void SetClickEndCallback(LuaFunction f) => _clickEndCallback = f;
    public void SetDragEndCallback(LuaFunction f) => _dragEndCallback = f;

    protected override void OnStart()
    {
        joined = _ScrollFlow;
        if (joined == null) return;
        joined.MoveEnd += OnMoveEnd;
        joined.ClickEnd += OnClickEnd;
        joined.DragEnd += OnDragEnd;
    }

    protected override void OnDestroy()
    {
        if (joined != null)
        {
            joined.MoveEnd -= OnMoveEnd;
            joined.ClickEnd -= OnClickEnd;
            joined.DragEnd -= OnDragEnd;
            joined = null;
        }
        _clickEndCallback?.Release();
        _moveEndCallback?.Release();
        _dragEndCallback?.Release();
        _clickEndCallback = _moveEndCallback = _dragEndCallback = null;
    }

    /// <summary>
    /// The carousel's Refresh and ToIndex raise this too; an empty row can give a null item, which
    /// is dropped.
    /// </summary>
    void OnMoveEnd(DGS_ScrollFlowItem item)
    {
        LuaFunction f = _moveEndCallback;
        if (f == null || !f.IsAlive || item == null) return;
        Call(f, item.tag, item.itemName, true);
    }

    void OnClickEnd(DGS_ScrollFlowItem item)
    {
        LuaFunction f = _clickEndCallback;
        if (f == null || !f.IsAlive || item == null) return;
        Call(f, item.tag, null, false);
    }

    /// <summary>
    /// Raised once the snap is set up, before its move end; a short row pulled back to its bound
    /// raises none.
    /// </summary>
    void OnDragEnd()
    {
        LuaFunction f = _dragEndCallback;
        if (f == null || !f.IsAlive) return;
        try
        {
            f.BeginPCall();
            f.PCall();
            f.EndPCall();
        }
        catch (LuaException e) { Log.Error("DGS_ScrollRefresh drag end: " + e.Message); }
    }

    /// <summary>
    /// The flag, not a null name, sets the argument count: tag and name for a move end, tag alone
    /// for a click.
    /// </summary>
    static void Call(LuaFunction f, int tag, string name, bool withName)
    {
        try
        {
            f.BeginPCall();
            f.Push(tag);
            if (withName) f.Push(name);
            f.PCall();
            f.EndPCall();
        }
        catch (LuaException e) { Log.Error("DGS_ScrollRefresh: " + e.Message); }
    }
}
