namespace Engine.Layout;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public struct RectPadding
{
    public int left, right, top, bottom;
    public RectPadding(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int Horizontal => left + right;
    public readonly int Vertical => top + bottom;
}
