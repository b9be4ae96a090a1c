using Engine;
using Engine.UI;

/// <summary>Colour helpers at 8 bits a channel, as the text meshes carry their colours.</summary>
static class Rgba32
{
    public static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour as it is stored at 8 bits a channel.</summary>
    public static Color Of(Color c) => new(B(c.r) / 255f, B(c.g) / 255f, B(c.b) / 255f, B(c.a) / 255f);

    /// <summary>The channel-wise product of two 8-bit colours, each product divided by 256 (rounded down).</summary>
    public static Color Multiply(Color a, Color b) =>
        new(((B(a.r) * B(b.r)) >> 8) / 255f, ((B(a.g) * B(b.g)) >> 8) / 255f, ((B(a.b) * B(b.b)) >> 8) / 255f, ((B(a.a) * B(b.a)) >> 8) / 255f);
}

/// <summary>
/// Colours each glyph with a multi-key gradient across it, top to bottom (or left to right):
/// every glyph quad is cut into one band per pair of neighbouring keys (their colours carry
/// their alpha). A new one is white throughout.
/// </summary>
public sealed class TextGradient : MeshEffect
{
    public ColorGradient gradientColor = new(Color.white, Color.white);
    public bool isVertical = true;
    public bool isMultiplyTextColor;
    readonly List<UiVertex> stream = new();
    readonly List<UiVertex> output = new();

    public override void ModifyMesh(VertexBuilder mesh)
    {
        if (!IsActiveAndEnabled) return;
        mesh.GetTriangleStream(stream);
        output.Clear();
        var keys = gradientColor.Keys;
        for (int i = 0; i + 5 < stream.Count; i += 6)
        {
            UiVertex a = stream[i], b, c, d;
            if (isVertical) { b = stream[i + 1]; c = stream[i + 4]; d = stream[i + 3]; }
            else { b = stream[i + 4]; c = stream[i + 1]; d = stream[i + 2]; }
            for (int k = 0; k < keys.Count; k++)
            {
                var key = keys[k];
                if (k == 0)
                {
                    a.color = Colour(a.color, key.color);
                    b.color = Colour(b.color, key.color);
                }
                else if (k < keys.Count - 1)
                {
                    var p = Between(b, d, key.time);
                    var q = Between(a, c, key.time);
                    output.Add(a); output.Add(b); output.Add(p);
                    output.Add(p); output.Add(q); output.Add(a);
                    a = q;
                    b = p;
                }
                else
                {
                    c.color = Colour(c.color, key.color);
                    d.color = Colour(d.color, key.color);
                    output.Add(a); output.Add(b); output.Add(d);
                    output.Add(d); output.Add(c); output.Add(a);
                }
            }
        }
        mesh.SetTriangleStream(output);
    }

    Color Colour(Color vertex, Color key) => isMultiplyTextColor ? Rgba32.Multiply(vertex, key) : Rgba32.Of(key);

    UiVertex Between(in UiVertex s, in UiVertex e, float t)
    {
        float u = Math.Clamp(t, 0, 1);
        var v = default(UiVertex);
        v.position = Vector3.Lerp(s.position, e.position, u);
        v.normal = Vector3.Lerp(s.normal, e.normal, u);
        v.tangent = Vector4.Lerp(s.tangent, e.tangent, t);
        v.uv0 = Vector2.Lerp(s.uv0, e.uv0, t);
        v.uv1 = Vector2.Lerp(s.uv1, e.uv1, t);
        var g = gradientColor.Evaluate(t);
        v.color = isMultiplyTextColor ? Rgba32.Multiply(Color.Lerp(s.color, e.color, t), g) : Rgba32.Of(g);
        return v;
    }
}

/// <summary>A two-colour vertical gradient over a whole graphic: the bottom colour at its lowest vertex, the top colour at its highest.</summary>
public sealed class Gradient : MeshEffect
{
    Color top = Color.white, bottom = Color.black;
    readonly List<UiVertex> stream = new();

    public Color topColor { get => top; set { top = Rgba32.Of(value); Changed(); } }
    public Color bottomColor { get => bottom; set { bottom = value; Changed(); } }

