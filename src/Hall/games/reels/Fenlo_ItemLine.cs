using Engine;

/// <summary>
/// The reel slot's paylines: each line a chain of pooled UI segments from the grid's left edge through
/// one cell per column to the right edge, with a pooled particle object that runs along it.
/// </summary>
public class Fenlo_ItemLine : Behaviour
{
    internal static readonly Vector3 Park = new(10000f, 0f, 0f);

    public Transform _parent;
    public SceneObject _linePrefab;
    public SceneObject _particlesPrefab;
    public float _lineHeigth;
    public float _lineOverWidth;
    internal int _curShowLine = -1;
    internal int _curShowLineFragment;
    internal int _curShowParticles = -1;
    internal int _curShowParticlesFragment;
    internal float _tLine, _tParticles;
    internal float _speed = 1f;
    internal bool _showLine, _showParticles;
    internal readonly List<List<Transform>> _lineList = new();
    internal readonly List<List<Vector3>> _pointList = new();
    internal readonly List<Transform> _particlesList = new();
    // emptied inner lists, kept for the next lines drawn
    readonly Stack<List<Transform>> spareSegments = new();
    readonly Stack<List<Vector3>> sparePoints = new();

    Fenlo_ItemLayout layout;
    Fenlo_ItemLayout Layout => layout ??= GetComponent<Fenlo_ItemLayout>();

    /// <summary>Builds one payline after those drawn; result[c] is the 1-based row the line crosses in column c.</summary>
    public void DrawLine(int[] result)
    {
        int n = result.Length;
        var points = sparePoints.Count > 0 ? sparePoints.Pop() : new List<Vector3>(n + 2);
        points.Add(Layout.GetLineEdgePosition(-1, result[0] - 1));
        for (int c = 0; c < n; c++) points.Add(Layout.GetLinePosition(c, result[c] - 1));
        points.Add(Layout.GetLineEdgePosition(n, result[n - 1] - 1));
        var segments = spareSegments.Count > 0 ? spareSegments.Pop() : new List<Transform>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            var seg = Fenlo_GameManager.inst.GetObjectFromPool(_linePrefab, _parent).Transform;
            PlaceSegment(seg, points[k], points[k + 1], _lineOverWidth, _lineHeigth);
            segments.Add(seg);
        }
        _lineList.Add(segments);
        _pointList.Add(points);
    }

    /// <summary>A segment from a to b: pivoted at its left middle, turned by the one-argument arc tangent (always left to right).</summary>
    internal static void PlaceSegment(Transform seg, Vector3 a, Vector3 b, float overWidth, float height)
    {
        seg.localPosition = a;
        seg.localEulerAngles = CalcDegree(a, b);
        if (seg is RectTransform rt) rt.sizeDelta = new Vector2(Vector3.Distance(a, b) + overWidth, height);
    }

    internal static Vector3 CalcDegree(Vector3 a, Vector3 b) => new(0f, 0f, MathF.Atan((b.y - a.y) / (b.x - a.x)) * 57.29578f);

    /// <summary>Shows line <paramref name="showIndex"/> whole, after parking the line shown before.</summary>
    public void ShowLine(int showIndex)
    {
        _tLine = 0f;
        _curShowLineFragment = 0;
        if (_curShowLine != -1)
            foreach (var seg in _lineList[_curShowLine]) seg.localPosition = Park;
        var line = _lineList[showIndex];
        var points = _pointList[showIndex];
        for (int i = 0; i < line.Count; i++)
        {
            line[i].localScale = Vector3.one;
            line[i].localPosition = points[i];
        }
        _curShowLine = showIndex;
    }

    /// <summary>Starts the particle motion: -1 along every drawn line at once, else along one line (<paramref name="show"/> has no effect).</summary>
    public void ShowParticles(int showIndex, bool show = true)
    {
        _tParticles = 0f;
        _showParticles = true;
        _curShowParticlesFragment = 0;
        if (showIndex == -1)
        {
            // lines that have their particle keep it: a second call spawns only for lines without one
            for (int i = _particlesList.Count; i < _lineList.Count; i++)
                _particlesList.Add(Fenlo_GameManager.inst.GetObjectFromPool(_particlesPrefab, _parent).Transform);
            return;
        }
        if (_curShowParticles != -1 && _curShowParticles < _particlesList.Count && !EngineObject.IsNullOrDestroyed(_particlesList[_curShowParticles]))
            SetParticlesActive(_particlesList[_curShowParticles], false);
        SetParticlesActive(_particlesList[showIndex], true);
        _curShowParticles = showIndex;
    }

    internal static void SetParticlesActive(Transform particles, bool flag)
    {
        particles.SceneObject.SetActive(flag);
        if (!flag) particles.localPosition = Park;
    }

    /// <summary>One segment takes time / 7 seconds.</summary>
    public void SetMotionTime(float time) => _speed = 7f / time;

    /// <summary>Stops reveal and motion and parks every segment and particle; the lines stay drawn.</summary>
    public void HideAll()
    {
        _showLine = false;
        _showParticles = false;
        foreach (var line in _lineList)
            foreach (var seg in line) seg.localPosition = Park;
        foreach (var p in _particlesList) SetParticlesActive(p, false);
    }

    public void ClearEffect()
    {
        RemoveAllLine();
        RemoveParticles();
    }

    internal void RemoveAllLine()
    {
        _showLine = false;
        _curShowLine = -1;
        _curShowLineFragment = 0;
        foreach (var line in _lineList)
        {
            foreach (var seg in line) Fenlo_GameManager.inst.RemoveObjectToPool(seg.SceneObject, true);
            line.Clear();
            spareSegments.Push(line);
        }
        foreach (var points in _pointList) { points.Clear(); sparePoints.Push(points); }
        _lineList.Clear();
        _pointList.Clear();
    }

    internal void RemoveParticles()
    {
        _showParticles = false;
        _curShowParticles = -1;
        _curShowParticlesFragment = 0;
        foreach (var p in _particlesList) Fenlo_GameManager.inst.RemoveObjectToPool(p.SceneObject, false);
        _particlesList.Clear();
    }

    protected override void OnUpdate()
    {
        if (!_showParticles) return;
        _tParticles += Time.DeltaTime * _speed;
        if (_tParticles >= 1f)
        {
            _tParticles = 0f;
            if (++_curShowParticlesFragment >= 6) _showParticles = false;
            return;
        }
        int f = _curShowParticlesFragment;
        float u = Mathf.Clamp01(_tParticles);
        if (_curShowParticles == -1)
        {
            for (int a = 0; a < _particlesList.Count && a < _pointList.Count; a++) MoveAlong(_particlesList[a], _pointList[a], f, u);
        }
        else if (_curShowParticles < _particlesList.Count) MoveAlong(_particlesList[_curShowParticles], _pointList[_curShowParticles], f, u);
    }

    static void MoveAlong(Transform p, List<Vector3> points, int f, float u)
    {
        if (f + 1 >= points.Count) return;
        p.localPosition = points[f] + (points[f + 1] - points[f]) * u;
    }
}
