using Engine;
using Hall.Tests.Pools;

namespace Hall.Tests.Games;

public sealed class ReelDisplayTests : ReelTest
{
    /// <summary>Lands a spin on the given symbols (server numbers) and win rows at once.</summary>
    void Land(int[] symbols, params int[][] rows)
    {
        // The order is that of a spin: BeginRoll opens it and takes off the last display's grey,
        // SetFinal hands over the result, and the immediate stop puts that result on the strips.
        Roller.BeginRoll();
        // The win rows go in as one flat array, five numbers to a line: a row from 1 for each
        // column, or 0 for a column the line leaves out.
        Roller.SetFinal(symbols, rows.SelectMany(r => r).ToArray(), new int[0]);
        Roller.ImmediateStopWithMany();
    }

    /// <summary>
    /// Columns differ in length (3, 4, 4, 4, 3), so a grid is written as one array per column and
    /// joined into 18 numbers.
    /// </summary>
    static int[] Grid(params int[][] columns) => columns.SelectMany(c => c).ToArray();

    /// <summary>
    /// A cell without an effect holds null, so the sum counts only the effects present.
    /// </summary>
    int EffectCount => Graphic._itemEffectList.Sum(c => c.Count(o => o != null));

    [Fact]
    public void Two_lines_sharing_a_cell_the_first_decides_it_and_the_second_run_goes_on()
    {
        BuildReel();
        // textures: columns 0 and 1 all 2, column 2 top 2, column 3 top 4 and then 2, column 4 all 6
        Land(Grid(new[] { 3, 3, 3 }, new[] { 3, 3, 3, 3 }, new[] { 3, 6, 6, 6 }, new[] { 5, 3, 6, 6 }, new[] { 7, 7, 7 }),
             new[] { 1, 1, 1, 1, 1 }, new[] { 2, 1, 1, 2, 0 });
        Graphic.ShowEffect(null);
        // Just past the 0.5 second delay, so the whole display is up and no single line is shown
        // yet.
        Driver.StepSeconds(0.55f);
        Assert.Equal(2, Line._lineList.Count);
        // line 1 runs on symbol 2 through columns 0 to 2 and breaks at column 3
        Assert.Equal(2, Graphic._xyiconNumbers[0, 0]);
        Assert.Equal(2, Graphic._xyiconNumbers[1, 0]);
        Assert.Equal(2, Graphic._xyiconNumbers[2, 0]);
        Assert.Equal(4, Graphic._xyiconNumbers[3, 0]);      // off the run: the last template, the symbol noted
        Assert.Equal(2, Graphic._xyiconNumbers[0, 1]);      // line 2's own start
        Assert.Equal(6, Graphic._xyiconNumbers[4, 0]);
        Assert.Equal(2, Graphic._xyiconNumbers[3, 1]);      // line 2 passed over the shared cells and its run went on
        Assert.Equal(7, EffectCount);
        Assert.Equal(Roller._finalCellDic[0][1].SceneObject.GetComponent<RawImage>().Color, Fenlo_ItemRoller.colorGrey);
        Assert.Contains("LineShow", Sounds);
    }

    [Fact]
    public void A_line_without_column_zero_joins_only_wheel_cells_and_a_locked_wheel_shows_another_texture()
    {
        BuildReel();
        // Symbol 1 is texture 0, the wheel, and it tops columns 0 and 1. The line starts on the
        // wheel in column 1 and goes on to row 1 of column 2, where texture 2 lies.
        Land(Grid(new[] { 1, 3, 3 }, new[] { 1, 3, 3, 3 }, new[] { 3, 3, 3, 3 }, new[] { 3, 3, 3, 3 }, new[] { 3, 3, 3 }), new[] { 0, 1, 2, 0, 0 });
        Graphic.ShowWheelLockEffect();
        // Both wheels are locked, though the line does not pass through column 0.
        Assert.Equal(2, Graphic._wheelLockEffectList.Sum(c => c.Count(o => o != null)));
        Assert.Contains("WheelLock", Sounds);
        Graphic.ShowEffect(null);
        Driver.StepSeconds(0.55f);
        Assert.Equal(0, Graphic._xyiconNumbers[1, 0]);       // a locked cell takes the wheel's effect
        Assert.Equal(2, Graphic._xyiconNumbers[2, 1]);       // off the run: symbol 2 is not the first (-1) nor 0

        // a free spin keeps the locks; a wheel landing on a locked cell shows a non-wheel texture
        Graphic.ClearEffect();
        Roller._isFreeTime = true;
        Land(Grid(new[] { 1, 3, 3 }, new[] { 1, 3, 3, 3 }, new[] { 3, 3, 3, 3 }, new[] { 3, 3, 3, 3 }, new[] { 3, 3, 3 }));
        Assert.NotNull(Graphic._wheelLockEffectList[0][0]);
        // The result itself changes, not just the picture: the wheel's 0 gives way to another
        // texture number.
        Assert.NotEqual(0, Graphic._itemResult[0][0]);
        // The Final strip has one cell more than its column shows, so row 0 of the result is found
        // at Row1.
        Assert.NotSame(Graphic._textureList[0], Roller._colFinalList[0].Find("Row1").SceneObject.GetComponent<RawImage>().Texture);
        Assert.Same(Graphic._textureList[Graphic._itemResult[0][0]], Roller._colFinalList[0].Find("Row1").SceneObject.GetComponent<RawImage>().Texture);
        Roller._isFreeTime = false;
        Land(Symbols(2));
        Assert.Equal(0, Graphic._wheelLockEffectList.Sum(c => c.Count(o => o != null)));
    }

