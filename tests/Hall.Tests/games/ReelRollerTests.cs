/*
 * Runs spins of a five-column reel frame by frame and checks how many passes the columns make,
 * where the final strips land, which sounds play and when the spin counts as ended. Spin drives
 * one spin to its end and returns the passes; the other tests call BeginRoll and SetFinal
 * themselves, then step the driver or use the immediate stops. BuildReel comes first in a test,
 * because Roller and Graphic are used straight after it. RollFinished is put back to 0 before a
 * second spin, since Spin loops while it is 0 and then expects 1.
 */
using Engine;

namespace Hall.Tests.Games;

public sealed class ReelRollerTests : ReelTest
{
    /// <summary>Steps a spin to its end; SetFinal comes once column 0 has ended <paramref name="resultAfter"/> passes. Gives each column's passes.</summary>
    int[] Spin(int resultAfter, int[] wheel = null, bool free = false, Action<int> eachFrame = null)
    {
        Roller._isFreeTime = free;
        Roller.BeginRoll();
        var passes = new int[5];
        // The interpolation seen on the previous frame. A stopped column gets 2, which is above 1,
        // so the check below skips it for the rest of the spin.
        var last = new float[5];
        bool sent = false;
        // The frame cap turns a reel that never ends into a failed assertion below instead of an
        // endless loop.
        for (int frame = 0; frame < 20000 && RollFinished == 0; frame++)
        {
            // Checked before the step, so with resultAfter 0 the result is in before the first
            // frame moves.
            if (!sent && passes[0] >= resultAfter)
            {
                Roller.SetFinal(Symbols(3), new int[0], wheel ?? new int[0]);
                sent = true;
            }
            Driver.Step();
            for (int c = 0; c < 5; c++)
            {
                float t = Roller._interpolation[c];
                if (last[c] > 1f) continue;   // stopped
                // A value lower than the last one means the column wrapped, for example 0.9 then
                // 0.1, and ended a pass. The final pass may show no such drop, so the finish flag
                // counts it.
                if (t < last[c] || Roller._rollFinish[c]) passes[c]++;
                last[c] = Roller._rollFinish[c] ? 2f : t;
            }
            eachFrame?.Invoke(frame);
        }
        Assert.Equal(1, RollFinished);
        return passes;
    }

    [Theory]
    [InlineData(0, 2)]   // the result is there from the start
    [InlineData(2, 2)]   // during the third pass
    [InlineData(3, 4)]   // during the fourth pass
    [InlineData(5, 6)]
    public void Each_column_stops_after_its_passes_plus_the_waiting_ones(int resultAfter, int extra)
    {
        BuildReel(speed: 6f);
        var passes = Spin(resultAfter);
        // The base counts grow by two per column. A result sent after three passes of column 0
        // adds 4 to all five, giving 8, 10, 12, 14 and 16.
        Assert.Equal(new[] { 4, 6, 8, 10, 12 }.Select(r => r + extra), passes);
        Assert.Equal(5, Sounds.Count(s => s == "ColStop"));
        Assert.DoesNotContain("ColFastRoll", Sounds);
    }

    [Fact]
    public void A_wheel_extends_the_last_three_columns_by_the_free_or_the_ordinary_counts()
    {
        BuildReel(speed: 8f);
        Assert.Equal(new[] { 6, 8, 10, 12, 14 }, Spin(0, new[] { 2, 1 }));        // a 2 before the 1: wheel mode, no extra
        RollFinished = 0;
        // Against the 6, 8, 10, 12, 14 of the spin above, the free counts add 4, 12 and 14 to the
        // last three columns; the first two keep their passes.
        Assert.Equal(new[] { 6, 8, 14, 24, 28 }, Spin(0, new[] { 1, 2 }, free: true));
        Assert.DoesNotContain("ColFastRoll", Sounds);
    }

    [Fact]
    public void Column_three_lights_its_fast_roll_once_after_column_two_stopped_and_goes_dark_when_it_stops()
    {
        BuildReel(speed: 8f);
        var special = Graphic._specialEffectList[3];
        bool litBeforeTwoStopped = false, lit = false;
        // The callback runs after the driver's step, so it sees the effect and the finish flags of
        // the same frame.
        var passes = Spin(0, new[] { 1, 2 }, eachFrame: _ =>
        {
            if (special.ActiveSelf && !Roller._rollFinish[2]) litBeforeTwoStopped = true;
            lit |= special.ActiveSelf;
        });
        // The ordinary counts add 10, 30 and 32 to the last three columns, far more than the free
        // ones.
        Assert.Equal(new[] { 6, 8, 20, 42, 46 }, passes);
        Assert.True(lit);
        Assert.False(litBeforeTwoStopped);
        Assert.False(special.ActiveSelf);
        Assert.Single(Sounds, "ColFastRoll");
    }

