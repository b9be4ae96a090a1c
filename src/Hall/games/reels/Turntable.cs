/*
 * Spins a wheel as a countdown of passes, shakes or slides its blocks, and moves and scales its
 * panel. OnStartRoll sets the target block and lets OnUpdate run; each pass takes _interpolation
 * from 0 to 1, and at its end the pass count drops, the next angles are set, and the pass before
 * the finish gets the landing correction. ResetRollData then makes the landed block the start of
 * the next spin. OnBlockAction passes named actions to a Fenlo_CircleAction on the same object,
 * while Fenlo_CircleMotion works on its own through In and Out.
 */
using Engine;

/// <summary>
/// The reel slot's turntable: turns a wheel of numbered blocks about y in whole steps with eased
/// passes and lands it on the block the scripts give; in the LB turntable mode it starts with
/// speed-up stages. A block count, step angle or speed-up count of 0 is logged once and its stage
/// skipped, so no NaN or infinity ever reaches the transform.
/// </summary>
public class Fenlo_CircleRoller : Behaviour
{
    public enum Direction { clockwise = 0, anticlockwise = 1 }
    public enum StateTags { First = 0, Last = 1, LastSecond = 2, Finish = 3, Normal = 4, SpeedUp = 5 }
    public delegate float EaseFunc(float t);

    public int _blockCount;
    public int _finalNum;
    public int _perRollAngle;
    public int _orgRollCount;
    public float _orgRollSpeed;
    public float _orgMiddleSpeedMul;
    public float _orgLastSecondSpeedMul;
    public float _orgEndSpeedMul;
    public Direction _direct;
    public int _orgSpeedUpCount;
    public float _orgLastTMul;
    internal int _speedUpCount;
    internal int _currentNum;
    internal float _divideBlockAngle;
    /// <summary>
    /// Passes left, counting down from _orgRollCount to 0. _orgRollCount must be at least 2,
    /// because the landing correction is set when this falls to 1.
    /// </summary>
    internal int _rollCount;
    /// <summary>
    /// Passes per second. CalcInterpolation rewrites it during a pass, and the new value takes
    /// effect in the next frame.
    /// </summary>
    internal float _rollSpeed;
    internal float _orgAngleY;
    internal float _tempBeginAngleY, _tempEndAngleY;
    internal float _deltaAngleY;
    internal float _interpolation;
    internal bool _canRoll;
    internal bool _isTurnLBTable;
    internal float _markRollSpeed;
    internal bool _isSpeedUp;
    internal EaseFunc _firstRollFunc, _lastRollFunc;
    internal Fenlo_CircleAction _circleAction;
    bool loggedBlocks, loggedAngle, loggedSpeedUp;

    protected override void OnCreate()
    {
        _deltaAngleY = 0f;
        _interpolation = 0f;
        _rollCount = _orgRollCount;
        _rollSpeed = _orgRollSpeed;
        if (_blockCount == 0) { LogOnce(ref loggedBlocks, "Fenlo_CircleRoller: a block count of 0 has no block angle; the landing correction is skipped"); _divideBlockAngle = 0f; }
        else _divideBlockAngle = 360 / _blockCount; // integer division, computed once
        _orgAngleY = _tempBeginAngleY = Transform.localEulerAngles.y;
        _tempEndAngleY = _orgAngleY + GetRoundDelta();
        _firstRollFunc = Fenlo_EaseFunc.QuadEaseIn;
        _lastRollFunc = Fenlo_EaseFunc.QuadEaseOut;
        _speedUpCount = 0;
        // The wheel as placed in the scene is taken to show block 1.
        _currentNum = 1;
        _circleAction = GetComponent<Fenlo_CircleAction>();
    }

    static void LogOnce(ref bool logged, string line)
    {
        if (logged) return;
        logged = true;
        Log.Warning(line);
    }

    public void OnStartRoll(int finalNum)
    {
        _finalNum = finalNum;
        _canRoll = true;
    }

    /// <summary>
    /// The order of the tests matters: with 1 or 2 passes left the wheel goes into its slowing
    /// stages even if _isSpeedUp is still set.
    /// </summary>
    internal StateTags CheckRollState()
    {
        if (_rollCount == _orgRollCount) return StateTags.First;
        if (_rollCount == 0) return StateTags.Finish;
        if (_rollCount == 1) return StateTags.Last;
        if (_rollCount == 2) return StateTags.LastSecond;
        return _isSpeedUp ? StateTags.SpeedUp : StateTags.Normal;
    }

    internal int GetDirectionNum() => _direct == Direction.anticlockwise ? -1 : 1;

