using System.Collections;
using Engine;
using HallCore;

/// <summary>
/// A fish's blink now and then and, when switched on for the whole game, its alternative swim at
/// intervals, faster while it lasts. Driven by the pool's "OnSpawned" and "OnDespawned".
/// </summary>
public class BY_FishAnimController : Behaviour
{
    static FishingState S => HallRun.Current.Fishing;

    internal static bool enableChangeSwin { get => S.EnableChangeSwin; set => S.EnableChangeSwin = value; }
    internal static float speedUp { get => S.SpeedUp; set => S.SpeedUp = value; }

    internal Animator animator;
    internal WaitSeconds blinkWait;
    internal WaitSeconds changeSwinTime;
    internal WaitSeconds otherSwinInterval;
    internal BY_FishAction fishAction;
    public float changeSwinSecond;
    public MotionClip otherSwinAnim;

    List<Routine> blinks = new();
    Routine swim;

    public static void SetEnableChangeSwin(bool flag) => enableChangeSwin = flag;
    public static void SetChangeSwinSpeed(float speed) => speedUp = speed;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        fishAction = GetComponent<BY_FishAction>();
        blinkWait = new WaitSeconds(S.Random.Next(2, 6));
        if (otherSwinAnim != null)
        {
            changeSwinTime = new WaitSeconds(changeSwinSecond);
            otherSwinInterval = new WaitSeconds(otherSwinAnim.Length);
        }
    }

    /// <summary>Starts a further blink loop.</summary>
    public void StartBlink()
    {
        if (StartRoutine(BlinkLoop()) is { } r) blinks.Add(r);
    }

    IEnumerator BlinkLoop()
    {
        while (true)
        {
            yield return blinkWait;
            if (animator != null && !animator.GetBool("die")) animator.Play("blink", 1, 0f);
        }
    }

    IEnumerator SwimLoop()
    {
        while (enableChangeSwin)
        {
            yield return changeSwinTime;
            animator?.SetInteger("swimState", 2);
            if (fishAction != null) fishAction.speedRatio = speedUp;
            yield return otherSwinInterval;
            animator?.SetInteger("swimState", 1);
            if (fishAction != null) fishAction.speedRatio = 1f;
        }
        swim = null;
    }

    void OnSpawned(object pool)
    {
        StartBlink();
        if (otherSwinAnim != null && enableChangeSwin && changeSwinTime != null) swim = StartRoutine(SwimLoop());
    }

    void OnDespawned(object pool)
    {
        foreach (var r in blinks) StopRoutine(r);
        blinks.Clear();
        if (otherSwinAnim != null && enableChangeSwin)
        {
            if (swim != null) { StopRoutine(swim); swim = null; }
            animator?.SetInteger("swimState", 1);
        }
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        blinks = new List<Routine>();
        swim = null;
    }
}
