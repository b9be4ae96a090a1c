namespace Engine.Tweening
{
    /// <summary>A tween's no-argument callback (start, update, complete and the like).</summary>
    public delegate void TweenAction();

    /// <summary>A tween's callback with one value (the waypoint index, for instance).</summary>
    public delegate void TweenAction<in T>(T value);

    /// <summary>Reads the value a tween animates.</summary>
    public delegate T ValueGetter<out T>();

    /// <summary>Writes the value a tween animates.</summary>
    public delegate void ValueSetter<in T>(T value);
}
