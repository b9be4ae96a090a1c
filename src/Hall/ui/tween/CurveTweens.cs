using Engine;

namespace Corvane
{
    /// <summary>Playing modes of the curve tweens.</summary>
    public enum TweenType
    {
        once = 0,
        loop = 1,
        pingPang = 2,
        pingPangByTime = 3,
        onceForList = 4,
    }

    /// <summary>
    /// A UI property animated along an editable curve, without the tweening library: the curve maps play time
    /// (times the speed) to a progress that places the value between a begin and an end value. The component
    /// plays by itself when enabled, after its delay. Ends are found on progress values: a once run ends as soon
    /// as the progress reaches the last key's value, and loops and ping-pongs turn only where the curve gives
    /// exactly its end values, that is once play time has passed the end keys.
    /// </summary>
    public abstract class UITweenBase : Behaviour
    {
        /// <summary>Maps time to progress: from (0, 0) to (1, 1) with flat ends by default.</summary>
        public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        public TweenType playType = TweenType.once;
        /// <summary>Seconds between <see cref="Play"/> and the start.</summary>
        public float delay = 1f;
        /// <summary>Advance by real frame time rather than game time.</summary>
        public bool IgnoreTimeScale = true;
        /// <summary>A run is in progress.</summary>
        public bool isplay;
        /// <summary>1 forward, -1 backward.</summary>
        public int onceDirection = 1;
        /// <summary>Seconds played in this run.</summary>
        public float timeSpeed;
        /// <summary>The progress: the curve at the current time.</summary>
        public float curveSpeed;
        public float pingpangDirection = 1f;

        float pendingStart = -1f;

        /// <summary>Curve time per second of play.</summary>
        protected abstract float SpeedValue { get; }

        /// <summary>A start is waiting for its delay.</summary>
        public bool IsStartPending => pendingStart >= 0f;

        protected virtual bool Handles(TweenType t) => t is TweenType.once or TweenType.loop or TweenType.pingPang;

        /// <summary>Fills the target and takes the begin value from it when enabled.</summary>
        protected virtual void Capture() { }

        protected abstract void ApplyProgress(float p);
        protected abstract void ToBegin();
        protected abstract void ToEnd();

        protected override void OnEnable()
        {
            Capture();
            Play(true);
        }

        /// <summary>Forward (true) or back; nothing while a run is in progress. Several calls during one delay start once.</summary>
        public void Play(bool t)
        {
            if (isplay) return;
            onceDirection = t ? 1 : -1;
            if (pendingStart < 0f) pendingStart = delay > 0f ? delay : 0f;
        }

        protected void ScheduleStart() => pendingStart = delay > 0f ? delay : 0f;

        /// <summary>Puts the target at the start of a run in the current direction and starts it.</summary>
        public virtual void ResetStart()
        {
            float speed = SpeedValue;
            if (onceDirection >= 0)
            {
                ToBegin();
                curveSpeed = 0f;
                timeSpeed = 0f;
            }
            else
            {
                ToEnd();
                curveSpeed = 1f;
                timeSpeed = speed != 0f ? 1f / speed : 0f;
            }
            isplay = true;
        }

        protected float FirstValue => curve[0].value;
        protected float LastValue => curve[curve.length - 1].value;

        protected override void OnUpdate()
        {
            float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (pendingStart >= 0f)
            {
                pendingStart -= dt;
                // Frame times summed in floats fall a hair short of the delay: within a microsecond counts as there.
                if (pendingStart <= 1e-6f)
                {
                    pendingStart = -1f;
                    ResetStart();
                    return;
                }
                // a run in progress goes on until the start comes (a direction change restarts it then)
            }
            if (!isplay || !Handles(playType)) return;
            Step(dt);
        }

        protected void Advance(float signedDt)
        {
            timeSpeed += signedDt;
            curveSpeed = curve.Evaluate(timeSpeed * SpeedValue);
        }

        protected virtual void Step(float dt)
        {
            switch (playType)
            {
                case TweenType.once:
                    Once(dt);
                    break;
                case TweenType.loop:
                    Advance(dt);
                    ApplyProgress(curveSpeed);
                    if (curveSpeed == LastValue) ResetStart();
                    break;
                case TweenType.pingPang:
                    PingPang(dt);
                    break;
            }
        }

        protected void Once(float dt)
        {
            Advance(dt * onceDirection);
            ApplyProgress(curveSpeed);
            if (onceDirection >= 0 ? curveSpeed >= LastValue : curveSpeed <= FirstValue)
            {
                isplay = false;
                OnceEnded();
            }
        }

