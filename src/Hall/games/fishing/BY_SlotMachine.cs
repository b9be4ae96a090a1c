/*
 * Runs a three-reel spin from one clock, moveTime, which advances while isCanMove is set. OnCreate
 * sizes the per-reel arrays, SureEndImage stores the final symbols, and StartMove lets OnUpdate
 * begin. Each frame a reel either goes through Blur and Spin or, once its time has come, through
 * StopStep, which moves the reel's whole box instead of its strips. The reel with index 2 ends the
 * run for all, so the final symbols must be set before the reels begin to stop.
 */
using Engine;
using Engine.UI;
using LuaRuntime;

/// <summary>
/// The fishing game's three-reel bonus machine: each reel speeds up, spins its two strips with a
/// blur, and from its <see cref="shouldMoveTime"/> stops with a back-out overshoot on the symbol the
/// scripts chose (<see cref="SureEndImage"/>); the last reel ends the run, optionally swapping the
/// reels for one effect each, and calls <see cref="allOverCb"/>. One component makes one run.
/// </summary>
public class BY_SlotMachine : Behaviour
{
    internal const string RestSound = "slotMachine_rocker";

    public SceneObject[] moveImage = Array.Empty<SceneObject>();
    public Sprite[] spriteArr = Array.Empty<Sprite>();
    /// <summary>
    /// Per reel, the moveTime at which stopping begins. Index 2 needs the latest one, because its
    /// landing halts the other reels too.
    /// </summary>
    public float[] shouldMoveTime = Array.Empty<float>();
    public UiMaterial[] materials = Array.Empty<UiMaterial>();
    public Transform[] effTrans = Array.Empty<Transform>();
    public SceneObject[] effGameObjects = Array.Empty<SceneObject>();
    public float startTime = 2f;
    public float stopNeedTime = 0.5f;
    public float speed = 0.9f;
    public bool isCanMove;
    /// <summary>
    /// Height of one strip in local units, used as the wrap distance in Spin.
    /// </summary>
    internal float imageLength = 174f;
    internal float ypos;
    internal Vector3 newPosi;
    internal int num;
    internal SceneObject eff;
    internal float moveTime;
    internal bool isShowEff;
    public RawImage[] firstImage = Array.Empty<RawImage>();
    public RawImage[] secondImage = Array.Empty<RawImage>();
    public bool[] lineCanMove = Array.Empty<bool>();
    public float[] stopTime = Array.Empty<float>();
    public float[] stopMoveDistance = Array.Empty<float>();
    public int[] endImage = Array.Empty<int>();
    public LuaFunction allOverCb;
    /// <summary>
    /// Counts strip wraps; starting at 4 makes the first wrap show symbol 0.
    /// </summary>
    internal int a = 4;

    protected override void OnCreate()
    {
        allOverCb = null;
        num = moveImage.Length;
        firstImage = new RawImage[num];
        secondImage = new RawImage[num];
        lineCanMove = new bool[num];
        stopTime = new float[num];
        stopMoveDistance = new float[num];
        // Filled with zeros, so the reels stop on the first symbol unless SureEndImage accepts a
        // list.
        endImage = new int[num];
        for (int i = 0; i < num; i++)
        {
            var box = moveImage[i]?.Transform;
            // A missing box or child leaves null here, which Spin and StopStep step over.
            firstImage[i] = box?.Find("1")?.GetComponent<RawImage>();
            secondImage[i] = box?.Find("2")?.GetComponent<RawImage>();
            // Both strips of a reel share one material, so a single Blur call reaches both.
            var m = i < materials.Length ? materials[i] : null;
            if (firstImage[i] != null) firstImage[i].Material = m;
            if (secondImage[i] != null) secondImage[i].Material = m;
            m?.SetInt("_Iteration", 1);
            lineCanMove[i] = true;
            stopTime[i] = 0f;
            // Infinity marks a reel that has not begun to stop; StopStep replaces it on its first
            // call.
            stopMoveDistance[i] = float.PositiveInfinity;
        }
    }

    public void StartMove() => isCanMove = true;

    /// <summary>The final symbols (1-based, one per reel) and whether the end shows the effects.</summary>
    public void SureEndImage(int[] list, bool show)
    {
        // Taken over before the list is checked, so it changes even when the symbols are refused.
        isShowEff = show;
        if (list == null || list.Length != 3) return;
        foreach (int v in list)
            if (v < 1 || v > spriteArr.Length)
            {
                // a 0 would stop on symbol -1: the run would never end
                Log.Error($"BY_SlotMachine.SureEndImage: symbol {v} is not among the {spriteArr.Length} symbols; the final symbols stay as they were");
                return;
            }
        // The scripts count from 1 and the arrays from 0: 1, 3, 2 is stored as 0, 2, 1.
        for (int i = 0; i < 3 && i < endImage.Length; i++) endImage[i] = list[i] - 1;
    }

    protected override void OnUpdate()
    {
        if (!isCanMove) return;
        float dt = Time.DeltaTime;
        moveTime += dt;
        for (int i = 0; i < num; i++)
        {
            float rate;
            // Speeds up with the square of the time: with startTime 2, one second in gives a rate
            // of 0.25.
            if (moveTime <= startTime) rate = moveTime / startTime * (moveTime / startTime);
            else if (i < shouldMoveTime.Length && moveTime < shouldMoveTime[i]) rate = 1f;
            else
            {
                StopStep(i, dt);
                // The last reel has just ended the run, so nothing more may move this frame.
                if (!isCanMove) return;
                continue;
            }
            ypos = rate;
            // Blur follows speed, from 1 at rest to 10 at full rate; a rate of 0.25 gives 3.
            Blur(i, (int)Mathf.LerpUnclamped(1f, 10f, rate));
            Spin(firstImage[i], rate, dt);
            Spin(secondImage[i], rate, dt);
        }
    }

