namespace Engine.Tests;

public class AnimationCurveTests
{
    [Fact]
    public void Keys_give_their_exact_values_and_the_ends_hold()
    {
        var c = new AnimationCurve(new Keyframe(1f, 5f, 0f, 3f), new Keyframe(0f, -2f), new Keyframe(2f, 1.2f, -1f, 0f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.time));   // kept in time order
        Assert.Equal(-2f, c.Evaluate(0f));
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.Equal(1.2f, c.Evaluate(2f));
        Assert.Equal(-2f, c.Evaluate(-10f));
        Assert.Equal(1.2f, c.Evaluate(99f));
        Assert.Equal(-1, c.AddKey(1f, 0f));                               // one key per time
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }

    [Theory]
    // Flat ends 0..1: Hermite gives 3s^2 - 2s^3.
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_ended_curve_eases_in_and_out(float t, float want) =>
        Assert.Equal(want, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Tangents_shape_the_segment_and_an_infinite_one_steps()
    {
        // Slope 1 at both ends over a segment of length 2 from 0 to 2: the straight line.
        var line = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1));
        Assert.Equal(0.5f, line.Evaluate(0.5f), 5);
        Assert.Equal(1.5f, line.Evaluate(1.5f), 5);
        // Slope 4 out of the first key: above the line early on (h10 * dt * m0 = 0.140625 * 1 * 4 at s 0.25).
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.15625f + 0.5625f, steep.Evaluate(0.25f), 5);
        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));
    }
}
