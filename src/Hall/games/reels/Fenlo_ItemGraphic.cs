/*
 * Paints the cells of a five-column reel display and runs its win, major and wheel-lock displays.
 * SetFinalTexture stores the landed symbols in _itemResult and SetResultList the win lines;
 * ShowEffect then starts a routine in which ShowAllEffect fills the effect tables and
 * ShowEffectOneByOne replays them line by line. The tables hold the pooled object of each cell,
 * null meaning free, and ClearEffect gives the objects back. One flag admits a single display at a
 * time and stays set until ClearEffect, which must come before the next display. Two small
 * components at the end scale particles and other transforms to the screen's aspect.
 */
using System.Collections;
using Engine;
using Engine.UI;
using LuaRuntime;

/// <summary>One cell of the win display: column, row (or symbol), its effect object and symbol.</summary>
public class MPos
{
    public int x;
    /// <summary>
    /// ShowAllEffect keeps a row here, ShowEffectOneByOne the cell's symbol.
    /// </summary>
    public int y;
    public SceneObject obj;
    public int iconNumber;

    public MPos() { }
    public MPos(int x, int y) { this.x = x; this.y = y; }
    public MPos(int x, int y, SceneObject obj) { this.x = x; this.y = y; this.obj = obj; }
    public MPos(int x, int y, int iconNumber) { this.x = x; this.y = y; this.iconNumber = iconNumber; }
}

/// <summary>
/// Paints the reel slot's cells (random or result textures, the per-column blur) and shows a spin's
/// outcome: effects on winning, wheel and locked wheel cells, all win lines at once, then line after
/// line in a loop. Effects come from and go back to the reel slot's pool.
/// </summary>
public class Fenlo_ItemGraphic : Behaviour
{
    /// <summary>
    /// Result rows per column, left to right; the effect tables and _itemResult are sized from it,
    /// so rows count from 0 to 2 or 3.
    /// </summary>
    internal static readonly int[] ColumnRows = { 3, 4, 4, 4, 3 };

    /// <summary>
    /// The symbol each cell counts as in the line-by-line display: -1 for no effect, 0 for a locked
    /// wheel. ShowAllEffect writes it and ShowEffectOneByOne reads it; it is square, so short
    /// columns leave entries unused.
    /// </summary>
    internal int[,] _xyiconNumbers = new int[5, 5];
    public int _wheelIndex;
    public float _iteration = 1f;
    internal bool _useBlurEffect;
    public UiMaterial[] _materialList = Array.Empty<UiMaterial>();
    public Texture[] _textureList = Array.Empty<Texture>();
    /// <summary>
    /// Indexed by symbol; entry 0 also serves locked wheels, and the last entry marks line cells
    /// that are not part of a run.
    /// </summary>
    public SceneObject[] _itemEffectPrefab = Array.Empty<SceneObject>();
    internal SceneObject[][] _itemEffectList;
    public SceneObject[] _specialEffectList = Array.Empty<SceneObject>();
    public SceneObject _wheelEffectPrefab;
    public SceneObject _wheelLockEffectPrefab;
    internal SceneObject[][] _wheelEffectList;
    internal SceneObject[][] _wheelLockEffectList;
    public float _showDelay;
    public float _showTimeDelta = 1f;
    /// <summary>
    /// Set by the three Show methods that take a function and cleared by ClearEffect; the display
    /// loops also end on it.
    /// </summary>
    internal bool _showEffectFlag;
    /// <summary>
    /// One array per win line, one entry per column: 0 for no cell, otherwise the row counted from
    /// 1.
    /// </summary>
    internal int[][] _showResult = Array.Empty<int[]>();
    public LuaFunction _luaCallBack;
    /// <summary>
    /// Symbols by column and row as SetFinalTexture painted them; under a wheel lock this is the
    /// filler symbol, not the wheel.
    /// </summary>
    internal int[][] _itemResult;

