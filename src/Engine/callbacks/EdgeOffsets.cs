namespace Engine;

/// <summary>Offsets of the four edges of a rectangle, in pixels (padding, borders).</summary>
public class EdgeOffsets
{
    public int left, right, top, bottom;

    public EdgeOffsets() { }

    public EdgeOffsets(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"EdgeOffsets (l:{left} r:{right} t:{top} b:{bottom})";
}
