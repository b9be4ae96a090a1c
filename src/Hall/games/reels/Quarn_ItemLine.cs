/*
 * Draws paylines from pooled segments, then reveals them and moves particles along them over time.
 * DrawLine comes first: it stores a line's segments and points under the same index in _lineList
 * and _pointList, and ShowLine and ShowParticles pick a line by that index. Those two set up the
 * state that OnUpdate advances frame by frame. The segments belong to Quarn_LinesManager, reached
 * through the current HallRun, which hands them out in order and takes them back all at once, so
 * RemoveAllLine returns them where RemoveParticles destroys its objects.
 */
using Engine;

/// <summary>
/// The line slot's paylines: a uniform grid anchored at <see cref="StartPos"/>, segments from the
/// <see cref="Quarn_LinesManager"/> on the same object, a shown line revealed segment by segment and
/// optional loops of reveal and particle motion.
/// </summary>
public class Quarn_ItemLine : Behaviour
{
    public SceneObject _linePrefab;
    public SceneObject _particlesPrefab;
    public float _lineHeigth;
    public float _lineOverWidth;
    public float _xDelta = 162f;
    public float _yDelta = 150f;
    public Vector2 StartPos = new(-325f, 143f);
    internal int _curShowLine = -1;
    internal int _curShowLineFragment;
    internal int _curShowParticles = -1;
    internal int _curShowParticlesFragment;
    internal float _tLine, _tParticles;
    internal float _speed = 4f;
    internal bool _showLine, _showLineLoop;
    internal bool _showParticles, _showParticlesLoop;
    internal readonly List<List<Transform>> _lineList = new();
    internal readonly List<List<Vector3>> _pointList = new();
    internal readonly List<Transform> _particlesList = new();

