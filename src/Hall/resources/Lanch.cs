using System.Collections;
using Engine;

/// <summary>
/// The boot splash of the start scene: shows the splash picture, then hands over within one
/// call (picture off, the entry object's scene object on, then the second one) and fades the
/// graphics under its fade background out over 1.5 s of real time; faded, the background goes
/// inactive, so that the full-screen graphics it holds are no longer drawn every frame unseen.
/// Splash mode 1 is the picture; mode 2 asks for the start-up video, which this platform cannot
/// play, so it shows the picture as well; any other mode leaves the main objects inactive.
/// </summary>
#pragma warning disable CS8981 // the start scene names the component in lower case
public class lanch : Behaviour
#pragma warning restore CS8981
{
    public const float FadeSeconds = 1.5f;
    public const string MovieName = "Logo.mp4";

    public SceneObject Main;
    public SceneObject MainPic;
    public SceneObject GameManager;
    public SceneObject FadeBg;

    protected override void OnCreate() => Input.MultiTouchEnabled = false;

    protected override void OnStart()
    {
        switch (HallCore.Tarvix_AppConst.splashMode)
        {
            case 1:
                StartRoutine(ShowPicture());
                break;
            case 2:
                HallCore.Util.LogWarning("no video player on this platform: " + MovieName + " is shown as the splash picture");
                StartRoutine(ShowPicture());
                break;
        }
    }

    IEnumerator ShowPicture()
    {
        MainPic?.SetActive(true);
        yield return WaitEndOfFrame.Instance;
        HandOver();
    }

    /// <summary>Hides the picture, activates the entry object's scene object and then the second one, and starts the fade.</summary>
    void HandOver()
    {
        MainPic?.SetActive(false);
        Main?.SetActive(true);
        GameManager?.SetActive(true);
        if (FadeBg == null)
        {
            HallCore.Util.LogError("lanch: no fade background set");
            return;
        }
        var faded = new List<Graphic>();
        foreach (Graphic g in FadeBg.GetComponentsInChildren<Graphic>(false))
            if (g.Enabled) faded.Add(g);
        if (faded.Count > 0) StartRoutine(FadeOut(faded));
    }

    /// <summary>Each graphic's opacity goes to 0 over <see cref="FadeSeconds"/>, whatever the time scale.</summary>
    IEnumerator FadeOut(List<Graphic> graphics)
    {
        float[] start = graphics.Select(g => g.Color.a).ToArray();
        for (float t = 0; t < FadeSeconds; t += Time.UnscaledDeltaTime)
        {
            SetAlpha(graphics, start, 1 - t / FadeSeconds);
            yield return null;
        }
        SetAlpha(graphics, start, 0);
        // An invisible full-screen graphic must not swallow pointer input.
        foreach (Graphic g in graphics)
            if (!g.IsDestroyed) g.RaycastTarget = false;
        if (FadeBg != null && !FadeBg.IsDestroyed) FadeBg.SetActive(false);
    }

    static void SetAlpha(List<Graphic> graphics, float[] start, float k)
    {
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            if (g.IsDestroyed) continue;
            Color c = g.Color;
            g.Color = new Color(c.r, c.g, c.b, start[i] * k);
        }
    }
}