    [Fact]
    public void The_final_strip_lands_on_the_result_and_a_second_result_is_logged_and_dropped()
    {
        BuildReel(speed: 6f);
        // Eighteen symbols, 1 to 8 repeating, so neighbouring cells differ and a shifted or
        // swapped cell shows up as the wrong texture.
        var result = Enumerable.Range(0, 18).Select(i => 1 + i % 8).ToArray();
        Roller.BeginRoll();
        Roller.SetFinal(result, new[] { 1, 1, 1, 1, 1, 2, 2 }, new int[0]);
        Roller.SetFinal(Symbols(5), new int[0], new int[0]);
        Assert.Contains(Lines(LogLevel.Error), l => l == "服务器多次返回结果");
        Driver.StepFrames(2000);
        Assert.Equal(1, RollFinished);
        // Runs on across the columns, because the result is one flat list filled column by column.
        // Symbols count from 1 and textures from 0, hence the minus 1 below.
        int next = 0;
        for (int c = 0; c < 5; c++)
        {
            var final = Roller._colFinalList[c];
            // Starts at 1 because the cells are found by the names Row1, Row2 and so on, one fewer
            // than the strip's children.
            for (int k = 1; k < final.childCount; k++)
                Assert.Same(Graphic._textureList[result[next++] - 1], final.Find("Row" + k).SceneObject.GetComponent<RawImage>().Texture);
            Assert.Equal(0f, final.localPosition.y, 3);   // in the window
        }
        Assert.Single(Graphic._showResult);                  // seven values: one row of five
    }

    [Fact]
    public void A_short_or_out_of_range_result_is_refused_before_it_is_taken_so_a_corrected_one_lands()
    {
        BuildReel(speed: 6f);
        Roller.BeginRoll();
        Assert.Throws<IndexOutOfRangeException>(() => Roller.SetFinal(new int[17], new int[0], new int[0]));
        Assert.Throws<IndexOutOfRangeException>(() => Roller.SetFinal(Symbols(9), new int[0], new int[0]));   // 8 textures
        // Still unset after both refusals; otherwise the next SetFinal would count as a second
        // result and be dropped.
        Assert.False(Roller._getResult);
        Roller.SetFinal(Symbols(4), new int[] { 1, 2, 3, 4 }, new int[0]);
        Assert.Empty(Graphic._showResult);                   // four values: no row
        Driver.StepFrames(2000);
        Assert.Equal(1, RollFinished);
        // Symbol 4 is stored as index 3.
        Assert.All(Graphic._itemResult.SelectMany(c => c), s => Assert.Equal(3, s));
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l == "服务器多次返回结果");
    }

    [Fact]
    public void ImmediateStop_caps_odd_counts_at_three_and_even_at_two_once_per_spin_and_only_two_columns_in_wheel_mode()
    {
        BuildReel();
        Roller.BeginRoll();
        // Covers the cases: 5 and 7 are odd and drop to 3, 4 and 12 are even and drop to 2, and 1
        // is already under its cap.
        Roller._rollCount = new[] { 5, 4, 1, 7, 12 };
        Roller.ImmediateStop();
        Assert.Equal(new[] { 3, 2, 1, 3, 2 }, Roller._rollCount);
        // Raised again by hand to show that a second call in the same spin caps nothing.
        Roller._rollCount[0] = 9;
        Roller.ImmediateStop();
        Assert.Equal(9, Roller._rollCount[0]);

        RollFinished = 0;
        // The first spin was left midway, so the flag is cleared by hand before BeginRoll starts
        // another.
        Roller._canRoll = false;
        Roller.BeginRoll();
        Roller.SetFinal(Symbols(2), new int[0], new[] { 1 });
        Roller._rollCount = new[] { 5, 4, 7, 7, 12 };
        Roller.ImmediateStop();
        Assert.Equal(new[] { 3, 2, 7, 7, 12 }, Roller._rollCount);
    }

    [Fact]
    public void ImmediateStopWithMany_waits_for_the_result_and_in_wheel_mode_stops_in_three_steps()
    {
        BuildReel();
        Roller.BeginRoll();
        Roller.ImmediateStopWithMany();
        Assert.DoesNotContain(true, Roller._rollFinish);
        Roller.SetFinal(Symbols(1), new int[0], new[] { 1 });
        Roller.ImmediateStopWithMany();
        Assert.Equal(new[] { true, true, false, false, false }, Roller._rollFinish);
        // A frame passes between the first two stops but none between the second and third, so the
        // steps follow the calls and not the frames.
        Driver.Step();
        Roller.ImmediateStopWithMany();
        Assert.Equal(new[] { true, true, true, false, false }, Roller._rollFinish);
        Assert.Equal(0, RollFinished);
        Roller.ImmediateStopWithMany();
        Assert.All(Roller._rollFinish, Assert.True);
        Assert.Equal(1, RollFinished);
        Driver.StepFrames(5);
        // A call after the end must not report the spin as finished a second time.
        Roller.ImmediateStopWithMany();
        Assert.Equal(1, RollFinished);
        // symbol 0 is the wheel: every cell got its wheel effect
        Assert.Equal(18, Graphic._wheelEffectList.Sum(c => c.Count(o => o != null)));
    }

    [Fact]
    public void The_wheel_sound_is_marked_only_when_its_slot_is_set_and_plays_once_per_column()
    {
        BuildReel(speed: 6f);
        // With the slot empty the spin must still run through, and the columns must not be marked
        // as having played.
        Fenlo.CallLuaFunc.PlayAudioEffect = null;
        Roller.BeginRoll();
        Roller.SetFinal(Symbols(1), new int[0], new[] { 1 });
        Driver.StepFrames(2000);
        Assert.DoesNotContain(true, Roller._alreadyPlayWheelAudio);
        Fenlo.CallLuaFunc.PlayAudioEffect = Sounds.Add;
        RollFinished = 0;
        Roller.BeginRoll();
        Roller.SetFinal(Symbols(1), new int[0], new[] { 1 });
        Driver.StepFrames(2000);
        Assert.Equal(5, Sounds.Count(s => s == "WheelAppear"));
    }
}