    internal float GetRoundDelta() => GetDirectionNum() * _perRollAngle;

    protected override void OnUpdate()
    {
        if (!_canRoll) return;
        // The cap makes a finished pass exactly 1, which the equality test below relies on.
        _interpolation = MathF.Min(_interpolation + Time.DeltaTime * _rollSpeed, 1f);
        float e = CalcInterpolation();
        float y = _tempBeginAngleY + e * (_tempEndAngleY - _tempBeginAngleY);
        // A value that is not finite leaves the rotation where it was.
        if (float.IsFinite(y)) Transform.localRotation = Quaternion.Euler(0f, y, 0f);
        if (_interpolation != 1f) return;
        _rollCount -= 1;
        switch (CheckRollState())
        {
            case StateTags.Last:
                _interpolation = 0f;
                _deltaAngleY = GetLastRoundDeltaY();
                break;
            case StateTags.Finish:
                _interpolation = 1f;
                RollFinish();
                break;
            case StateTags.SpeedUp:
                _interpolation = 0f;
                _markRollSpeed = _rollSpeed;
                _speedUpCount += 1;
                // Ends the ramp one pass early. With 3 stages the passes climb to 1/3 and then 2/3
                // of the middle speed, and the third runs at the middle speed itself.
                if (_speedUpCount >= _orgSpeedUpCount) _isSpeedUp = false;
                break;
            default:
                _interpolation = 0f;
                break;
        }
        // Read after the switch on purpose: a finish has just reset _rollCount and _orgAngleY, so
        // the lines below then prepare the first pass of the next spin.
        int n = _rollCount;
        float step = GetRoundDelta();
        // Worked out from the spin's start angle, so rounding errors do not add up from pass to
        // pass. With start 0, step 360 and 5 passes, n is 4 after the first pass, which gives 360
        // to 720.
        _tempBeginAngleY = _orgAngleY + (_orgRollCount - n) * step;
        _tempEndAngleY = _tempBeginAngleY + step + _deltaAngleY;
    }

    /// <summary>
    /// Returns the eased progress of the current pass and, after the first pass, also sets
    /// _rollSpeed. The first pass keeps the speed it started with and gets its acceleration from
    /// the ease-in curve.
    /// </summary>
    internal float CalcInterpolation()
    {
        float t = _interpolation, b = _orgRollSpeed;
        if (_rollCount == _orgRollCount) return _firstRollFunc(t);
        if (_rollCount == 0) { _rollSpeed = b * _orgMiddleSpeedMul; return t; }
        if (_rollCount == 1)
        {
            // A multiplier of 0 means constant end speed with an ease-out curve. Otherwise
            // progress is linear and the speed itself falls, by the share _orgLastTMul: 0.5 gets
            // halfway to the end speed.
            if (_orgLastTMul == 0f) { _rollSpeed = b * _orgEndSpeedMul; return _lastRollFunc(t); }
            _rollSpeed = Mathf.Lerp(b * _orgLastSecondSpeedMul, b * _orgEndSpeedMul, _orgLastTMul * t);
            return t;
        }
        if (_rollCount == 2) { _rollSpeed = Mathf.Lerp(b * _orgMiddleSpeedMul, b * _orgLastSecondSpeedMul, t); return t; }
        if (_isSpeedUp)
        {
            if (_orgSpeedUpCount == 0)
            {
                // no stages to climb: the speed-up stage is skipped at the middle speed
                LogOnce(ref loggedSpeedUp, "Fenlo_CircleRoller: a speed-up count of 0 has no stages; the speed-up is skipped");
                _isSpeedUp = false;
                _rollSpeed = b * _orgMiddleSpeedMul;
                return t;
            }
            // Ramps from the speed at the end of the previous stage to this stage's share of the
            // middle speed. With a base of 2, a middle multiplier of 3 and 3 stages, stage 1 aims
            // at 2 and stage 2 at 4.
            _rollSpeed = Mathf.Lerp(_markRollSpeed, b * (_orgMiddleSpeedMul / _orgSpeedUpCount) * _speedUpCount, t);
            return t;
        }
        _rollSpeed = b * _orgMiddleSpeedMul;
        return t;
    }

    /// <summary>The landing correction: clockwise 0 to n-1 blocks further, anticlockwise 1 to n blocks back.</summary>
    internal float GetLastRoundDeltaY()
    {
        // With 8 blocks of 45 degrees, going from block 1 to 4 gives -3: clockwise adds 8 and
        // turns 225 further, anticlockwise keeps -3 and turns 135 back. The range holds for block
        // numbers from 1 to _blockCount.
        int a = _currentNum - _finalNum;
        if (_currentNum < _finalNum) { if (_direct == Direction.clockwise) a += _blockCount; }
        else if (_direct == Direction.anticlockwise) a -= _blockCount;
        return _divideBlockAngle * a;
    }

