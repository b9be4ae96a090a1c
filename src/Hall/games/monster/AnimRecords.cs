using LuaRuntime;

/// <summary>
/// One progress-point callback of an animator state. <see cref="callbackProgress"/> is a normalized
/// state time, or one of the codes -100 (state entered), -1 (every update of the state) and -10 (state left).
/// </summary>
public class AnimEvent
{
    /// <summary>The callback to call; cleared after a one-shot firing.</summary>
    public AnimCallback callback;
    /// <summary>When to fire; a looping registration moves it on by 1.0 at each firing.</summary>
    public float callbackProgress;
    /// <summary>The progress as registered; <see cref="callbackProgress"/> goes back to it when the state is left.</summary>
    public float initProgress;
    /// <summary>Set once a persistent, non-looping callback has fired during the current stay in the state.</summary>
    public bool isInvoked;

    public AnimEvent(AnimCallback callback, float progress)
    {
        this.callback = callback;
        callbackProgress = progress;
        initProgress = progress;
    }
}

/// <summary>A delayed script call of the monster game: the function runs with no arguments after <see cref="time"/> seconds.</summary>
public class AnimLuaCallback
{
    /// <summary>Released right after the call.</summary>
    public LuaFunction callback;
    /// <summary>Delay in seconds.</summary>
    public float time;
    public string timeStamp;
}