    Fenlo_ItemRoller roller;
    Fenlo_ItemLayout layout;
    Fenlo_ItemLine line;
    Fenlo_ItemRoller Roller => roller ??= GetComponent<Fenlo_ItemRoller>();
    Fenlo_ItemLayout Layout => layout ??= GetComponent<Fenlo_ItemLayout>();
    Fenlo_ItemLine Line => line ??= GetComponent<Fenlo_ItemLine>();

    Routine showRoutine, majorRoutine;
    // kept between displays so a running display allocates nothing
    readonly List<MPos> offRun = new();
    /// <summary>
    /// Scratch cells shared by ShowAllEffect and ShowEffectOneByOne. Each is done with its entries
    /// when it returns, so neither may keep one for later.
    /// </summary>
    readonly MPos[] cellPool = { new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new() };
    readonly List<MPos> noted = new(5);
    WaitSeconds delayWait, stepWait;

    public bool UseBlurEffect
    {
        get => _useBlurEffect;
        set
        {
            if (value) InitMaterial(); else ClearMaterial();
            _useBlurEffect = value;
        }
    }

    /// <summary>
    /// The result and effect tables exist only after this has run; SetFinalTexture, the Show
    /// methods and the clearing methods rely on them.
    /// </summary>
    protected override void OnStart()
    {
        _luaCallBack = null;
        _useBlurEffect = true;
        for (int col = 0; col < 5; col++) RandomSet(col, false);
        InitMaterial();
        _itemEffectList = InitEffect<SceneObject>();
        _wheelEffectList = InitEffect<SceneObject>();
        _wheelLockEffectList = InitEffect<SceneObject>();
        _itemResult = InitEffect<int>();
    }

    internal static T[][] InitEffect<T>()
    {
        var t = new T[5][];
        for (int i = 0; i < 5; i++) t[i] = new T[ColumnRows[i]];
        return t;
    }

    /// <summary>
    /// Painting code fetches cells through this helper. SetAsLastSibling changes the sibling order,
    /// so a plain child index need not be the row.
    /// </summary>
    internal static Transform GetChild(Transform strip, int index) => Fenlo_ItemLayout.GetChild(strip, index);

    // ---- Blur -------------------------------------------------------------------------------------

    internal void InitMaterial()
    {
        var r = Roller;
        // Stops at the shorter list, so columns without a material keep what they have. A null
        // entry takes the material off its strips.
        for (int col = 0; col < r._colList.Length && col < _materialList.Length; col++)
        {
            var m = _materialList[col];
            m?.SetInt("_Iteration", 1);
            SetStripMaterial(r._colTempList[col], m);
            SetStripMaterial(r._colFinalList[col], m);
        }
    }

    internal void ClearMaterial()
    {
        var r = Roller;
        for (int col = 0; col < r._colList.Length; col++)
        {
            SetStripMaterial(r._colTempList[col], null);
            SetStripMaterial(r._colFinalList[col], null);
        }
    }

    static void SetStripMaterial(Transform strip, UiMaterial m)
    {
        for (int i = 0; i < strip.childCount; i++)
            if (strip.GetChild(i).SceneObject.GetComponent<RawImage>() is { } img) img.Material = m;
    }

    public void SetColBlur(int col, float t)
    {
        if (!_useBlurEffect) return;
        // The cast cuts the fraction off: with _iteration 4, t = 0.5 gives 2.5 and thus 2, and 4
        // is reached only at t = 1. Below 0 or above 1, t is clamped.
        _materialList[col].SetInt("_Iteration", (int)Mathf.Lerp(1f, _iteration, Mathf.Clamp01(t)));
    }

    public void FinishBlur(int col)
    {
        if (!_useBlurEffect) return;
        _materialList[col].SetInt("_Iteration", 1);
    }

    // ---- Textures ---------------------------------------------------------------------------------

    /// <summary>A random symbol; the wheel becomes symbol 1 where wheels are not allowed.</summary>
    internal int GetImageIndex(bool wheelAllowed)
    {
        int s = HallCore.HallRun.Current.Reels.Random.Next(0, _textureList.Length);
        return s == _wheelIndex && !wheelAllowed ? 1 : s;
    }

