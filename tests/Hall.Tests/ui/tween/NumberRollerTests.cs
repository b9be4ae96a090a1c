/*
 * Checks how NumberRoller writes a number to the Label on its own object, either set directly as
 * text or rolled towards a target over time. The constructor builds one label and roller for a
 * test, and the driver advances the roll frame by frame. The tests read two things that differ:
 * roller.text is the plain number, while label.Text is the formatted one.
 */
using Engine;

namespace Hall.Tests;

public sealed class NumberRollerTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly NumberRoller roller;
    readonly Label label;

    public NumberRollerTests()
    {
        var go = new SceneObject("coins", true);
        label = go.AddComponent<Label>();
        roller = go.AddComponent<NumberRoller>();
    }

    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The unit form begins at nine characters and rounds to two decimals: 123456789 / 1,000,000 =
    /// 123.456789 shows as 123.46M. With both settings off the text goes through unchanged, so even
    /// a non-number is accepted.
    /// </summary>
    [Theory]
    [InlineData(true, false, "1234567", "1,234,567")]
    [InlineData(false, false, "1234567", "1234567")]
    [InlineData(true, true, "12345678", "12,345,678")]     // 8 digits: no unit yet
    [InlineData(true, true, "100000000", "100.00M")]
    [InlineData(false, true, "123456789", "123.46M")]
    [InlineData(true, true, "-12345678", "-12.35M")]       // the sign counts as a character
    [InlineData(true, true, "123456789012", "123.46B")]
    [InlineData(true, true, "123456789012345", "123.46T")]
    [InlineData(false, false, "abc", "abc")]
    public void Shows_values_by_the_split_and_unit_settings(bool split, bool unit, string value, string shown)
    {
        roller._useSplit = split;
        roller._useUnit = unit;
        roller.text = value;
        Assert.Equal(shown, label.Text);
        Assert.Equal(value, roller.text);
    }

    [Fact]
    public void Non_integers_fail_when_formatted_and_are_still_stored()
    {
        // The value is stored before it is formatted, so the exception leaves the new text in
        // place.
        Assert.Throws<FormatException>(() => roller.text = "12a");
        Assert.Equal("12a", roller.text);
        // With no Label on its object the roller has nowhere to write, and setting the text
        // throws.
        var bare = new SceneObject("bare").AddComponent<NumberRoller>();
        Assert.Throws<InvalidOperationException>(() => bare.text = "1");
    }

    [Fact]
    public void Rolls_show_the_steps_and_always_end_on_the_target()
    {
        roller.RollTo(1000, 1f);
        driver.Step(0.25f);
        Assert.Equal("250", roller.text);
        // GetFinalNum gives the target while the roll is still on its way, not the 250 shown.
        Assert.Equal(1000.0, roller.GetFinalNum());
        driver.StepFrames(3, 0.25f);
        Assert.Equal("1,000", label.Text);
        Assert.False(roller._beginRoll);
        roller.RollTo(1000, 5f);                    // to the value shown: ends at the next frame
        driver.Step(0.01f);
        Assert.False(roller._beginRoll);
    }

    [Fact]
    public void RollBy_twice_continues_from_the_number_shown_to_the_sum()
    {
        roller.RollBy(100, 1f);
        driver.StepFrames(2, 0.25f);
        Assert.Equal("50", roller.text);
        // The sum builds on the pending target, 100 + 100, while the movement starts at the 50
        // shown. That leaves 150 to cover in the new second.
        roller.RollBy(100, 1f);
        Assert.Equal(200.0, roller.GetFinalNum());
        driver.Step(0.25f);
        Assert.Equal("87", roller.text);            // 50 + 0.25 x 150, truncated
        driver.StepFrames(3, 0.25f);
        Assert.Equal("200", roller.text);
    }

    [Fact]
    public void A_zero_roll_time_ends_at_the_next_frame_even_with_the_game_stopped()
    {
        // A stopped game doesn't hold the roll back, since it does not depend on the scaled time.
        Time.TimeScale = 0f;
        roller.RollFromTo(5, 70, 0f);
        Assert.Equal("0", roller.text);             // the start is shown by the next frame, not the call
        driver.Step(0.1f);
        Assert.Equal("70", roller.text);
        Assert.Equal(1f, roller._t);
    }

    [Theory]
    [InlineData(double.NaN, 0L)]
    [InlineData(double.PositiveInfinity, long.MaxValue)]
    [InlineData(double.NegativeInfinity, long.MinValue)]
    [InlineData(1e300, long.MaxValue)]
    [InlineData(-2.9, -2L)]
    public void Script_numbers_become_64_bit_integers_clamped(double v, long want) =>
        Assert.Equal(want, NumberRoller.ToInt64(v));

    [Fact]
    public void Rolls_near_the_ends_of_the_range_saturate()
    {
        // The infinities are clamped to the two ends of the 64-bit range, whose distance of about
        // 1.8e19 does not fit in a long itself. The roll must still land exactly on the upper end.
        roller.RollFromTo(double.NegativeInfinity, double.PositiveInfinity, 1f);
        driver.Step(0.5f);
        driver.StepFrames(3, 0.25f);
        Assert.Equal(long.MaxValue.ToString(), roller.text);
    }
}
