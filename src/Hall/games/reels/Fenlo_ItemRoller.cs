/*
 * Drives one spin: BeginRoll resets the columns, OnUpdate advances a progress value per column and
 * moves both strips by it, and RollAllFinish reports the end. SetFinal has to come after
 * BeginRoll, which clears the result flag and wheel state; the spinning columns pick the stored
 * answer up at their pass ends. State lives in parallel arrays indexed by column, sized in
 * OnCreate, with strip positions written by the layout component. Final stands in view after an
 * even number of passes, so the counting code adds, waits and cuts in ways that keep parity. The
 * immediate stops either shorten the count or jump to the landed picture.
 */
using Engine;

/// <summary>
/// Spins the reel slot's five columns and stops them on the server's result. Each column turns two
/// strips ("Temp" and "Final") pass by pass; it waits after its first pass until the result releases
/// it at the end of an even waiting pass, counts its remaining passes down and lands the "Final"
/// strip, which carries the result, with a back-out overshoot. It decides nothing about winning.
/// </summary>
public class Fenlo_ItemRoller : Behaviour
{
    /// <summary>
    /// Not stored anywhere: CheckRollState derives it from the passes left, so changing _rollCount
    /// changes the state at once.
    /// </summary>
    public enum StateTags { First = 0, Last = 1, Finish = 2, Normal = 3 }

    /// <summary>Declared with the roller; the curves are computed inline.</summary>
    public delegate float EaseFunc(float t);

    internal const string ManyResultsError = "服务器多次返回结果";

    /// <summary>The grey the win display lays over the result cells.</summary>
    public static Color colorGrey { get => HallCore.HallRun.Current.Reels.ColorGrey; set => HallCore.HallRun.Current.Reels.ColorGrey = value; }

    /// <summary>
    /// Indexed [column][k] for the child "Row" + k of Final. Entries stay null where a column has
    /// no such child, so readers must test for null.
    /// </summary>
    public Transform[][] _finalCellDic = Array.Empty<Transform[]>();
    /// <summary>
    /// Has to be filled before OnCreate, which takes the length of the per-column arrays from it.
    /// </summary>
    public Transform[] _colList = Array.Empty<Transform>();
    public Transform[] _colTempList = Array.Empty<Transform>();
    public float[] _tempBeginY = Array.Empty<float>();
    public float[] _tempEndY = Array.Empty<float>();
    public Transform[] _colFinalList = Array.Empty<Transform>();
    public float[] _finalBeginY = Array.Empty<float>();
    public float[] _finalEndY = Array.Empty<float>();
    public float[] _deltaY = Array.Empty<float>();
    internal float[] _interpolation = Array.Empty<float>();
    /// <summary>
    /// Passes per spin for each column, copied to _rollCount when a spin begins. An even number
    /// makes the last pass the one that brings Final into place. OnCreate does not size this array
    /// or _recordRollSpeed, so both need an entry for each column beforehand.
    /// </summary>
    public int[] _recordRollCount = Array.Empty<int>();
    internal int[] _rollCount = Array.Empty<int>();
    internal int[] _recordNoResultCount = Array.Empty<int>();
    public float[] _recordRollSpeed = Array.Empty<float>();
    internal float[] _rollSpeed = Array.Empty<float>();
    internal bool[] _rollFinish = Array.Empty<bool>();
    internal bool _canRoll;
    /// <summary>
    /// The answer has arrived for the whole reel; _setResult says per column that the countdown may
    /// go on, which happens later, at the end of a waiting pass.
    /// </summary>
    internal bool _getResult;
    internal bool[] _setResult = Array.Empty<bool>();
    /// <summary>
    /// Zero-based texture indices per column, one for each child of Temp; index 0 is the symbol
    /// that gets the wheel effect.
    /// </summary>
    internal int[][] _resultList = Array.Empty<int[]>();
    internal bool[] _specialEffectList = Array.Empty<bool>();
    /// <summary>
    /// Extra rounds still owed before the column may land; each one costs two passes.
    /// </summary>
    internal int[] _extraCountList = Array.Empty<int>();
    internal bool _playWheelEffect;
    public bool _isFreeTime;
    internal bool _immediateStop;
    internal bool[] _alreadyPlayWheelAudio = Array.Empty<bool>();
    /// <summary>
    /// Next step of the stepwise stop in wheel mode: -1 for columns 0 and 1, 2 for column 2, 3 for
    /// columns 3 and 4.
    /// </summary>
    internal int _stopVal = -1;

