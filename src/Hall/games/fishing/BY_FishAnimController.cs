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

    // the blink loops and the swim switch are timers stepped in the update (each a wait, then its
    // step), so that a fish coming out of the pool allocates nothing: one countdown per blink loop,
    // kept with its capacity from life to life
    List<float> blinks = new();
    SwimPhase swimPhase;
    float swimLeft;

    enum SwimPhase { Off, Plain, Other }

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

    /// <summary>Starts a further blink loop (none on a switched-off fish).</summary>
    public void StartBlink()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"BY_FishAnimController: '{Name}' is switched off; no blink started");
            return;
        }
        blinks.Add(blinkWait.Seconds);
    }

    /// <summary>Blink loops running (for tests).</summary>
    internal int BlinkLoops => blinks.Count;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < blinks.Count; i++)
        {
            float left = blinks[i] - dt;
            if (left <= 0f)
            {
                if (animator != null && !animator.GetBool("die")) animator.Play("blink", 1, 0f);
                left = blinkWait.Seconds;
            }
            blinks[i] = left;
        }
        if (swimPhase != SwimPhase.Off)
        {
            swimLeft -= dt;
            if (swimLeft <= 0f) StepSwim();
        }
    }

    void StepSwim()
    {
        if (swimPhase == SwimPhase.Plain)
        {
            animator?.SetInteger("swimState", 2);
            if (fishAction != null) fishAction.speedRatio = speedUp;
            swimPhase = SwimPhase.Other;
            swimLeft = otherSwinInterval.Seconds;
            return;
        }
        animator?.SetInteger("swimState", 1);
        if (fishAction != null) fishAction.speedRatio = 1f;
        StartSwim();
    }

    /// <summary>The plain swim's wait, while the switch is on for the game.</summary>
    void StartSwim()
    {
        if (enableChangeSwin) { swimPhase = SwimPhase.Plain; swimLeft = changeSwinTime.Seconds; }
        else swimPhase = SwimPhase.Off;
    }

    void StopTimers()
    {
        blinks.Clear();
        swimPhase = SwimPhase.Off;
    }

    // like a routine, the timers end when the fish is switched off
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) StopTimers();
    }

    void OnSpawned(object pool)
    {
        StartBlink();
        if (otherSwinAnim != null && enableChangeSwin && changeSwinTime != null) StartSwim();
    }

    void OnDespawned(object pool)
    {
        StopTimers();
        if (otherSwinAnim != null && enableChangeSwin) animator?.SetInteger("swimState", 1);
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        blinks = new List<float>();
        swimPhase = SwimPhase.Off;
    }
}