    internal void RollFinish()
    {
        // The callback runs before the reset, which clears _canRoll, so a spin started inside the
        // callback does not last. An LB turntable spin ends without this call.
        if (!_isTurnLBTable) Fenlo.CallLuaFunc.CircleRollFinish?.Invoke(SceneObject.Name);
        ResetRollData();
    }

    internal void ResetRollData()
    {
        _canRoll = false;
        _orgAngleY = Transform.localEulerAngles.y;
        _deltaAngleY = 0f;
        _interpolation = 0f;
        _markRollSpeed = 0f;
        _isTurnLBTable = false;
        _isSpeedUp = false;
        _rollCount = _orgRollCount;
        _rollSpeed = _orgRollSpeed;
        _speedUpCount = 0;
        _currentNum = _finalNum;
    }

    /// <summary>Switches a spin into the speed-up mode without its first pass; it does not start the spin.</summary>
    public void OnStartRollToLBTurnTable()
    {
        if (_perRollAngle == 0)
        {
            LogOnce(ref loggedAngle, "Fenlo_CircleRoller: a per-roll angle of 0 has no grid; the LB turntable start is skipped");
            return;
        }
        _isTurnLBTable = true;
        _isSpeedUp = true;
        _interpolation = 0f;
        _markRollSpeed = _rollSpeed;
        // One below the full count, so the state is no longer First and the ease-in pass is left
        // out. The spin still needs OnStartRoll for its target and _canRoll.
        _rollCount = _orgRollCount - 1;
        _speedUpCount += 1;
        float y = Transform.localEulerAngles.y;
        float step = GetRoundDelta();
        // two steps on from the grid angle at or below y
        _tempBeginAngleY = y;
        // With y 100 and a step of 90 this is 270, two steps past 90; anticlockwise it is -90. Two
        // steps are needed because the count was already lowered once: OnUpdate starts the next
        // pass at _orgAngleY plus two steps, which matches when the spin began on the grid.
        _tempEndAngleY = y + step - (y % _perRollAngle) + step;
    }

    /// <summary>
    /// Stops at once and does not go through RollFinish, so CircleRollFinish is not called.
    /// </summary>
    public void OnStopCircleRoll()
    {
        ResetRollData();
        _orgAngleY = GetLastRoundDeltaY();
        var e = Transform.localEulerAngles;
        Transform.localEulerAngles = new Vector3(e.x, _orgAngleY, e.z);
    }

    public void OnBlockAction(string action, float seconds)
    {
        if (_circleAction == null) return;
        switch (action)
        {
            case "shake": _circleAction.OnShake(seconds); break;
            case "runOut": _circleAction.OnRunOut(seconds); break;
            case "runBack": _circleAction.OnRunBack(seconds); break;
        }
    }
}

/// <summary>The turntable's block actions: a shake, a run out from the centre and a run back.</summary>
public class Fenlo_CircleAction : Behaviour
{
    public Transform[] blocks = Array.Empty<Transform>();
    public float shakeTime = 0.2f;
    public float shakeAmount = 0.4f;
    public float translateY;
    internal Vector3 _orgPos;
    /// <summary>
    /// Time left before each block snaps home, by the same index as blocks. It is sized once in
    /// OnStart, so blocks must be set before then and not grow afterwards.
    /// </summary>
    internal float[] _shakeTimes = Array.Empty<float>();
    internal float _curShakeTotalTime, shakeTotalTime;
    internal float _curRunOutTime, runOutTime;
    internal float _curRunBackTime, runBackTime;
    internal bool _canShake, _canRunOut, _canRunBack;

    protected override void OnStart()
    {
        _orgPos = Vector3.zero;
        _shakeTimes = new float[blocks.Length];
        for (int i = 0; i < blocks.Length; i++) _shakeTimes[i] = shakeTime;
    }

