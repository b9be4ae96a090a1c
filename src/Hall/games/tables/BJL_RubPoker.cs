using Engine;

/// <summary>
/// Squeezing a dealt baccarat card: one of the eight variants of a card object (<see cref="node"/>,
/// its children in drag-type order), each with its own animator whose controller has the states
/// "Rub" and "Turn" and the float "speed" scaling "Rub". While squeezing is allowed, the variant
/// that is active reads the first touch: a drag that starts on the card picks its type by where it
/// starts (an edge middle or a corner), keeps that type's variant active and the others inactive, and
/// forces the animator's normalised time to follow the finger's distance from the edge the type
/// measures from; at 75 % of the drag length the card plays "Turn" and, 0.3 s later, the scripts'
/// callback runs and all eight variants are reset. Lifting the finger before that runs the card back
/// at three times its speed. The card shows upright or turned by 90 degrees (<see cref="rType"/>),
/// each layout with its own screen rectangle as fractions of the screen (origin bottom left).
/// </summary>
public sealed class BJL_RubPoker : Behaviour
{
    public enum RotateType { None = 0, Rotate1 = 1, Rotate2 = 2 }

    internal bool beginSlider;
    internal bool isTurned;
    internal Vector3 beginPos;
    internal Animator animator;
    public float downRate, upRate, leftRate, rightRate;
    public float rDownRate, rUpRate, rLeftRate, rRightRate;
    /// <summary>Called when a turn has ended, before the variants are reset.</summary>
    public Action callbackOnRubOneEnd;
    /// <summary>Squeezing is allowed; <see cref="Reset"/> clears it.</summary>
    public bool isStartRub;
    internal int type;
    public RotateType rType;
    /// <summary>The card object whose eight children are the variants; turned and moved for the turned layout.</summary>
    public Transform node;
    /// <summary>Which card of the table this is: cards 1 and 2 move to their own places in the turned layout.</summary>
    public int cardId;
    internal float lRate, rRate, uRate, dRate;
    /// <summary>Kept for the scripts; the component does not use it.</summary>
    public Material matFore;

    const float RunBackSpeed = -3f;
    const float TurnDelay = 0.3f;

    internal static float screenWidth => Screen.Width;
    internal static float screenHeight => Screen.Height;
    internal float totalH => (upRate - downRate) * screenHeight;

    internal float GetCardWidth() => (rRate - lRate) * screenWidth;
    internal float GetCardHeight() => (uRate - dRate) * screenHeight;
    internal float PosWidthDelta(Vector3 p) => p.x - lRate * screenWidth;
    internal float PosHeightDelta(Vector3 p) => p.y - dRate * screenHeight;

    static bool Turned(RotateType r) => r == RotateType.Rotate1;

    protected override void OnStart()
    {
        animator ??= GetComponent<Animator>();
        animator?.StartPlayback();
        // the rectangle of the layout the card is in: a variant that first starts while the card is
        // turned (taking over a drag) would measure against the upright rectangle otherwise
        SetCardBorder();
        Quality.SkinWeights = SkinWeights.FourBones;
    }

    protected override void OnEnable()
    {
        beginSlider = false;
        isTurned = false;
        beginPos = Vector3.zero;
    }

    void UprightBorder()
    {
        lRate = leftRate;
        rRate = rightRate;
        uRate = upRate;
        dRate = downRate;
    }

    /// <summary>Back to waiting: no drag, not turned, squeezing not allowed, the card upright at its place.</summary>
    public void Reset()
    {
        animator ??= GetComponent<Animator>();
        animator?.StartPlayback();
        beginSlider = false;
        isTurned = false;
        isStartRub = false;
        beginPos = Vector3.zero;
        if (node != null)
        {
            node.localEulerAngles = Vector3.zero;
            node.localPosition = Vector3.zero;
        }
        rType = RotateType.None;
        UprightBorder();
    }

    /// <summary>Copies the rectangle of the current layout into the one in use.</summary>
    internal void SetCardBorder()
    {
        if (Turned(rType))
        {
            lRate = rLeftRate;
            rRate = rRightRate;
            uRate = rUpRate;
            dRate = rDownRate;
        }
        else UprightBorder();
    }

    /// <summary>A turn has ended: tells the scripts, then resets every variant of the card.</summary>
    internal void OnRubOneEnd()
    {
        var cb = callbackOnRubOneEnd;
        if (cb != null)
        {
            try { cb(); }
            catch (Exception e) { Log.Exception(e); }
        }
        var parent = Transform.parent;
        if (parent == null) { Reset(); return; }
        for (int i = 0; i < parent.childCount; i++)
            parent.GetChild(i).SceneObject.GetComponent<BJL_RubPoker>()?.Reset();
    }