    protected override void OnStart()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.OverrideSorting = true;
    }

    /// <summary>
    /// Rows count downwards from 0. With the defaults, column 0 row 0 is (-325, 143) and column 4
    /// row 2 is (323, -157).
    /// </summary>
    public Vector3 GetLinePosition(int col, int row) => new(StartPos.x + col * _xDelta, StartPos.y - row * _yDelta, 0f);

    /// <summary>A line's end beside row <paramref name="row"/> (its x ignores <see cref="StartPos"/>): col -1 the left end, any other the right end.</summary>
    public Vector3 GetLineEdgePosition(int col, int row)
    {
        // The default _xDelta of 162 gives -400 and 400: half of five column widths, less 5 units.
        float x = col == -1 ? 5f - 2.5f * _xDelta : 2.5f * _xDelta - 5f;
        return new Vector3(x, StartPos.y - row * _yDelta, 0f);
    }

    /// <summary>
    /// Each entry is a row counted from 1, hence the - 1. Five columns give 7 points (left edge,
    /// five cells, right edge) and 6 segments between them. An empty array fails at result[0].
    /// </summary>
    public void DrawLine(int[] result)
    {
        int n = result.Length;
        var points = new List<Vector3>(n + 2) { GetLineEdgePosition(-1, result[0] - 1) };
        for (int c = 0; c < n; c++) points.Add(GetLinePosition(c, result[c] - 1));
        points.Add(GetLineEdgePosition(n, result[n - 1] - 1));
        var segments = new List<Transform>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            var seg = Quarn_LinesManager.Instance.GetLinesFromPool(_linePrefab, Transform);
            Fenlo_ItemLine.PlaceSegment(seg, points[k], points[k + 1], _lineOverWidth, _lineHeigth);
            segments.Add(seg);
        }
        _lineList.Add(segments);
        _pointList.Add(points);
    }

    /// <summary>Parks the line shown before and reveals line <paramref name="showIndex"/> from scale 0, segment by segment.</summary>
    public void ShowLine(int showIndex, bool loop = false)
    {
        _tLine = 0f;
        _curShowLineFragment = 0;
        if (_curShowLine != -1)
            foreach (var seg in _lineList[_curShowLine]) seg.localPosition = Fenlo_ItemLine.Park;
        var line = _lineList[showIndex];
        var points = _pointList[showIndex];
        for (int i = 0; i < line.Count; i++)
        {
            line[i].localScale = new Vector3(0f, 1f, 1f);
            // There is one point more than there are segments, so points[i] is where segment i
            // starts; OnUpdate then widens its x scale from 0 to 1.
            line[i].localPosition = points[i];
        }
        _curShowLine = showIndex;
        _showLine = true;
        _showLineLoop = loop;
    }

    /// <summary>
    /// With -1 the particles of all lines run together, and the first such call creates one per
    /// line. A single index needs that call beforehand, since it looks up an existing particle.
    /// Lines drawn later get none until RemoveParticles empties the list.
    /// </summary>
    public void ShowParticles(int showIndex, bool loop = false)
    {
        _tParticles = 0f;
        _showParticles = true;
        _curShowParticlesFragment = 0;
        if (showIndex == -1)
        {
            if (_particlesList.Count > 0)
                foreach (var p in _particlesList) Restart(p);
            else
                for (int i = 0; i < _lineList.Count; i++)
                    _particlesList.Add(Instantiate(_particlesPrefab, Transform, false).Transform);
            _curShowParticles = -1;
        }
        else
        {
            if (_curShowParticles != -1 && _curShowParticles < _particlesList.Count && !EngineObject.IsNullOrDestroyed(_particlesList[_curShowParticles]))
                _particlesList[_curShowParticles].SceneObject.SetActive(false);
            Restart(_particlesList[showIndex]);
            _curShowParticles = showIndex;
        }
        _showParticlesLoop = loop;
    }

    /// <summary>
    /// Switching off first makes the object go through a fresh activation even if it was already
    /// active.
    /// </summary>
    static void Restart(Transform p)
    {
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
    }

    /// <summary>
    /// _speed is in segments per second and drives both lines and particles. A time of 1.75 gives
    /// the default 4, or a quarter of a second per segment.
    /// </summary>
    public void SetMotionTime(float time) => _speed = 7f / time;

    /// <summary>
    /// Keeps the lists, so ShowLine and ShowParticles can bring everything back without another
    /// DrawLine.
    /// </summary>
    public void HideAll()
    {
        _showLine = false;
        _showParticles = false;
        foreach (var line in _lineList)
            foreach (var seg in line) seg.localPosition = Fenlo_ItemLine.Park;
        foreach (var p in _particlesList) p.SceneObject.SetActive(false);
    }

    /// <summary>Removes the lines when there are any, then the particles when there are any.</summary>
    public void ClearEffect()
    {
        if (_lineList.Count > 0) RemoveAllLine();
        if (_particlesList.Count > 0) RemoveParticles();
    }

    internal void RemoveAllLine()
    {
        _showLine = false;
        // Must go back to -1 with the lists, or the next ShowLine would try to park a line that is
        // no longer there.
        _curShowLine = -1;
        _curShowLineFragment = 0;
        Quarn_LinesManager.Instance?.RemoveAllLinesFromPool();
        foreach (var line in _lineList) line.Clear();
        _lineList.Clear();
        _pointList.Clear();
    }

    internal void RemoveParticles()
    {
        _showParticles = false;
        _curShowParticles = -1;
        _curShowParticlesFragment = 0;
        foreach (var p in _particlesList) if (!EngineObject.IsNullOrDestroyed(p)) Destroy(p.SceneObject);
        _particlesList.Clear();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_showLine && _curShowLine >= 0)
        {
            _tLine += dt * _speed;
            var line = _lineList[_curShowLine];
            if (_tLine >= 1f)
            {
                // Time past 1 is dropped, so the next segment starts from 0 and a step takes a
                // whole number of frames.
                _tLine = 0f;
                if (_curShowLineFragment < line.Count) line[_curShowLineFragment].localScale = Vector3.one;
                // 6 is the segment count of a five-column line. A line of three columns has 4
                // segments and idles through the last two steps, which is why the index is checked
                // against line.Count.
                if (++_curShowLineFragment >= 6)
                {
                    if (_showLineLoop) ShowLine(_curShowLine, true);
                    else _showLine = false;
                }
            }
            else if (_curShowLineFragment < line.Count) line[_curShowLineFragment].localScale = new Vector3(_tLine, 1f, 1f);
        }
        if (_showParticles)
        {
            _tParticles += dt * _speed;
            if (_tParticles >= 1f)
            {
                _tParticles = 0f;
                if (++_curShowParticlesFragment >= 6)
                {
                    if (_showParticlesLoop) ShowParticles(_curShowParticles, true);
                    else _showParticles = false;
                }
                // The frame that ends a segment moves nothing; the next frame places the particle
                // on the new one.
                return;
            }
            int f = _curShowParticlesFragment;
            float u = Mathf.Clamp01(_tParticles);
            if (_curShowParticles == -1)
                for (int a = 0; a < _particlesList.Count && a < _pointList.Count; a++) MoveAlong(a, f, u);
            else if (_curShowParticles < _particlesList.Count) MoveAlong(_curShowParticles, f, u);
        }
    }

    void MoveAlong(int line, int f, float u)
    {
        var points = _pointList[line];
        if (f + 1 >= points.Count) return;
        var a = points[f];
        // the particle of line 0 starts each segment 5 units further left
        if (line == 0) a.x -= 5f;
        _particlesList[line].localPosition = a + (points[f + 1] - a) * u;
    }
}