    void SetTexture(Transform cell, int symbol)
    {
        var img = cell.SceneObject.GetComponent<RawImage>();
        var tex = _textureList[symbol];
        img.Texture = tex;
        // The cell takes the texture's own size, so a symbol drawn larger than its neighbours is
        // not squeezed.
        if (cell is RectTransform rt && tex != null) rt.sizeDelta = new Vector2(tex.Width, tex.Height);
    }

    /// <summary>Fresh random symbols on both strips of a column (wheels in columns 1 to 3 only); the bool is ignored.</summary>
    public void RandomSet(int col, bool ignored)
    {
        bool wheels = col >= 1 && col <= 3;
        var temp = Roller._colTempList[col];
        var final = Roller._colFinalList[col];
        // The count comes from the "Temp" strip while "Final" is written one further, so "Final"
        // needs at least one cell more. Its cell 0 is left alone here.
        for (int i = 0; i < temp.childCount; i++)
        {
            SetTexture(GetChild(temp, i), GetImageIndex(wheels));
            int s = GetImageIndex(wheels);
            var cell = GetChild(final, i + 1);
            SetTexture(cell, s);
            // a wheel draws over its neighbours
            if (s == _wheelIndex) cell.SetAsLastSibling();
        }
    }

    public void RandomSetAll(bool ignored)
    {
        for (int col = 0; col < 5; col++) RandomSet(col, ignored);
    }

    /// <summary>
    /// Paints the landed column. Cell 0 is an extra above the result and gets a random symbol other
    /// than through a wheel draw; cell k takes symbols[k - 1], so the array needs one entry for
    /// each further cell.
    /// </summary>
    public void SetFinalTexture(int col, int[] symbols)
    {
        var final = Roller._colFinalList[col];
        SetTexture(GetChild(final, 0), GetImageIndex(false));
        for (int k = 1; k < final.childCount; k++)
        {
            int s = symbols[k - 1];
            var cell = GetChild(final, k);
            if (s == _wheelIndex && _wheelLockEffectList[col][k - 1] != null) s = GetImageIndex(false); // the lock effect shows the wheel
            else if (s == _wheelIndex) cell.SetAsLastSibling();
            SetTexture(cell, s);
            // Stores what was painted, so a locked cell records its random filler. ShowAllEffect
            // therefore asks the lock table first and treats such a cell as symbol 0.
            _itemResult[col][k - 1] = s;
        }
    }

    public void SetFinalTopRow(int col, bool show) => GetChild(Roller._colFinalList[col], 0).SceneObject.GetComponent<RawImage>().Enabled = show;

    /// <summary>The last "Temp" cell takes the texture of "Final" cell 0, so the strips join seamlessly.</summary>
    public void SetTempToFinalTexture(int col)
    {
        var temp = Roller._colTempList[col];
        var top = GetChild(Roller._colFinalList[col], 0).SceneObject.GetComponent<RawImage>();
        var last = GetChild(temp, temp.childCount - 1);
        last.SceneObject.GetComponent<RawImage>().Texture = top.Texture;
        if (last is RectTransform rt && top.Texture != null) rt.sizeDelta = new Vector2(top.Texture.Width, top.Texture.Height);
    }

    // ---- Effects ----------------------------------------------------------------------------------

    SceneObject Place(SceneObject template, int col, int row)
    {
        var obj = Fenlo_GameManager.inst.GetAnimatorObjectFromPool(template, Transform);
        Layout.AdjustPos(obj, col, row);
        return obj;
    }

    public void SetWheelEffect(int col, int row)
    {
        // An occupied slot is left as it is; a second object would overwrite the reference needed
        // to give the first one back.
        if (_wheelEffectList[col][row] == null) _wheelEffectList[col][row] = Place(_wheelEffectPrefab, col, row);
    }

    public void SetSpecialEffect(int col, bool flag)
    {
        var fx = _specialEffectList[col];
        // Returning on an unchanged state keeps the sound to the moment of switching on, even if
        // this is called repeatedly.
        if (flag == fx.ActiveSelf) return;
        if (flag) Fenlo.CallLuaFunc.PlayAudioEffect?.Invoke("ColFastRoll");
        fx.SetActive(flag);
    }