        protected virtual void OnceEnded() { }

        protected void PingPang(float dt)
        {
            Advance(dt * pingpangDirection);
            ApplyProgress(curveSpeed);
            if (curveSpeed == LastValue) pingpangDirection = -1f;
            else if (curveSpeed == FirstValue) pingpangDirection = 1f;
        }

        protected static Vector3 Between(Vector3 a, Vector3 b, float p) => new(a.x + p * (b.x - a.x), a.y + p * (b.y - a.y), a.z + p * (b.z - a.z));
    }

    /// <summary>A rect transform's anchored 3D position.</summary>
    public class UITweenAnchoredPosition3D : UITweenBase
    {
        public RectTransform TargetObj;
        public Vector3 targetPosition;
        public float Speed = 0.5f;
        public Vector3 beginPosition;

        protected override float SpeedValue => Speed;

        protected override void Capture()
        {
            if (TargetObj is null) TargetObj = Transform as RectTransform;
            beginPosition = TargetObj.anchoredPosition3D;
        }

        protected override void ApplyProgress(float p) => TargetObj.anchoredPosition3D = Between(beginPosition, targetPosition, p);
        protected override void ToBegin() => TargetObj.anchoredPosition3D = beginPosition;
        protected override void ToEnd() => TargetObj.anchoredPosition3D = targetPosition;
    }

    /// <summary>A rect transform's size.</summary>
    public class UITweenSize : UITweenBase
    {
        public RectTransform TargetObj;
        public Vector2 targetSize;
        public float Speed = 0.5f;
        public Vector2 beginSize;

        protected override float SpeedValue => Speed;

        protected override void Capture()
        {
            if (TargetObj is null) TargetObj = Transform as RectTransform;
            beginSize = TargetObj.sizeDelta;
        }

        protected override void ApplyProgress(float p) => TargetObj.sizeDelta = Between(beginSize, targetSize, p);
        protected override void ToBegin() => TargetObj.sizeDelta = beginSize;
        protected override void ToEnd() => TargetObj.sizeDelta = targetSize;
    }

    /// <summary>A transform's local position, with an optional return move and a time-limited ping-pong.</summary>
    public class UITweenPosition : UITweenBase
    {
        public Transform TargetObj;
        public Vector3 tagetPosition;
        /// <summary>At the end of a once run, go on from there to <see cref="BackPosition"/>.</summary>
        public bool needBack;
        public Vector3 BackPosition;
        public float pingPangTime;
        public float pingPangCurrentTime;
        public float Speed = 0.5f;
        public Vector3 beginposition;

        protected override float SpeedValue => Speed;
        protected override bool Handles(TweenType t) => t != TweenType.onceForList;

        protected override void Capture()
        {
            if (TargetObj is null) TargetObj = Transform;
            beginposition = TargetObj.localPosition;
        }

        protected override void ApplyProgress(float p) => TargetObj.localPosition = Between(beginposition, tagetPosition, p);
        protected override void ToBegin() => TargetObj.localPosition = beginposition;
        protected override void ToEnd() => TargetObj.localPosition = tagetPosition;

        protected override void OnceEnded()
        {
            if (!needBack) return;
            // The return run starts where this one ended; every later end restarts it the same way.
            beginposition = TargetObj.localPosition;
            tagetPosition = BackPosition;
            ResetStart();
        }

        protected override void Step(float dt)
        {
            if (playType != TweenType.pingPangByTime) { base.Step(dt); return; }
            pingPangCurrentTime += Time.DeltaTime;
            PingPang(dt);
            if (pingPangCurrentTime >= pingPangTime)
            {
                pingPangCurrentTime = 0f;
                isplay = false;
                TargetObj.localPosition = beginposition;
            }
        }
    }

    /// <summary>A transform's world Euler angles.</summary>
    public class UITweenRotation : UITweenBase
    {
        public Transform TargetObj;
        public Vector3 tagetRotation;
        public float Speed = 0.5f;
        public Vector3 beginrotation;

        protected override float SpeedValue => Speed;

        protected override void Capture()
        {
            if (TargetObj is null) TargetObj = Transform;
            beginrotation = TargetObj.eulerAngles;
        }

        protected override void ApplyProgress(float p) => TargetObj.eulerAngles = Between(beginrotation, tagetRotation, p);
        protected override void ToBegin() => TargetObj.eulerAngles = beginrotation;
        protected override void ToEnd() => TargetObj.eulerAngles = tagetRotation;