/// <summary>The line slot's segment store: 150 made at creation and parked off-screen, one more whenever a request finds none free.</summary>
public class Quarn_LinesManager : Behaviour
{
    public static Quarn_LinesManager Instance { get => HallCore.HallRun.Current.Reels.LinesManager; set => HallCore.HallRun.Current.Reels.LinesManager = value; }

    internal Quarn_ItemLine m_ItemLine;
    internal readonly List<Transform> m_linesList = new();
    /// <summary>
    /// Splits m_linesList: segments below this index are handed out, those from it onwards are
    /// free. There is no way to return a single one.
    /// </summary>
    internal int m_useCount;
    internal Vector3 m_vec3;

    protected override void OnCreate()
    {
        // A manager that was destroyed counts as none, so a new one can take its place in the same
        // run.
        if (EngineObject.IsNullOrDestroyed(Instance)) Instance = this;
        else Destroy(this);
        Init();
    }

    public void Init()
    {
        m_ItemLine = GetComponent<Quarn_ItemLine>();
        m_vec3 = Fenlo_ItemLine.Park;
        // Enough for 25 five-column lines at 6 segments each before the list has to grow.
        CreateLines(150);
    }

    public void CreateLines(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var t = Instantiate(m_ItemLine._linePrefab, Transform, true).Transform;
            t.localScale = Vector3.one;
            t.localPosition = m_vec3;
            m_linesList.Add(t);
        }
    }

    /// <summary>
    /// template and parent matter only when the list has to grow; a stored segment comes back as it
    /// is, and the caller must place it.
    /// </summary>
    public Transform GetLinesFromPool(SceneObject template, Transform parent)
    {
        Transform seg;
        if (m_useCount < m_linesList.Count) seg = m_linesList[m_useCount];
        else
        {
            seg = Instantiate(template).Transform;
            if (parent != null) seg.SetParent(parent, true);
            seg.localScale = Vector3.one;
            // Joining the list lets the new segment be reused after a release and destroyed with
            // the others.
            m_linesList.Add(seg);
        }
        m_useCount++;
        return seg;
    }

    public void RemoveAllLinesFromPool()
    {
        for (int i = 0; i < m_useCount; i++) m_linesList[i].localPosition = m_vec3;
        m_useCount = 0;
    }

    protected override void OnDestroy()
    {
        foreach (var t in m_linesList) if (!EngineObject.IsNullOrDestroyed(t)) Destroy(t.SceneObject);
        m_linesList.Clear();
    }
}