    internal void ShowWheelLockEffect()
    {
        Fenlo.CallLuaFunc.PlayAudioEffect?.Invoke("WheelLock");
        for (int col = 0; col < 5; col++)
            for (int row = 0; row < _itemResult[col].Length; row++)
                if (_itemResult[col][row] == _wheelIndex && _wheelLockEffectList[col][row] == null)
                    _wheelLockEffectList[col][row] = Place(_wheelLockEffectPrefab, col, row);
    }

    internal static void ClearEffect(SceneObject[][] table)
    {
        foreach (var col in table)
            for (int i = 0; i < col.Length; i++)
            {
                if (col[i] == null) continue;
                Fenlo_GameManager.inst.RemoveAnimatorObjectToPool(col[i]);
                // The slot must become null, since the placing code takes any other value as a
                // cell already decided.
                col[i] = null;
            }
    }

    public void ClearWheelEffect() => ClearEffect(_wheelEffectList);

    public void ClearWheelLockEffect() => ClearEffect(_wheelLockEffectList);

    /// <summary>Ends the win display; wheel-lock effects stay, and a running wheel-lock display goes on.</summary>
    public void ClearEffect()
    {
        // Clearing the flag matters even though the routines are stopped: the script function may
        // call this from inside a running display, whose loop then ends by the flag.
        _showEffectFlag = false;
        _showResult = Array.Empty<int[]>();
        ClearEffect(_itemEffectList);
        ClearEffect(_wheelEffectList);
        if (showRoutine != null) { StopRoutine(showRoutine); showRoutine = null; }
        if (majorRoutine != null) { StopRoutine(majorRoutine); majorRoutine = null; }
        Line.RemoveAllLine();
        Line.RemoveParticles();
    }

    /// <summary>
    /// Null becomes an empty list, so the display loops need no null test. The array is kept, not
    /// copied.
    /// </summary>
    public void SetResultList(int[][] rows) => _showResult = rows ?? Array.Empty<int[]>();