    Fenlo_ItemGraphic graphic;
    Fenlo_ItemLayout layout;
    Fenlo_ItemGraphic Graphic => graphic ??= GetComponent<Fenlo_ItemGraphic>();
    Fenlo_ItemLayout Layout => layout ??= GetComponent<Fenlo_ItemLayout>();

    protected override void OnCreate()
    {
        _isFreeTime = false;
        _immediateStop = false;
        int n = _colList.Length;
        _colTempList = new Transform[n];
        _colFinalList = new Transform[n];
        _resultList = new int[n][];
        for (int i = 0; i < n; i++)
        {
            _colTempList[i] = _colList[i].Find("Temp");
            _colFinalList[i] = _colList[i].Find("Final");
            _resultList[i] = new int[_colTempList[i].childCount];
        }
        _deltaY = new float[n];
        _tempBeginY = new float[n];
        _tempEndY = new float[n];
        _finalBeginY = new float[n];
        _finalEndY = new float[n];
        _interpolation = new float[n];
        _rollCount = new int[n];
        _recordNoResultCount = new int[n];
        _rollSpeed = new float[n];
        _rollFinish = new bool[n];
        _setResult = new bool[n];
        _specialEffectList = new bool[n];
        _extraCountList = new int[n];
        _alreadyPlayWheelAudio = new bool[n];
        // Fixed at 5 by 5 whatever the column count; columns past the end of _colList keep rows of
        // nulls.
        _finalCellDic = new Transform[5][];
        for (int i = 0; i < 5; i++)
        {
            _finalCellDic[i] = new Transform[5];
            if (i >= n) continue;
            for (int k = 0; k < 5; k++) _finalCellDic[i][k] = Fenlo_ItemLayout.GetChild(_colFinalList[i], k);
        }
    }

    public void BeginRoll()
    {
        // This and the cell colour are reset even when the call comes during a spin; everything
        // after the _canRoll test is left alone then.
        _stopVal = -1;
        SetCellsAlpha(Color.white);
        if (_canRoll) return;
        if (!_isFreeTime) Graphic.ClearWheelLockEffect();
        Graphic.ClearEffect();
        _immediateStop = false;
        // In debug data mode nothing spins, and SetFinal shows the result directly.
        _canRoll = !Fenlo_Tool.DebugDataMode;
        _playWheelEffect = false;
        _getResult = false;
        for (int col = 0; col < _colList.Length; col++)
        {
            Layout.ResetColPos(col);
            Graphic.SetFinalTopRow(col, false);
            GetEachColProperty(col);
        }
    }

    internal void GetEachColProperty(int col)
    {
        _setResult[col] = false;
        _rollFinish[col] = false;
        _specialEffectList[col] = false;
        _alreadyPlayWheelAudio[col] = false;
        _extraCountList[col] = 0;
        _interpolation[col] = 0f;
        _recordNoResultCount[col] = 0;
        _rollCount[col] = _recordRollCount[col];
        _rollSpeed[col] = _recordRollSpeed[col];
    }

    /// <summary>Tested in this order, so a column whose pass count is 1 starts in First, not Last.</summary>
    internal StateTags CheckRollState(int col)
    {
        // With a recorded count of 10, a waiting column stays at 9 and so counts as Normal until
        // it is released.
        int c = _rollCount[col];
        if (c == _recordRollCount[col]) return StateTags.First;
        if (c == 1) return StateTags.Last;
        if (c == 0) return StateTags.Finish;
        return StateTags.Normal;
    }

