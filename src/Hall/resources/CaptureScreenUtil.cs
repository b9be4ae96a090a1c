using System.Collections;
using Engine;
using LuaRuntime;

/// <summary>
/// The scene's screen-capture component, reached through <see cref="instance"/> (the last one created):
/// at the end of a frame it reads the screen into a new texture, hands the texture to the script's
/// callback and then saves it as "CaptureScreenShot.png" in the user folder.
/// </summary>
public class CaptureScreenUtil : Behaviour
{
    public static CaptureScreenUtil instance { get => HallCore.HallRun.Current.Resources.CaptureScreen; set => HallCore.HallRun.Current.Resources.CaptureScreen = value; }

    public static CaptureScreenUtil Instance => instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Captures the screen at the end of the frame, hands the picture to the callback and saves it as PNG.</summary>
    public void CaptureScreenShot(LuaFunction callback) => StartRoutine(Capture(callback));

    IEnumerator Capture(LuaFunction callback)
    {
        int w = Screen.Width, h = Screen.Height;
        var pixels = new byte[w * h * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        Texture texture = Texture.FromPixels(w, h, pixels, "CaptureScreenShot");
        yield return WaitEndOfFrame.Instance;
        ScreenCapture.ReadScreenInto(texture);
        yield return null;
        if (callback != null && callback.IsAlive)
        {
            try { callback.Invoke(texture); }
            catch (Exception e) { HallCore.Util.LogError("CaptureScreenShot callback: " + e.Message); }
        }
        if (texture.IsDestroyed || texture.Pixels == null) yield break;
        try
        {
            HallCore.Util.WriteBytes(HallCore.Util.captureScreenPath, PngEncoder.Encode(texture.Width, texture.Height, texture.Pixels));
        }
        catch (Exception e)
        {
            HallCore.Util.LogError("CaptureScreenShot: " + HallCore.Util.captureScreenPath + " could not be written: " + e.Message);
        }
    }
}

/// <summary>Renders its camera into a fixed-size render target shown by a UI raw image.</summary>
public class CameraRawImage : Behaviour
{
    public Camera camera;
    public RawImage rawImage;

    protected override void OnStart()
    {
        if (camera == null || rawImage == null) return;
        camera.SceneObject.SetActive(true);
        rawImage.SceneObject.SetActive(true);
        var target = new RenderTexture(1136, 640, 16);
        camera.TargetTexture = target;
        rawImage.Texture = target;
    }
}

/// <summary>Replaces its target's picture with a picture file from the user folder, such as the loading picture.</summary>
public class OnResetImageInUserPath : Behaviour
{
    public SceneObject Target;
    public string ImageName = "loading.jpg";

    protected override void OnStart()
    {
        string path = HallCore.Util.userPath + ImageName;
        if (Target == null || !HallCore.Util.HasFile(path)) return;
        try
        {
            Texture texture = Texture.FromEncoded(HallCore.Util.ReadBytes(path), ImageName);
            RawImage image = Target.GetComponent<RawImage>();
            if (image != null) image.Texture = texture;
            if (Target.Transform is RectTransform rt) rt.sizeDelta = new Vector2(texture.Width, texture.Height);
        }
        catch (Exception e)
        {
            HallCore.Util.LogError("OnResetImageInUserPath: " + path + ": " + e.Message);
        }
    }
}