    public void OnShake(float t) { shakeTotalTime = t; _canShake = true; }
    public void OnRunOut(float t) { runOutTime = t; _canRunOut = true; }
    public void OnRunBack(float t) { runBackTime = t; _canRunBack = true; }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var rnd = HallCore.HallRun.Current.Reels.Random;
        if (_canShake)
        {
            for (int i = 0; i < blocks.Length; i++)
            {
                var b = blocks[i];
                if (_shakeTimes[i] > 0f)
                {
                    // Each offset lies between -shakeAmount and shakeAmount and adds to the last,
                    // so a block wanders until its time runs out. The draws come from the run's
                    // shared Random, so changing their number or order changes a seeded run.
                    float dx = ((float)rnd.NextDouble() * 2f - 1f) * shakeAmount, dz = ((float)rnd.NextDouble() * 2f - 1f) * shakeAmount;
                    b.position += new Vector3(dx, 0f, dz);
                    _shakeTimes[i] -= dt;
                }
                else
                {
                    // The block spends this one frame at home before its next round of shaking.
                    _shakeTimes[i] = shakeTime;
                    b.localPosition = _orgPos;
                }
            }
            _curShakeTotalTime += dt;
            if (_curShakeTotalTime >= shakeTotalTime)
            {
                _canShake = false;
                _curShakeTotalTime = 0f;
                for (int i = 0; i < blocks.Length; i++) { _shakeTimes[i] = shakeTime; blocks[i].localPosition = _orgPos; }
            }
        }
        // Comes after the shake and sets every position anew, so a run-out hides a shake in the
        // same frame; a run-back, handled last, overrides both.
        if (_canRunOut)
        {
            _curRunOutTime += dt;
            float d = Mathf.Lerp(0f, translateY, _curRunOutTime / runOutTime);
            // Starting again from _orgPos keeps the offset from piling up over frames. The block's
            // own rotation turns the y offset, so blocks rotated differently spread in different
            // directions.
            foreach (var b in blocks) { b.localPosition = _orgPos; b.localPosition += b.localRotation * new Vector3(0f, d, 0f); }
            if (_curRunOutTime >= runOutTime) { _canRunOut = false; _curRunOutTime = 0f; }
        }
        if (_canRunBack)
        {
            _curRunBackTime += dt;
            // Begins at the full translateY wherever the blocks are: with 10 it is 5 at half time
            // and 0 at the end.
            float d = translateY - Mathf.Lerp(0f, translateY, _curRunBackTime / runBackTime);
            foreach (var b in blocks) { b.localPosition = _orgPos; b.localPosition += b.localRotation * new Vector3(0f, d, 0f); }
            if (_curRunBackTime >= runBackTime) { _canRunBack = false; _curRunBackTime = 0f; }
        }
    }
}

/// <summary>Moves and scales the turntable panel in and out with an exponential ease, a fixed step per frame.</summary>
public class Fenlo_CircleMotion : Behaviour
{
    public Vector3 orgPos, orgScale;
    public Vector3 aimPos, aimScale = Vector3.one;
    internal Vector3 _orgPos, _orgScale, _aimPos, _aimScale;
    internal float _t;
    public float _moveSpeed;
    internal bool _moving;

    protected override void OnStart()
    {
        float k = Fenlo_Tool.GetScaleFactor();
        // Must come before orgScale is read, so that the stored start scale includes the factor,
        // as aimScale does.
        Transform.localScale *= k;
        orgPos = Transform.localPosition;
        orgScale = Transform.localScale;
        aimScale *= k;
        _t = 0f;
        _moveSpeed = 1f;
    }

    public void In(float time) => Begin(orgPos, orgScale, aimPos, aimScale, time);

    public void Out(float time) => Begin(aimPos, aimScale, orgPos, orgScale, time);

    /// <summary>
    /// Takes both ends as given and ignores where the panel is now, so a call during a move jumps
    /// to the new start.
    /// </summary>
    void Begin(Vector3 p0, Vector3 s0, Vector3 p1, Vector3 s1, float time)
    {
        _orgPos = p0; _orgScale = s0; _aimPos = p1; _aimScale = s1;
        _t = 0f;
        _moving = true;
        // The step per frame, taking a frame as 0.016 seconds. A time of 0.5 gives 0.032, so _t
        // passes 1 after 32 frames, at any frame rate.
        _moveSpeed = 1f / time * 0.016f;
    }

    protected override void OnUpdate()
    {
        if (!_moving) return;
        // Runs one frame after _t reaches 1 and writes the exact aim, removing what the step's
        // overshoot left.
        if (_t >= 1f)
        {
            _moving = false;
            Transform.localPosition = _aimPos;
            Transform.localScale = _aimScale;
            return;
        }
        _t += _moveSpeed;
        // The curve is already at about 0.97 when _t is 0.5 but only near 0.999 at 1, hence the
        // separate case for exactly 1.
        float e = _t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * _t);
        Transform.localPosition = _orgPos + (_aimPos - _orgPos) * e;
        Transform.localScale = _orgScale + (_aimScale - _orgScale) * e;
    }
}