    protected override void OnUpdate()
    {
        if (!_canRoll) return;
        float dt = Time.DeltaTime;
        // Assumed finished until a column proves otherwise. The frame in which the last column
        // lands still leaves this true, so RollAllFinish runs one frame later.
        _canRoll = false;
        for (int col = 0; col < _colList.Length; col++)
        {
            if (_rollFinish[col]) continue;
            _canRoll = true;
            // A pass lasts 1 / speed seconds. The speed used here was set by CalcInterpolation in
            // the frame before, or by the reset at the start of the spin.
            _interpolation[col] += dt * _rollSpeed[col];
            if (_playWheelEffect && !_alreadyPlayWheelAudio[col] && _interpolation[col] >= 0.6f && CheckRollState(col) == StateTags.Last)
            {
                var column = _resultList[col];
                for (int r = 0; r < column.Length; r++)
                {
                    if (column[r] != 0) continue;
                    // with the slot unset the column is not marked: the test runs again next frame
                    if (Fenlo.CallLuaFunc.PlayAudioEffect is { } play)
                    {
                        play("WheelAppear");
                        _alreadyPlayWheelAudio[col] = true;
                    }
                    break;
                }
            }
            if (_interpolation[col] >= 1f)
            {
                // The count has to change before the state is read, as the state describes the
                // pass about to start.
                DealRollCount(col, 1);
                var state = CheckRollState(col);
                if (state == StateTags.Finish)
                {
                    // Pinned to 1 so that the placement below puts both strips exactly on their
                    // end positions; from the next frame the column is skipped.
                    _interpolation[col] = 1f;
                    RollFinish(col);
                }
                else
                {
                    _interpolation[col] = 0f;
                    ResetPos(col);
                    if (state == StateTags.Last)
                    {
                        // Waits for the left neighbour to have landed. It was already updated in
                        // this frame because columns run left to right, and the test is repeated
                        // each time the column enters Last.
                        if (_specialEffectList[col] && (col == 0 || CheckRollState(col - 1) == StateTags.Finish))
                            Graphic.SetSpecialEffect(col, true);
                        if (_extraCountList[col] >= 1)
                        {
                            // two more passes, after which the column enters Last again
                            _rollCount[col] += 2;
                            _extraCountList[col] -= 1;
                        }
                        else
                        {
                            // With an even pass total, ResetPos has just moved Final above the
                            // window, so the result is put on it before it comes down.
                            Graphic.SetFinalTopRow(col, true);
                            Graphic.SetFinalTexture(col, _resultList[col]);
                            Fenlo.CallLuaFunc.PlayAudioEffect?.Invoke("ColStop");
                        }
                    }
                }
            }
            float e = CalcInterpolation(col);
            var s = CheckRollState(col);
            // Blur grows with the eased first pass. In the last pass it falls faster than the
            // progress: 1 at 0, 0.25 at 0.5, 0 at two thirds, and down to -0.5 at the end.
            if (s == StateTags.First) Graphic.SetColBlur(col, e);
            else if (s == StateTags.Last) Graphic.SetColBlur(col, 1f - 1.5f * _interpolation[col]);
            // Both strips use the same eased value, so they keep their distance even while the
            // back-out curve runs past 1 and carries them beyond their end positions.
            _colTempList[col].localPosition = new Vector3(0f, _tempBeginY[col] + e * (_tempEndY[col] - _tempBeginY[col]), 0f);
            _colFinalList[col].localPosition = new Vector3(0f, _finalBeginY[col] + e * (_finalEndY[col] - _finalBeginY[col]), 0f);
        }
        if (!_canRoll) RollAllFinish();
    }

    /// <summary>The eased progress of the column's pass; sets the speed for its state.</summary>
    internal float CalcInterpolation(int col)
    {
        float t = _interpolation[col];
        switch (CheckRollState(col))
        {
            case StateTags.First:
                return Fenlo_EaseFunc.QuadEaseIn(t);
            case StateTags.Last:
                // Relative to the recorded speed, not the current one, so repeating it each frame
                // does not compound. At a recorded speed of 2, the first pass takes 0.5 s, a
                // middle one about 0.17 s and the last 0.625 s.
                _rollSpeed[col] = _recordRollSpeed[col] * 0.8f;
                return Fenlo_EaseFunc.BackEaseOut(t);
            default:
                _rollSpeed[col] = _recordRollSpeed[col] * 3f;
                return t;
        }
    }