        /// <summary>Turns the other way (true: the end's z negative) and starts again after the delay, run or not.</summary>
        public void ChangeRotationDirection(bool t)
        {
            float z = MathF.Abs(tagetRotation.z);
            tagetRotation.z = t ? -z : z;
            ScheduleStart();
        }
    }

    /// <summary>A transform's local scale, or the scales of a list of transforms, with a time-limited pulse.</summary>
    public class UITweenScale : UITweenBase
    {
        public Transform TargetObj;
        public List<Transform> TargetList = new();
        public Vector3 pingPangTimeStartScale = Vector3.one;
        public Vector3 tagetScale = Vector3.one;
        public float pingPangTime;
        public float pingPangCurrentTime;
        /// <summary>Hide the own object when a time-limited pulse ends.</summary>
        public bool pingPangAutoDisable;
        public float Speed = 0.5f;
        public Vector3 beginscale = Vector3.one;

        protected override float SpeedValue => Speed;
        protected override bool Handles(TweenType t) => true;

        // Target and begin scale are configured: enabling only plays.
        protected override void Capture() { }

        Vector3 Begin => playType == TweenType.pingPangByTime ? pingPangTimeStartScale : beginscale;

        protected override void ApplyProgress(float p)
        {
            if (playType == TweenType.onceForList)
            {
                foreach (var t in TargetList) if (t is not null) t.localScale = tagetScale * p;
                return;
            }
            TargetObj.localScale = Between(Begin, tagetScale, p);
        }

        protected override void ToBegin()
        {
            if (TargetObj is not null) TargetObj.localScale = beginscale;
            if (playType is TweenType.pingPangByTime or TweenType.onceForList && TargetObj is not null) TargetObj.localScale = pingPangTimeStartScale;
        }

        protected override void ToEnd()
        {
            if (TargetObj is not null) TargetObj.localScale = tagetScale;
        }

        protected override void Step(float dt)
        {
            switch (playType)
            {
                case TweenType.onceForList:
                    Once(dt);
                    break;
                case TweenType.pingPangByTime:
                    pingPangCurrentTime += Time.DeltaTime;
                    PingPang(dt);
                    if (pingPangCurrentTime >= pingPangTime)
                    {
                        pingPangCurrentTime = 0f;
                        isplay = false;
                        TargetObj.localScale = pingPangTimeStartScale;
                        timeSpeed = 0f;
                        if (pingPangAutoDisable) SceneObject.SetActive(false);
                    }
                    break;
                default:
                    base.Step(dt);
                    break;
            }
        }
    }
}

namespace Corvane
{
    /// <summary>An opacity over a whole subtree of UI, as a canvas group gives.</summary>
    public interface IAlphaGroup
    {
        float Alpha { get; set; }
    }

    /// <summary>
    /// A group's opacity. Rising runs (begin at or below target) go through target × p, falling ones through
    /// 1 − (begin − target) × p, so a run from 1 to 0.2 shows 1 − 0.8 p and one from 0.2 to 1 shows p. Without a
    /// group the start fails, is logged, and the run never begins.
    /// </summary>
    public class UITweenAlpha : UITweenBase
    {
        public IAlphaGroup CGroup;
        public float speed = 0.5f;
        public float beginAlpha;
        public float targetAlpha = 1f;

        protected override float SpeedValue => speed;

        protected override void Capture()
        {
            CGroup ??= GetComponent<IAlphaGroup>();
            if (CGroup is null && GetComponent<Engine.UI.CanvasGroup>() is { } group) CGroup = new CanvasGroupAlpha(group);
        }

        /// <summary>The engine's canvas group seen as an opacity to tween.</summary>
        sealed class CanvasGroupAlpha(Engine.UI.CanvasGroup group) : IAlphaGroup
        {
            public float Alpha { get => group.Alpha; set => group.Alpha = value; }
        }

        public override void ResetStart()
        {
            if (CGroup is null)
            {
                Log.Warning("UITweenAlpha on " + Name + ": no canvas group, the fade does not start");
                return;
            }
            base.ResetStart();
        }

        protected override void ApplyProgress(float p)
        {
            if (CGroup is null) return;
            CGroup.Alpha = beginAlpha <= targetAlpha ? targetAlpha * p : 1f - (beginAlpha - targetAlpha) * p;
        }

        protected override void ToBegin() => CGroup.Alpha = beginAlpha;
        protected override void ToEnd() => CGroup.Alpha = targetAlpha;
    }
}
