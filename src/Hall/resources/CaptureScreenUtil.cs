using Engine;
using LuaRuntime;

/// <summary>
/// The scene's screen-capture component, reached through <see cref="instance"/> (the last one created).
/// The capture itself is not built yet: a request fails with a clear message.
/// </summary>
public class CaptureScreenUtil : Component
{
    public static CaptureScreenUtil instance;

    public static CaptureScreenUtil Instance => instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Captures the screen at the end of the frame, hands the picture to the callback and saves it as PNG.</summary>
    public void CaptureScreenShot(LuaFunction callback) =>
        throw new NotSupportedException("CaptureScreenUtil: screen capture is not available in this build");
}