    [Fact]
    public void ShowEffect_calls_its_function_after_the_first_showing_then_loops_and_a_second_call_changes_nothing()
    {
        BuildReel();
        Vm.Eval("calls = 0");
        Land(Symbols(3), new[] { 1, 1, 1, 1, 1 }, new[] { 2, 2, 2, 2, 2 });
        Graphic.ShowEffect(Vm.Function("function() calls = calls + 1 end"));
        // Adding 100 makes a call of the second function impossible to mistake for a repeat of the
        // first.
        var other = Vm.Function("function() calls = calls + 100 end");
        Graphic.ShowEffect(other);
        Assert.NotSame(other, Graphic._luaCallBack);
        // The function is due at 0.5 + 1 = 1.5 seconds: 1.45 stops just short of it and 0.1 more
        // passes it.
        Driver.StepSeconds(1.45f);
        Assert.Equal(0.0, Vm.Eval("return calls"));
        Driver.StepSeconds(0.1f);
        Assert.Equal(1.0, Vm.Eval("return calls"));
        Driver.StepSeconds(5f);
        Assert.Equal(1.0, Vm.Eval("return calls"));
        Assert.True(Line._curShowLine >= 0);
        Assert.True(Sounds.Count(s => s == "LineShow") >= 4);   // the whole display and line after line

        Graphic.ClearEffect();
        Assert.Empty(Line._lineList);
        Assert.Empty(Line._particlesList);
        Assert.Equal(0, EffectCount);
        // Counted after the clearing; the 3 seconds that follow would hold several one-second line
        // changes if the display still ran.
        int shows = Sounds.Count(s => s == "LineShow");
        Driver.StepSeconds(3f);
        Assert.Equal(shows, Sounds.Count(s => s == "LineShow"));  // the display stopped
    }

    [Fact]
    public void An_empty_win_list_greys_the_cells_plays_LineShow_calls_back_and_then_waits()
    {
        BuildReel();
        Vm.Eval("calls = 0");
        Land(Symbols(4));
        Graphic.ShowEffect(Vm.Function("function() calls = calls + 1 end"));
        Driver.StepSeconds(4f);
        Assert.Equal(1.0, Vm.Eval("return calls"));
        Assert.Single(Sounds, "LineShow");
        Assert.Equal(Fenlo_ItemRoller.colorGrey, Roller._finalCellDic[4][3].SceneObject.GetComponent<RawImage>().Color);
        Roller.BeginRoll();   // the next spin takes the grey off
        Assert.Equal(Color.white, Roller._finalCellDic[4][3].SceneObject.GetComponent<RawImage>().Color);
    }

    [Fact]
    public void The_fast_roll_effect_plays_its_sound_once_for_two_switches_on_and_the_blur_follows_the_column()
    {
        BuildReel();
        Graphic.SetSpecialEffect(3, true);
        Graphic.SetSpecialEffect(3, true);
        Assert.Single(Sounds, "ColFastRoll");
        Graphic.SetSpecialEffect(3, false);
        Assert.False(Graphic._specialEffectList[3].ActiveSelf);

        Graphic.SetColBlur(1, 0.5f);
        Assert.Equal(4, Graphic._materialList[1].GetInt("_Iteration"));    // 1 + 0.5 x 7 = 4.5, truncated
        // Unclamped, 1 + 3 x 7 would give 22; the amount is held at 1, which gives the full 8.
        Graphic.SetColBlur(1, 3f);
        Assert.Equal(8, Graphic._materialList[1].GetInt("_Iteration"));
        Graphic.FinishBlur(1);
        Assert.Equal(1, Graphic._materialList[1].GetInt("_Iteration"));
        // With blur switched off, an amount that would give 8 leaves the count at 1, and the cells
        // carry no material.
        Graphic.UseBlurEffect = false;
        Graphic.SetColBlur(1, 1f);
        Assert.Equal(1, Graphic._materialList[1].GetInt("_Iteration"));
        Assert.Null(Roller._colTempList[1].Find("Row0").SceneObject.GetComponent<RawImage>().Material);
    }

    [Fact]
    public void The_whole_display_rides_the_pool_and_a_line_by_line_cell_restarts_its_effect()
    {
        BuildReel();
        Land(Symbols(3), new[] { 1, 1, 1, 1, 1 });
        Graphic.ShowEffect(null);
        // Past the change at 1.5 seconds from the whole display to single lines, where a cell that
        // already has its effect gets a Replay trigger.
        Driver.StepSeconds(1.6f);
        var fx = Graphic._itemEffectList[2][0];
        Assert.True(fx.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Contains(FakeAnimator.Triggers, t => t.StartsWith(fx.Name) && t.EndsWith(":Replay"));
        Assert.Equal(Layout.GetLinePosition(2, 0), fx.Transform.localPosition);
    }
}