    /// <summary>Switches between the upright and the turned layout when the last drag position lies in the card's central area (the argument is not read).</summary>
    internal void CheckRotate(Vector3 pos)
    {
        SetCardBorder();
        float dx = PosWidthDelta(beginPos), dy = PosHeightDelta(beginPos);
        float cw = GetCardWidth(), ch = GetCardHeight();
        if (!(dx > 0.4f * cw && dx < 0.8f * cw && dy > 0.4f * ch && dy < 0.8f * ch)) return;
        type = 0;
        if (node == null) return;
        bool upright = !Turned(rType);
        for (int i = 0; i < node.childCount; i++)
        {
            var v = node.GetChild(i).SceneObject.GetComponent<BJL_RubPoker>();
            if (v == null) continue;
            v.rType = upright ? RotateType.Rotate1 : RotateType.Rotate2;
            v.SetCardBorder();
        }
        if (upright)
        {
            if (cardId == 2) node.localPosition = new Vector3(300f, -270f, 0f);
            else if (cardId == 1) node.localPosition = new Vector3(-300f, 270f, 0f);
            node.localEulerAngles = new Vector3(0f, 0f, 90f);
        }
        else
        {
            node.localEulerAngles = Vector3.zero;
            node.localPosition = Vector3.zero;
        }
    }

    protected override void OnUpdate()
    {
        if (!isStartRub || isTurned) return;
        if (Input.TouchCount == 0)
        {
            beginSlider = false;
            if (animator != null)
            {
                animator.SetFloat("speed", RunBackSpeed);
                animator.StopPlayback();
                animator.Play("Rub", -1, float.NegativeInfinity);
            }
            type = 0;
            return;
        }
        var touch = Input.GetTouch(0);
        var p = new Vector3(touch.position.x, touch.position.y, 0f);
        if (touch.phase == TouchPhase.Moved && !beginSlider)
        {
            animator?.StartPlayback();
            beginPos = p;
            if (Inside(p)) type = TypeAt(p);
            beginSlider = true;
        }
        Drag(p);
    }

    bool Inside(Vector3 p)
    {
        float x = p.x / screenWidth, y = p.y / screenHeight;
        return lRate < x && x < rRate && dRate < y && y < uRate;
    }

    /// <summary>The drag type of a drag starting at <paramref name="p"/>, 0 for none.</summary>
    internal int TypeAt(Vector3 p)
    {
        float x = PosWidthDelta(p) / GetCardWidth(), y = PosHeightDelta(p) / GetCardHeight();
        return Turned(rType) ? TurnedType(x, y) : UprightType(x, y);
    }

    internal static int UprightType(float x, float y)
    {
        const float third = 1f / 3f, twoThirds = 2f / 3f;
        int t = 0;
        if (y <= third && x >= 0.25f && x <= 0.75f) t = 1;
        if (y >= twoThirds && x >= 0.25f && x <= 0.75f) return 5;
        if (x <= third && y >= third) return 3;
        if (x >= twoThirds && y >= third) return 7;
        if (x <= 0.25f && y <= third) return 2;
        if (x >= 0.75f && y <= third) return 8;
        return t;
    }

    internal static int TurnedType(float x, float y)
    {
        if (y < 0.25f && x < 0.25f) return 8;
        if (y < 0.25f && x > 0.75f) return 1;
        if (x > 0.25f && x < 0.75f && y > 0.75f) return 7;
        // the top-left corner measures from the left edge, as the region below it does
        if (y > 0.75f && x < 0.25f) return 5;
        if (y > 0.75f && x > 0.75f) return 6;
        if (x < 0.25f && y > 0.25f && y < 0.75f) return 5;
        if (x > 0.75f && y > 0.25f && y < 0.75f) return 1;
        if (x > 0.25f && x < 0.75f && y < 0.25f) return 3;
        return 0;
    }

    /// <summary>The drag distance from the edge the current type measures from, and the drag length.</summary>
    internal void Distance(Vector3 p, out float d, out float e)
    {
        float w = screenWidth, h = screenHeight;
        float cw = GetCardWidth(), ch = GetCardHeight();
        if (Turned(rType))
        {
            switch (type)
            {
                case 1: d = rRate * w - p.x; e = 0.95f * cw; break;
                case 5: d = p.x - lRate * w; e = 0.95f * cw; break;
                case 4 or 6 or 7: d = uRate * h - p.y; e = 0.95f * ch; break;
                default: d = p.y - dRate * h; e = 0.95f * ch; break;   // 2, 3, 8
            }
            return;
        }
        switch (type)
        {
            case 3: d = p.x - lRate * w; e = cw; break;
            case 7: d = rRate * w - p.x; e = cw; break;
            case 4 or 5 or 6: d = uRate * h - p.y; e = ch; break;
            default: d = p.y - dRate * h; e = ch; break;               // 1, 2, 8
        }
    }

    void Drag(Vector3 p)
    {
        if (type == 0) { beginSlider = false; return; }
        if (!beginSlider) return;
        var parent = Transform.parent;
        if (parent != null)
            for (int k = 1; k <= 8 && k <= parent.childCount; k++)
            {
                var v = parent.GetChild(k - 1).SceneObject;
                bool on = k == type;
                if (v.ActiveSelf != on) v.SetActive(on);
            }
        // another variant took over: it starts its own drag from the finger's place
        if (!IsActiveAndEnabled) return;
        Distance(p, out float d, out float e);
        float t = Math.Max(d / e * 4f / 3f, 0.05f);
        animator?.ForceNormalizedTime(t);
        if (d >= 0.75f * e)
        {
            animator?.StopPlayback();
            animator?.Play("Turn");
            beginSlider = false;
            isTurned = true;
            CallLater(nameof(OnRubOneEnd), TurnDelay);
        }
        beginPos = p;
    }
}
