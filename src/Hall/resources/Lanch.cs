using System.Collections;
using Engine;

/// <summary>
/// The boot splash: shows the splash picture, then hands over to the entry object and the VM
/// owner within one call and fades the graphics under its fade background out over 1.5 s.
/// </summary>
public class lanch : Behaviour
{
    public const float FadeSeconds = 1.5f;

    public SceneObject MainPic;
    public SceneObject Main;
    public SceneObject GameManager;
    public SceneObject FadeBg;

    protected override void OnCreate() => Input.MultiTouchEnabled = false;

    protected override void OnStart()
    {
        int mode = HallCore.Tarvix_AppConst.splashMode;
        if (mode == 2) HallCore.Util.LogWarning("no video player on this platform: the start-up video Logo.mp4 is shown as the splash picture");
        StartRoutine(ShowSplash());
    }

    IEnumerator ShowSplash()
    {
        yield return null;  // the picture stays up for one frame
        HandOver();
        yield return Fade();
    }

    /// <summary>Hides the picture and activates the entry object's scene object, then the second one.</summary>
    void HandOver()
    {
        MainPic?.SetActive(false);
        Main?.SetActive(true);
        GameManager?.SetActive(true);
    }

    IEnumerator Fade()
    {
        if (FadeBg == null) yield break;
        Graphic[] graphics = FadeBg.GetComponentsInChildren<Graphic>(true);
        float[] start = Array.ConvertAll(graphics, g => g.Color.a);
        for (float t = 0; t < FadeSeconds; t += Time.DeltaTime)
        {
            float k = 1 - t / FadeSeconds;
            for (int i = 0; i < graphics.Length; i++)
            {
                Color c = graphics[i].Color;
                graphics[i].Color = new Color(c.r, c.g, c.b, start[i] * k);
            }
            yield return null;
        }
        foreach (Graphic g in graphics)
        {
            Color c = g.Color;
            g.Color = new Color(c.r, c.g, c.b, 0);
        }
        FadeBg.SetActive(false);
    }
}