    /// <summary>
    /// Switches the children and the animator but not the object itself. "Replay" is triggered
    /// last, once both are on, so the animation starts over with its parts visible.
    /// </summary>
    internal static void SetSingleItemEffectActive(SceneObject obj, bool flag)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).SceneObject.SetActive(flag);
        if (PoolAnimators.Find(obj) is { } animator)
        {
            animator.Enabled = flag;
            if (flag) PoolAnimators.SetTrigger(animator, "Replay");
        }
    }

    internal void HideAllEffect()
    {
        Line.HideAll();
        foreach (var col in _itemEffectList)
            foreach (var fx in col)
                if (fx != null) SetSingleItemEffectActive(fx, false);
    }

    /// <summary>
    /// With showMajor each result cell gets the effect of its own symbol and the lines are ignored.
    /// Without it the lines decide: the first pass lights runs from the left and notes the other
    /// line cells, the second gives those the last template.
    /// </summary>
    internal void ShowAllEffect(bool showMajor)
    {
        if (showMajor)
        {
            for (int c = 0; c < 5; c++)
                for (int r = 0; r < _itemResult[c].Length; r++)
                {
                    var fx = _itemEffectList[c][r];
                    if (fx != null)
                    {
                        // Off and on again restarts an effect that is already there;
                        // ShowMajorRoutine calls this once per step to loop it.
                        SetSingleItemEffectActive(fx, false);
                        SetSingleItemEffectActive(fx, true);
                    }
                    else _itemEffectList[c][r] = Place(_itemEffectPrefab[_itemResult[c][r]], c, r);
                }
            return;
        }
        Roller.SetCellsAlpha(Fenlo_ItemRoller.colorGrey);
        // Numbers of the last display must go, or a cell without an effect would keep an old
        // symbol.
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 5; r++) _xyiconNumbers[c, r] = -1;
        // Cells off a run are only noted in the first pass, because a later line may still light
        // them.
        offRun.Clear();
        int pooled = 0;
        foreach (var row in _showResult)
        {
            Line.DrawLine(row);
            int first = -1;
            bool run = true;
            for (int c = 0; c < row.Length && c < 5; c++)
            {
                if (row[c] == 0) continue;
                int r = row[c] - 1;
                int s = _itemResult[c][r];
                if (c == 0) first = s;
                if (_itemEffectList[c][r] != null) continue; // an earlier line decided this cell
                // A locked wheel is lit wherever it lies on the line, even after the run has
                // broken, and does not itself break the run.
                if (_wheelLockEffectList[c][r] != null)
                {
                    _itemEffectList[c][r] = Place(_itemEffectPrefab[0], c, r);
                    _xyiconNumbers[c, r] = 0;
                }
                else if (run && (s == 0 || s == first))
                {
                    _itemEffectList[c][r] = Place(_itemEffectPrefab[s], c, r);
                    _xyiconNumbers[c, r] = s;
                }
                else
                {
                    // Lines can share a cell and note it more than once, so the scratch cells may
                    // run out; further ones are then allocated.
                    var cell = pooled < cellPool.Length ? cellPool[pooled++] : new MPos();
                    cell.x = c; cell.y = r; cell.iconNumber = s; cell.obj = null;
                    offRun.Add(cell);
                    run = false;
                }
            }
        }
        foreach (var cell in offRun)
        {
            // Skips cells that a later line lit, and repeats of a cell already served in this
            // pass.
            if (_itemEffectList[cell.x][cell.y] != null) continue;
            // kept for the cell but left where the pool puts it
            _itemEffectList[cell.x][cell.y] = Fenlo_GameManager.inst.GetAnimatorObjectFromPool(_itemEffectPrefab[^1], Transform);
            // The real symbol is kept, so that ShowEffectOneByOne can see where a run ends.
            _xyiconNumbers[cell.x, cell.y] = cell.iconNumber;
        }
        Fenlo.CallLuaFunc.PlayAudioEffect?.Invoke("LineShow");
        Line.ShowParticles(-1, false);
        Line.SetMotionTime(_showTimeDelta);
    }

    /// <summary>One line's cells light from the left while their symbol is the first one or 0; the index plays no part.</summary>
    internal void ShowEffectOneByOne(int[] row, int index)
    {
        Fenlo.CallLuaFunc.PlayAudioEffect?.Invoke("LineShow");
        noted.Clear();
        for (int i = 0; i < row.Length && i < 5; i++)
        {
            // The whole column is darkened first, which puts out what the previous line lit there.
            foreach (var fx in _itemEffectList[i])
                if (fx != null) SetSingleItemEffectActive(fx, false);
            int r = row[i] - 1;
            if (r < 0) continue;
            var own = _itemEffectList[i][r];
            if (own == null) continue;
            SetSingleItemEffectActive(own, false);
            var cell = cellPool[noted.Count];
            // The symbol goes into y because the loop below compares symbols; the column is needed
            // no more than for the order.
            cell.x = i; cell.y = _xyiconNumbers[i, r]; cell.obj = own;
            noted.Add(cell);
        }
        // noted column by column already: the order by column holds
        if (noted.Count == 0) return;
        int first = noted[0].y;
        foreach (var cell in noted)
        {
            // Stops at the first mismatch: noted symbols 4, 0, 4, 7, 4 light three effects and
            // leave the last 4 dark.
            if (cell.y != first && cell.y != 0) break;
            SetSingleItemEffectActive(cell.obj, true);
        }
    }

    /// <summary>
    /// Comparing the seconds lets a changed _showDelay count from the next display on; StepWait
    /// does the same for _showTimeDelta at each step.
    /// </summary>
    WaitSeconds DelayWait() => delayWait is { } w && w.Seconds == _showDelay ? w : delayWait = new WaitSeconds(_showDelay);
    WaitSeconds StepWait() => stepWait is { } w && w.Seconds == _showTimeDelta ? w : stepWait = new WaitSeconds(_showTimeDelta);

    // ---- Displays ---------------------------------------------------------------------------------

    public void ShowEffect(LuaFunction fn)
    {
        if (_showEffectFlag) return;
        _showEffectFlag = true;
        _luaCallBack = fn;
        showRoutine = StartRoutine(ShowEffectRoutine());
    }

    IEnumerator ShowEffectRoutine()
    {
        yield return DelayWait();
        ClearWheelEffect();
        ShowAllEffect(false);
        yield return StepWait();
        // Called once, after the full display has stood for one step. If the function clears the
        // display, HideAllEffect finds empty tables and the loop is not entered.
        _luaCallBack?.Call();
        HideAllEffect();
        while (_showEffectFlag)
        {
            for (int j = 0; j < _showResult.Length && _showEffectFlag; j++)
            {
                ShowEffectOneByOne(_showResult[j], j);
                Line.ShowLine(j);
                Line.ShowParticles(j, true);
                yield return StepWait();
            }
            // Gives up the frame between rounds. With no win lines the inner loop does not yield,
            // and without this the outer one would never return.
            yield return null;
        }
    }

    public void ShowMajorEffect(LuaFunction fn)
    {
        if (_showEffectFlag) return;
        _showEffectFlag = true;
        _luaCallBack = fn;
        majorRoutine = StartRoutine(ShowMajorRoutine());
    }

    /// <summary>
    /// The first pass places the effects and, after one step, the function is called; each later
    /// pass restarts them until the flag is cleared.
    /// </summary>
    IEnumerator ShowMajorRoutine()
    {
        yield return DelayWait();
        ShowAllEffect(true);
        yield return StepWait();
        _luaCallBack?.Call();
        while (_showEffectFlag)
        {
            ShowAllEffect(true);
            yield return StepWait();
        }
    }

    public void ShowWheelLockEffect(LuaFunction fn)
    {
        if (_showEffectFlag) return;
        _showEffectFlag = true;
        _luaCallBack = fn;
        StartRoutine(ShowWheelLockRoutine());
    }

    /// <summary>
    /// Runs once and ends, but leaves the flag set, so other displays stay locked out until
    /// ClearEffect. The locks themselves go only with ClearWheelLockEffect.
    /// </summary>
    IEnumerator ShowWheelLockRoutine()
    {
        yield return DelayWait();
        ClearWheelEffect();
        ShowWheelLockEffect();
        yield return StepWait();
        _luaCallBack?.Call();
    }
}