    public override void ModifyMesh(VertexBuilder mesh)
    {
        if (!IsActiveAndEnabled) return;
        var verts = mesh.Vertices;
        if (verts.Length == 0) return;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var v in verts)
        {
            low = Math.Min(low, v.position.y);
            high = Math.Max(high, v.position.y);
        }
        var b = Rgba32.Of(bottom);
        float span = high - low;
        // All at one height: the bottom colour, rather than a division by zero.
        for (int i = 0; i < verts.Length; i++)
        {
            float t = span > 0 ? Math.Clamp((verts[i].position.y - low) / span, 0, 1) : 0;
            verts[i].color = Rgba32.Of(Color.Lerp(b, top, t));
        }
    }
}

/// <summary>The vertex range of one text line in a glyph mesh: six vertices per character.</summary>
public sealed class Line
{
    readonly int _startVertexIndex, _endVertexIndex, _vertexCount;

    public Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _endVertexIndex = startVertexIndex + length * 6 - 1;
        _vertexCount = length * 6;
    }

    public int StartVertexIndex => _startVertexIndex;
    public int EndVertexIndex => _endVertexIndex;
    public int VertexCount => _vertexCount;
}

/// <summary>
/// Letter spacing per line that keeps the text's alignment (left, centre or right), and an arc
/// warp that lifts the middle of the text and fades out <see cref="_warpLength"/> from it.
/// </summary>
public sealed class TextExtend : MeshEffect
{
    public enum Align { Left = 0, Center = 1, Right = 2 }

    /// <summary>A line's vertex range and its characters (spaces included).</summary>
    public sealed class Line
    {
        public int _startVertexIndex, _endVertexIndex, _charCount;

        public Line(int startVertexIndex, int length, int charCount)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = startVertexIndex + length * 6 - 1;
            _charCount = charCount;
        }
    }

    public bool _useColSpacing;
    public float _colSpacing;
    public Align _alignment;
    public bool _useWarp;
    public float _warp;
    public float _warpLength = 100;
    public float _middleX;
    public readonly List<UiVertex> vertexList = new();

    public override void ModifyMesh(VertexBuilder mesh)
    {
        if (!IsActiveAndEnabled) return;
        mesh.GetTriangleStream(vertexList);
        if (vertexList.Count == 0) return;
        if (_useColSpacing && GetComponent<Label>() is { } label) Space(label);
        if (_useWarp) Warp();
        mesh.SetTriangleStream(vertexList);
    }

    void Space(Label label)
    {
        _alignment = ((int)label.Alignment % 3) switch { 0 => Align.Left, 1 => Align.Center, _ => Align.Right };
        int start = 0;
        foreach (var text in label.Text.Split('\n'))
        {
            int spaces = 0;
            foreach (char ch in text) if (ch == ' ') spaces++;
            var line = new Line(start, text.Length - spaces, text.Length);
            int n = line._charCount;
            for (int v = line._startVertexIndex; v <= line._endVertexIndex && v < vertexList.Count; v++)
            {
                int k = (v - line._startVertexIndex) / 6;
                float dx = _alignment switch
                {
                    Align.Left => _colSpacing * k,
                    Align.Center => _colSpacing * (k - n / 2) + (n % 2 == 0 ? _colSpacing * 0.5f : 0),
                    _ => -_colSpacing * (n - 1 - k),
                };
                var vert = vertexList[v];
                vert.position.x += dx;
                vertexList[v] = vert;
            }
            start = line._endVertexIndex + 1;
        }
    }

    void Warp()
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in vertexList)
        {
            min = Math.Min(min, v.position.x);
            max = Math.Max(max, v.position.x);
        }
        _middleX = (min + max) / 2;
        for (int i = 0; i < vertexList.Count; i++)
        {
            var v = vertexList[i];
            float d = _warpLength > 0 ? Math.Min(1, Math.Abs(v.position.x - _middleX) / _warpLength) : 1;
            v.position.y += Mathf.Lerp(_warp, 0, d * d);
            vertexList[i] = v;
        }
    }
}

/// <summary>Keeps its label's spaces from breaking lines: every space becomes a non-breaking space whenever the text changes.</summary>
public sealed class NonBreakingSpaceTextComponent : Behaviour
{
    public static readonly string no_breaking_space = "\u00A0";
    public Label text;

    protected override void OnCreate()
    {
        text = GetComponent<Label>();
        text?.RegisterDirtyVerticesCallback(OnTextChanged);
    }

    protected override void OnDestroy() => text?.UnregisterDirtyVerticesCallback(OnTextChanged);

    void OnTextChanged()
    {
        if (text != null && text.Text.Contains(' ')) text.Text = text.Text.Replace(" ", no_breaking_space);
    }
}