    /// <summary>
    /// Called once per finished pass. With a recorded count of 4 and an early result, pass 1 leaves
    /// 3, passes 2 and 3 wait, and passes 4, 5 and 6 count down to 0: six passes, even like the 4.
    /// </summary>
    internal void DealRollCount(int col, int count)
    {
        if (_setResult[col]) _rollCount[col] -= count;
        else if (CheckRollState(col) == StateTags.First)
        {
            _rollCount[col] -= count;
            Graphic.RandomSet(col, false);
        }
        else
        {
            // waiting: the release pass itself is not counted down
            _recordNoResultCount[col] += count;
            // Waiting passes are spent in pairs to keep the parity; a result that arrives during
            // the first pass of a pair is taken at the end of the second.
            if (_getResult && _recordNoResultCount[col] % 2 == 0) _setResult[col] = true;
        }
    }

    /// <summary>The strip swap at the end of a pass: a strip that left the window downwards re-enters from above.</summary>
    internal void ResetPos(int col)
    {
        // With a strip height of 400, Temp runs 400 to 0 and Final 0 to -400 in the first pass;
        // the swap then gives Temp 0 to -400 and Final 400 to 0, and the next swap restores the
        // start. The tolerance absorbs float rounding.
        if (MathF.Abs(_tempEndY[col] - _deltaY[col]) <= 0.0001f) _tempBeginY[col] = -_deltaY[col];
        else _tempBeginY[col] += _deltaY[col];
        _tempEndY[col] = _tempBeginY[col] + _deltaY[col];
        if (MathF.Abs(_finalEndY[col] - _deltaY[col]) <= 0.0001f) _finalBeginY[col] = -_deltaY[col];
        else _finalBeginY[col] += _deltaY[col];
        _finalEndY[col] = _finalBeginY[col] + _deltaY[col];
    }

    /// <summary>
    /// The server's answer: symbols column by column (numbered from 1), win rows of five, wheel flags.
    /// A result too short for the cells, or with a symbol outside the textures, is refused before it
    /// is taken, so a corrected call is still accepted.
    /// </summary>
    public void SetFinal(int[] result1, int[] result2, int[] wheelResult)
    {
        if (_getResult)
        {
            Log.Error(ManyResultsError);
            return;
        }
        // Columns of 3, 4, 4, 4 and 3 rows need 18 symbols; entries beyond the needed number are
        // ignored.
        int cells = 0;
        for (int col = 0; col < _resultList.Length; col++) cells += _resultList[col].Length;
        if (result1 == null || result1.Length < cells) throw new IndexOutOfRangeException();
        int textures = Graphic._textureList.Length;
        for (int i = 0; i < cells; i++)
            if (result1[i] < 1 || result1[i] > textures) throw new IndexOutOfRangeException();
        _getResult = true;
        // Runs on across columns: with 3 and 4 rows, column 0 takes entries 0 to 2 and column 1
        // entries 3 to 6. Subtracting 1 turns a symbol number into a texture index.
        int next = 0;
        for (int col = 0; col < _resultList.Length; col++)
            for (int row = 0; row < _resultList[col].Length; row++)
                _resultList[col][row] = result1[next++] - 1;
        // Integer division drops an incomplete tail, so 13 values give 2 rows; null gives none.
        int rows = (result2?.Length ?? 0) / 5;
        var list = new int[rows][];
        for (int r = 0; r < rows; r++) list[r] = result2.AsSpan(r * 5, 5).ToArray();
        Graphic.SetResultList(list);
        if (wheelResult != null)
            foreach (int w in wheelResult)
            {
                // Order matters: a 2 counts only after a 1, so 1, 2 adds the extra rounds and 2, 1
                // does not.
                if (w == 1) _playWheelEffect = true;
                else if (w == 2 && _playWheelEffect)
                {
                    if (_isFreeTime) SetExtra(2, 6, 7);
                    else
                    {
                        _specialEffectList[3] = true;
                        SetExtra(5, 15, 16);
                    }
                }
            }
        if (Fenlo_Tool.DebugDataMode)
        {
            for (int col = 0; col < 5; col++)
            {
                Graphic.SetFinalTopRow(col, true);
                Graphic.SetFinalTexture(col, _resultList[col]);
            }
            RollAllFinish();
        }
    }