/// <summary>Keeps the particle systems below it in scale with screens narrower than 16:9.</summary>
public class Fenlo_UIParticleScale : Behaviour
{
    public sealed class ScaleData
    {
        public Transform transform;
        public Vector3 beginScale = Vector3.one;
    }

    public List<ScaleData> scaleDatas = new();

    /// <summary>
    /// The scales are recorded before OnStart changes them, and inactive emitters are included, so
    /// ones shown later are scaled as well.
    /// </summary>
    protected override void OnCreate()
    {
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
            scaleDatas.Add(new ScaleData { transform = p.Transform, beginScale = p.Transform.localScale });
    }

    protected override void OnStart()
    {
        float aspect = (float)Screen.Width / Screen.Height;
        foreach (var d in scaleDatas)
        {
            if (EngineObject.IsNullOrDestroyed(d.transform)) continue;
            // Always computed from the recorded scale, so a factor is not applied on top of
            // another. A 4:3 screen gives 1.3333 / 1.7778 = 0.75; at 16:9 or wider the recorded
            // scale is restored.
            d.transform.localScale = aspect < 1.7777778f ? d.beginScale * (aspect / 1.7777778f) : d.beginScale;
        }
    }
}

/// <summary>The same as <see cref="Fenlo_UIParticleScale"/>, reachable from the scripts.</summary>
public class Elf_UIParticleScale : Fenlo_UIParticleScale { }

/// <summary>Each frame sets <see cref="p"/>'s scale to <see cref="val"/> times the cached screen factor.</summary>
public class Fenlo_UIParticleAniScale : Behaviour
{
    public Transform p;
    public Vector3 val = Vector3.one;

    protected override void OnUpdate()
    {
        // Overwrites the scale on each update, so a change of size has to be made through val;
        // without p nothing happens.
        if (p != null) p.localScale = val * Fenlo_Tool.GetScaleFactor();
    }
}