    void Blur(int reel, int level)
    {
        if (reel < materials.Length && materials[reel] != null) materials[reel].SetInt("_Iteration", level);
    }

    void Spin(RawImage strip, float rate, float dt)
    {
        if (strip == null) return;
        var t = strip.Transform;
        t.position += t.TransformDirection(Vector3.down) * (speed * rate * dt);
        var lp = t.localPosition;
        if (lp.y <= -imageLength)
        {
            // Adding two strip lengths puts the strip back above its partner and keeps the
            // overrun, so the spacing holds at any frame rate: with length 174, -180 becomes 168.
            t.localPosition = new Vector3(newPosi.x, lp.y + 2f * imageLength, newPosi.z);
            // Cycles through at most the first four symbols; the second remainder keeps the index
            // valid when there are fewer.
            if (spriteArr.Length > 0) strip.Texture = spriteArr[a % 4 % spriteArr.Length]?.Texture;
            a++;
        }
    }

    void StopStep(int i, float dt)
    {
        if (float.IsPositiveInfinity(stopMoveDistance[i]))
        {
            var first = firstImage[i];
            // The box must rise by as much as the first strip hangs below its centre: a strip at
            // -60 gives 60, and a box moved by 60 shows it centred.
            stopMoveDistance[i] = first != null ? -first.Transform.localPosition.y : 0f;
            int e = endImage[i];
            // The unsigned comparison turns away negative indexes as well as those past the end.
            if (first != null && (uint)e < (uint)spriteArr.Length) first.Texture = spriteArr[e]?.Texture;
        }
        stopTime[i] += dt;
        float rate = BackOut(stopTime[i] / stopNeedTime);
        ypos = rate;
        // Clamped because the overshoot takes the rate above 1, which would push the blur level
        // below 1.
        Blur(i, (int)Mathf.LerpUnclamped(10f, 1f, Mathf.Clamp01(rate)));
        var box = moveImage[i]?.Transform;
        if (box != null) box.localPosition = new Vector3(newPosi.x, rate * stopMoveDistance[i], newPosi.z);
        if (rate < 0.95f) return;
        // Index 2 is fixed as the reel that ends the run.
        if (i == 2 && isCanMove)
        {
            EventSlots.Fire(BY_NotificationToLua.PlaySound, RestSound);
            isCanMove = false;
            if (isShowEff) ShowEffects();
            if (allOverCb != null)
            {
                // A script error is logged here and does not break out of the update.
                try { allOverCb.Call(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        else if (i != 2 && lineCanMove[i])
        {
            EventSlots.Fire(BY_NotificationToLua.PlaySound, RestSound);
            lineCanMove[i] = false;
        }
    }

    void ShowEffects()
    {
        for (int j = 0; j < num; j++)
        {
            moveImage[j]?.SetActive(false);
            int e = endImage[j];
            // A reel without a place for its effect is still hidden.
            if (j >= effTrans.Length || effTrans[j] == null) continue;
            if ((uint)e < (uint)effGameObjects.Length && effGameObjects[e] != null)
            {
                eff = Instantiate(effGameObjects[e], effTrans[j], false);
                eff.Transform.localPosition = Vector3.zero;
                eff.Transform.localScale = Vector3.one;
                eff.SetActive(true);
            }
            // The place is switched on even when its symbol has no effect object.
            effTrans[j].SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Rises from 0, passes 1 and returns to it: t = 0.5 gives about 1.088. From t = 1 on it holds
    /// at 1, so later stop steps keep the box in place.
    /// </summary>
    internal static float BackOut(float t)
    {
        if (t >= 1f) return 1f;
        float u = t - 1f;
        return 1f + u * u * (1.70158f + 2.70158f * u);
    }

    // carried by the machine, called by nothing: the spin and the stop compute their curves inline
    internal static float CCTweenQuadEaseIn(float t) => t * t;
    internal static float CCTweenBackEaseOut(float t) => BackOut(t);

    /// <summary>
    /// Two mirrored fifth-power halves that meet at 0.5; t = 0.25 gives about 0.016.
    /// </summary>
    internal static float CCTweenQuintEaseInOut(float t)
    {
        float s = 2f * t;
        return s < 1f ? MathF.Pow(s, 5) / 2f : (MathF.Pow(s - 2f, 5) + 2f) / 2f;
    }

    /// <summary>
    /// Two parabolas meeting at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    internal static float CCTweenQuadEaseInOut(float t)
    {
        float s = 2f * t;
        return s < 1f ? s * s / 2f : -((s - 1f) * (s - 3f) - 1f) / 2f;
    }

    /// <summary>
    /// Two quarter circles meeting at 0.5. A t below -0.5 or above 1.5 puts a negative number under
    /// the root and gives NaN.
    /// </summary>
    internal static float CCTweenCircEaseInOut(float t)
    {
        float s = 2f * t;
        return s < 1f ? -(MathF.Sqrt(1f - s * s) - 1f) / 2f : (MathF.Sqrt(1f - (s - 2f) * (s - 2f)) + 1f) / 2f;
    }
}