    /// <summary>
    /// Values are rounds of two passes: 5, 15 and 16 hold columns 2, 3 and 4 back by 10, 30 and 32
    /// passes, so with equal recorded counts and speeds they land left to right after columns 0 and
    /// 1.
    /// </summary>
    void SetExtra(int c2, int c3, int c4)
    {
        _extraCountList[2] = c2;
        _extraCountList[3] = c3;
        _extraCountList[4] = c4;
    }

    /// <summary>
    /// Reached from OnUpdate when the count hits 0 and from StopRoll when the column is cut short.
    /// </summary>
    internal void RollFinish(int col)
    {
        _rollFinish[col] = true;
        Graphic.SetTempToFinalTexture(col);
        Graphic.FinishBlur(col);
        if (_playWheelEffect)
            for (int r = 0; r < _resultList[col].Length; r++)
                if (_resultList[col][r] == 0) Graphic.SetWheelEffect(col, r);
        if (_specialEffectList[col]) Graphic.SetSpecialEffect(col, false);
    }

    internal void RollAllFinish() => Fenlo.CallLuaFunc.RollFinish?.Invoke();

    /// <summary>The player's fast stop before the result shows: odd counts keep at most 3 passes, even ones 2 (wheel mode: columns 0 and 1 only).</summary>
    public void ImmediateStop()
    {
        if (_immediateStop) return;
        _immediateStop = true;
        int last = _playWheelEffect ? 2 : _colList.Length;
        for (int col = 0; col < last; col++)
        {
            // Capping at 3 or 2 keeps the parity, so 9 becomes 3 and 10 becomes 2 and Final still
            // lands. Smaller counts stay as they are.
            int c = _rollCount[col];
            _rollCount[col] = c % 2 != 0 ? Math.Min(c, 3) : Math.Min(c, 2);
        }
    }

    /// <summary>The stepwise stop once the result is known: all at once, or in wheel mode three calls (0 and 1, then 2, then 3 and 4).</summary>
    public void ImmediateStopWithMany()
    {
        if (!_getResult || _immediateStop) return;
        if (!_playWheelEffect)
        {
            // Cleared so that OnUpdate does not report the end a second time.
            _canRoll = false;
            for (int col = 0; col < 5; col++) StopRoll(col);
            RollAllFinish();
            _immediateStop = true;
            return;
        }
        if (_stopVal == -1)
        {
            _stopVal = 2;
            StopRoll(0);
            StopRoll(1);
        }
        else if (_stopVal == 2)
        {
            // Columns 3 and 4 keep spinning through OnUpdate until the third call.
            StopRoll(2);
            _stopVal = 3;
        }
        else
        {
            StopRoll(3);
            StopRoll(4);
            _canRoll = false;
            RollAllFinish();
            _immediateStop = true;
        }
    }

    /// <summary>
    /// Puts the result on Final itself, since the column may not have entered its last pass yet,
    /// and then resets the strips so that Final stands at 0 whatever pass was running.
    /// </summary>
    internal void StopRoll(int col)
    {
        _rollFinish[col] = true;
        Graphic.SetFinalTopRow(col, true);
        Graphic.SetFinalTexture(col, _resultList[col]);
        RollFinish(col);
        Layout.ResetColPos(col);
    }

    /// <summary>
    /// Replaces the whole colour, not just its alpha; missing cells and cells without a RawImage
    /// are skipped.
    /// </summary>
    public void SetCellsAlpha(Color color)
    {
        foreach (var col in _finalCellDic)
            foreach (var cell in col)
                if (cell != null && cell.SceneObject.GetComponent<RawImage>() is { } img) img.Color = color;
    }
}
