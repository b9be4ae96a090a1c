using Engine;
using Engine.UI;

/// <summary>The vertex range of one text line in a glyph mesh: six vertices per character.</summary>
public sealed class SaiBao_Line
{
    readonly int _startVertexIndex, _endVertexIndex, _vertexCount;

    public SaiBao_Line(int startVertexIndex, int length)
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
/// Letter spacing of the dice games' titles: on every rebuild of its text's mesh, character k of
/// each line (the lines the text's line feeds make) moves right by k × the step; the first stays.
/// Lines keep their left end, so a centred line grows to the right. While an effect is on a text,
/// the text makes one quad per character (spaces and line feeds included), which the
/// six-vertices-a-character arithmetic needs; vertices it counts beyond the mesh are skipped.
/// </summary>
static class LetterSpacing
{
    /// <summary>The line records of a text: the first starts at vertex 0, each next one after the one before.</summary>
    internal static void Lines<TLine>(string text, List<TLine> lines, Func<int, int, TLine> make, Func<TLine, int> endOf)
    {
        lines.Clear();
        int from = 0, start = 0;
        bool first = true;
        while (true)
        {
            int feed = text.IndexOf('\n', from);
            int chars = (feed < 0 ? text.Length : feed) - from;
            // every line counts its line feed's quad; the last does not, unless it is also the first
            var line = make(start, feed >= 0 || first ? chars + 1 : chars);
            lines.Add(line);
            start = endOf(line) + 1;
            first = false;
            if (feed < 0) return;
            from = feed + 1;
        }
    }

    /// <summary>The text the effect spaces, or null (after the error line) when its object has none.</summary>
    internal static Label TextOf(MeshEffect effect, VertexBuilder mesh)
    {
        if (!effect.IsActiveAndEnabled || mesh.VertexCount == 0) return null;
        var label = effect.GetComponent<Label>();
        if (label == null) Log.Error("Missing Text component");
        // a text added after the effect: its quads are right from its next rebuild on
        else if (!label.QuadPerCharacter) label.QuadPerCharacter = true;
        return label;
    }

    /// <summary>Moves the stream vertices of one line and writes them back to the quads' corners.</summary>
    internal static void Apply(VertexBuilder mesh, List<UiVertex> stream, int start, int end, float step)
    {
        int count = stream.Count, corners = mesh.VertexCount;
        var verts = mesh.Vertices;
        for (int v = Math.Max(start + 6, 0); v <= end && v < count; v++)
        {
            int r = v % 6;
            if (r == 3 || r == 5) continue;               // repeats of corners 2 and 0
            int corner = v / 6 * 4 + (r == 4 ? 3 : r);
            if (corner >= corners) continue;
            var moved = stream[v];
            moved.position.x += step * ((v - start) / 6);
            verts[corner] = moved;
        }
    }

    internal static void QuadPerCharacter(Component effect)
    {
        if (effect.GetComponent<Label>() is { } label) label.QuadPerCharacter = true;
    }
}

/// <summary>The Sai Bao dice game's letter spacing (see <see cref="LetterSpacing"/>), with its own line record.</summary>
public sealed class SaiBao_TextSpacing : MeshEffect
{
    /// <summary>The step in local units between neighbouring letters; a change shows from the text's next rebuild.</summary>
    public float _textSpacing = 1f;
    readonly List<UiVertex> stream = new();
    readonly List<SaiBao_Line> lines = new();

    protected override void OnEnable()
    {
        LetterSpacing.QuadPerCharacter(this);
        base.OnEnable();
    }

    public override void ModifyMesh(VertexBuilder mesh)
    {
        if (LetterSpacing.TextOf(this, mesh) is not { } label) return;
        mesh.GetTriangleStream(stream);
        LetterSpacing.Lines(label.Text, lines, static (s, n) => new SaiBao_Line(s, n), static l => l.EndVertexIndex);
        foreach (var l in lines) LetterSpacing.Apply(mesh, stream, l.StartVertexIndex, l.EndVertexIndex, _textSpacing);
    }
}

/// <summary>The fish-prawn-crab dice game's letter spacing (see <see cref="LetterSpacing"/>), with the shared line record.</summary>
public sealed class YuXiaXie_TextSpacing : MeshEffect
{
    /// <summary>The step in local units between neighbouring letters; a change shows from the text's next rebuild.</summary>
    public float _textSpacing = 1f;
    readonly List<UiVertex> stream = new();
    readonly List<Line> lines = new();

    protected override void OnEnable()
    {
        LetterSpacing.QuadPerCharacter(this);
        base.OnEnable();
    }

    public override void ModifyMesh(VertexBuilder mesh)
    {
        if (LetterSpacing.TextOf(this, mesh) is not { } label) return;
        mesh.GetTriangleStream(stream);
        LetterSpacing.Lines(label.Text, lines, static (s, n) => new Line(s, n), static l => l.EndVertexIndex);
        foreach (var l in lines) LetterSpacing.Apply(mesh, stream, l.StartVertexIndex, l.EndVertexIndex, _textSpacing);
    }
}
