/*
 * Checks the parts around a spinning reel one at a time: paylines and their particles, easing
 * curves, coin flights, the turntable, the pool manager, screen scaling, script access and the bet
 * slider. A test builds the full reel or a single object, steps simulated frames and compares
 * positions, counters or recorded triggers with numbers worked out by hand. Objects are mostly
 * kept inactive until their fields are set, because activation starts their components. Lua
 * callbacks write to globals that the test reads back as doubles. Both classes sit in one xUnit
 * collection, so they don't run side by side on the static hooks.
 */
using Engine;
using Engine.Events;
using Engine.UI;
using Hall.Tests.Pools;
using HallCore;

namespace Hall.Tests.Games;

/// <summary>The slots' layout and paylines, eases, coin flights, turntable, manager and slider.</summary>
[Collection(PoolTest.Collection)]
public sealed class ReelPartsTests : ReelTest
{
    /// <summary>
    /// Five columns and an edge point at either side make seven points, joined by six segments.
    /// Column 0 lies at -320; the left edge is half a column further out, at -400, and the offset
    /// of 20 brings it in to -380.
    /// </summary>
    [Fact]
    public void A_five_column_line_has_seven_points_level_ends_and_rises_half_a_row_into_the_middle_columns()
    {
        BuildReel();
        Line.DrawLine(new[] { 1, 1, 1, 1, 1 });
        var p = Line._pointList[0];
        var segs = Line._lineList[0];
        Assert.Equal(7, p.Count);
        Assert.Equal(6, segs.Count);
        Assert.Equal(new Vector3(20f - 400f, 140f, 0f), p[0]);
        Assert.Equal(new Vector3(-320f, 140f, 0f), p[1]);
        Assert.Equal(new Vector3(-160f, 210f, 0f), p[2]);            // 1.5 rows up in the middle columns
        Assert.Equal(0f, segs[0].localEulerAngles.z, 3);
        // From column 0 to column 1 the line goes 160 across and 70 up, which makes about 23.63
        // degrees and a length of about 174.64. The factor 57.29578 turns radians into degrees.
        Assert.Equal(MathF.Atan(70f / 160f) * 57.29578f, segs[1].localEulerAngles.z, 3);
        Assert.Equal(MathF.Sqrt(160 * 160 + 70 * 70), ((RectTransform)segs[1]).sizeDelta.x, 3);
        Assert.Equal(p[6].y, p[5].y);

        Line.DrawLine(new[] { 3, 4, 4, 4, 3 });
        // Hiding keeps a line's segments and points and only moves the segments to Park. ShowLine
        // puts segment i back on point i, hence Take(6): the seventh point is an end and starts no
        // segment.
        Line.HideAll();
        Assert.All(Line._lineList.SelectMany(l => l), s => Assert.Equal(Fenlo_ItemLine.Park, s.localPosition));
        Line.ShowLine(1);
        Assert.Equal(Line._pointList[1].Take(6), Line._lineList[1].Select(s => s.localPosition));
        Assert.All(Line._lineList[0], s => Assert.Equal(Fenlo_ItemLine.Park, s.localPosition));
        // Showing one line parks the other, so a caller need not call HideAll in between.
        Line.ShowLine(0);
        Assert.All(Line._lineList[1], s => Assert.Equal(Fenlo_ItemLine.Park, s.localPosition));
        // Two lines are drawn, so 1 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => Line.ShowLine(2));
    }

    [Fact]
    public void Particles_for_all_lines_spawn_once_per_line_and_run_along_them()
    {
        BuildReel();
        // -1 stands for all lines; with none drawn yet the call has to pass without spawning or
        // failing.
        Line.ShowParticles(-1, false);
        Assert.Empty(Line._particlesList);
        Line.DrawLine(new[] { 1, 1, 1, 1, 1 });
        Line.DrawLine(new[] { 2, 2, 2, 2, 2 });
        Line.ShowParticles(-1, false);
        // The repeat finds particles already out for both lines, so the count stays at one per
        // line.
        Line.ShowParticles(-1, false);
        Assert.Equal(2, Line._particlesList.Count);
        Line.SetMotionTime(7f);                                   // one segment a second
        Driver.StepSeconds(0.5f);
        var pts = Line._pointList[1];
        // Half a second covers half of the first segment, which runs from x = -380 to -320, so
        // about -350 is expected. Precision 0 compares whole units and leaves room for the frame
        // step.
        Assert.Equal(pts[0].x + (pts[1].x - pts[0].x) * 0.5f, Line._particlesList[1].localPosition.x, 0);
        Driver.StepSeconds(7f);
        Assert.False(Line._showParticles);
        Line.ClearEffect();
        Assert.Empty(Line._particlesList);
        Assert.Same(Manager.Transform, Manager.Transform.Find("Particles(Clone)")?.parent);  // back under the manager
    }

    [Fact]
    public void The_line_slot_grid_and_its_segment_store_of_150()
    {
        var holder = new SceneObject("LineSlot");
        holder.SetActive(false);
        var line = holder.AddComponent<Quarn_ItemLine>();
        // The prefab has to be set before the holder is activated, because the store makes its 150
        // copies of it during activation.
        line._linePrefab = Template("QSeg", rect: true);
        line._particlesPrefab = Template("QFx");
        var store = holder.AddComponent<Quarn_LinesManager>();
        holder.SetActive(true);
        Driver.Step();
        // Column 0 to column 4 spans 648 and row 0 to row 2 spans 300, on average 162 by 150 a
        // step, and the grid is not centred on 0. Columns -1 and 5 name the two edges, at 400
        // either side.
        Assert.Equal(new Vector3(-325f, 143f, 0f), line.GetLinePosition(0, 0));
        Assert.Equal(new Vector3(323f, -157f, 0f), line.GetLinePosition(4, 2));
        Assert.Equal(-400f, line.GetLineEdgePosition(-1, 0).x);
        Assert.Equal(400f, line.GetLineEdgePosition(5, 0).x);
        Assert.Equal(150, store.m_linesList.Count);
        // This take and the 149 in the loop use up the store. The one after them finds nothing
        // free and adds a segment, so the list grows to 151.
        var first = store.GetLinesFromPool(line._linePrefab, holder.Transform);
        for (int i = 1; i < 150; i++) store.GetLinesFromPool(line._linePrefab, holder.Transform);
        store.GetLinesFromPool(line._linePrefab, holder.Transform);
        Assert.Equal(151, store.m_linesList.Count);
        // Giving all segments back frees them without dropping them: the same first one is handed
        // out again, and 151 takes now fit without growing the list.
        store.RemoveAllLinesFromPool();
        Assert.Same(first, store.GetLinesFromPool(line._linePrefab, holder.Transform));
        for (int i = 1; i < 151; i++) store.GetLinesFromPool(line._linePrefab, holder.Transform);
        Assert.Equal(151, store.m_linesList.Count);

        // a second store still makes its segments, then goes and takes them with it; the first stays
        var other = new SceneObject("Other");
        other.SetActive(false);
        other.AddComponent<Quarn_ItemLine>()._linePrefab = line._linePrefab;
        var second = other.AddComponent<Quarn_LinesManager>();
        other.SetActive(true);
        Assert.Equal(150, second.m_linesList.Count);
        // Copied, so that the segments can still be checked once their store is gone.
        var made = second.m_linesList.ToList();
        // The clean-up is checked in two stages: the second store is gone after this frame, its
        // segments after the next.
        Driver.Step();
        Assert.Same(store, Quarn_LinesManager.Instance);
        Assert.True(second.IsDestroyed);
        Driver.Step();
        Assert.All(made, t => Assert.True(t.IsDestroyed));
    }

    [Fact]
    public void The_line_slot_reveals_a_shown_line_segment_by_segment_and_loops_when_asked()
    {
        var holder = new SceneObject("LineSlot");
        holder.SetActive(false);
        var line = holder.AddComponent<Quarn_ItemLine>();
        line._linePrefab = Template("QSeg", rect: true);
        holder.AddComponent<Quarn_LinesManager>();
        holder.SetActive(true);
        Driver.Step();
        line.DrawLine(new[] { 1, 2, 3, 2, 1 });
        line.ShowLine(0, true);
        Assert.All(line._lineList[0], s => Assert.Equal(0f, s.localScale.x));
        // The first segment is done at 0.25 seconds, and the second has had 0.15 of its 0.25
        // seconds, so it is only partly drawn.
        Driver.StepSeconds(0.4f);                                  // speed 4: one segment a quarter second
        Assert.Equal(Vector3.one, line._lineList[0][0].localScale);
        Assert.True(line._lineList[0][1].localScale.x is > 0f and < 1f);
        // 1.6 seconds in all is more than one pass of six segments, 6 x 0.25 = 1.5, so a line
        // still showing must have started over.
        Driver.StepSeconds(1.2f);
        Assert.True(line._showLine);                               // looped
        line.ShowLine(0, false);
        // Again longer than the 1.5 seconds of a pass, this time with looping off, so the reveal
        // has ended.
        Driver.StepSeconds(2f);
        Assert.False(line._showLine);
    }

    [Theory]
    [InlineData("QuadEaseIn", 0.125f, 0.125f)]
    [InlineData("QuadEaseOut", 0.75f, 0.75f)]
    [InlineData("BackEaseOut", 1.0876975f, 1.0876975f)]
    [InlineData("BackEaseIn", -0.15f, -0.0876975f)]
    [InlineData("ElasticEaseOut", 1.03125f, 1.03125f)]
    [InlineData("ExpoEaseOut", 0.96875f, 0.96875f)]
    public void The_eases_at_one_half(string name, float reel, float line)
    {
        // Both classes use the same method names, so one lookup by name serves them both. At one
        // half they agree in each row but BackEaseIn, which is why the table carries a value for
        // either class.
        float F(Type t) => (float)t.GetMethod(name).Invoke(null, new object[] { 0.5f });
        Assert.Equal(reel, F(typeof(Fenlo_EaseFunc)), 5);
        Assert.Equal(line, F(typeof(Quarn_EaseFunc)), 5);
        // The ends are checked apart because the usual exponential curve, 1 - 2^(-10t), gives
        // 0.96875 at one half but only about 0.99902 at 1. An exact 1 needs a case of its own, or
        // a motion would stop just short of its aim.
        Assert.Equal(0f, Quarn_EaseFunc.ElasticEaseOut(0f));
        Assert.Equal(1f, Quarn_EaseFunc.ElasticEaseOut(1f));
        Assert.Equal(1f, Quarn_EaseFunc.ExpoEaseOut(1f));
        Assert.Equal(0f, Quarn_EaseFunc.ExpoEaseOut(0f));
    }

    /// <summary>
    /// Call BuildReel first: its manager holds the pool that the coins come from and return to. The
    /// aim carries a FakeAnimator because arriving coins fire a Scale trigger there.
    /// </summary>
    Fenlo_CoinEffect Coins(out Transform aim)
    {
        var fx = new SceneObject("Coins");
        fx.SetActive(false);
        var effect = fx.AddComponent<Fenlo_CoinEffect>();
        var coin = Template("Coin");
        coin.AddComponent<Fenlo_CoinMotion>();
        coin.AddComponent<RawImage>();
        effect.coinPrefab = coin;
        effect.baseNode = new SceneObject("Base").Transform;
        aim = new SceneObject("Aim").Transform;
        aim.SceneObject.AddComponent<FakeAnimator>();
        aim.position = new Vector3(300f, 200f, 0f);
        effect.aimNode = aim;
        fx.SetActive(true);
        return effect;
    }

    [Fact]
    public void A_coin_run_calls_its_function_once_fires_Scale_per_coin_and_two_runs_keep_their_own_coins()
    {
        BuildReel();
        var effect = Coins(out _);
        Vm.Eval("calls = {}");
        effect.ActiveEffect(3, 0.1f, 0.2f, Vm.Function("function() calls[#calls + 1] = 'a' end"));
        Driver.StepSeconds(0.35f);
        // This run starts 0.35 seconds after the first. Each has to finish on its own count of
        // coins, so 'a' and 'b' come once each, and 3 + 2 coins make the five Scale triggers.
        effect.ActiveEffect(2, 0.1f, 0.2f, Vm.Function("function() calls[#calls + 1] = 'b' end"));
        Assert.Equal(2, effect._coinNum);                          // the fields show the latest run
        Driver.StepSeconds(5f);
        Assert.Equal("a,b", Vm.Eval("return table.concat(calls, ',')"));
        Assert.Equal(5, FakeAnimator.Triggers.Count(t => t == "Aim:Scale"));
        Assert.Empty(effect.Transform.GetComponentsInChildren<Fenlo_CoinMotion>());   // every coin went back to the pool

        // A run of no coins has no last arrival to report, so its function is not called and the
        // count stays at 2.
        effect.ActiveEffect(0, 0.1f, 0.2f, Vm.Function("function() calls[#calls + 1] = 'c' end"));
        Driver.StepSeconds(2f);
        Assert.Equal(2.0, Vm.Eval("return #calls"));
    }

    [Fact]
    public void A_coin_told_to_fly_during_its_burst_jumps_to_its_burst_target_and_tints_from_its_base_colour()
    {
        BuildReel();
        var effect = Coins(out _);
        // With 100 as the third argument the single coin is still out after a frame, so the test
        // can take hold of it and drive it by hand.
        effect.ActiveEffect(1, 0f, 100f, null);
        Driver.Step();
        var coin = effect.Transform.GetComponentsInChildren<Fenlo_CoinMotion>().Single();
        // The colours have to be set before Expand, which tints the material from _baseColor as
        // the burst begins.
        coin._baseColor = Color.red;
        coin._aimColor = Color.blue;
        coin.Expand(Vector3.zero, new Vector3(300, 0, 0), null);
        Assert.Equal(Color.red, coin._material.GetColor("_TintColor"));
        var target = coin._curAimPos;
        // The burst target is not a fixed point, so only its range is checked: y from 40 - 120 =
        // -80 up to 160.
        Assert.InRange(target.y, 40f - 120f, 160f);
        // The flight takes the burst target as its start, wherever the burst had got to, so a
        // frame later the coin is within 10 units of that target.
        coin.Motion();
        Assert.Equal(target, coin._basePos);
        Driver.Step();
        Assert.True(Vector3.Distance(coin.Transform.localPosition, target) < 10f);
    }

    [Fact]
    public void The_line_slot_reuses_its_15_coins_skips_a_coin_when_all_fly_and_calls_its_function_once()
    {
        var fx = new SceneObject("LineCoins");
        fx.SetActive(false);
        var effect = fx.AddComponent<Quarn_CoinEffect>();
        var coin = Template("LineCoin");
        // Slow enough that no coin is back within the first half second; the last 5 of the 20
        // asked for then find none free.
        coin.AddComponent<Quarn_CoinMotion>()._moveSpeed = 0.5f;
        effect.coinPrefab = coin;
        effect.baseNode = new SceneObject("Base").Transform;
        effect.aimNode = new SceneObject("Aim").Transform;
        effect.aimNode.SceneObject.AddComponent<FakeAnimator>();
        fx.SetActive(true);
        Driver.Step();
        Assert.Equal(15, effect.coins.Count);
        Assert.All(effect.coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Vm.Eval("calls = 0");
        effect.ActiveEffect(20, 0.01f, Vm.Function("function() calls = calls + 1 end"));
        Driver.StepSeconds(0.5f);
        // The counter reaches 0 although only 15 coins flew, so skipped coins are counted off as
        // well.
        Assert.Equal(0, effect._coinNum);
        Assert.All(effect.coins, c => Assert.True(c.SceneObject.ActiveSelf));   // 15 in flight, 5 skipped
        Driver.StepSeconds(4f);
        Assert.Equal(1.0, Vm.Eval("return calls"));
        // Only coins that flew trigger the aim, and the function's single call does not wait for
        // the five that were skipped.
        Assert.Equal(15, FakeAnimator.Triggers.Count(t => t == "Aim:Scale"));
        Assert.Equal(15, effect.coins.Count);
        Assert.All(effect.coins, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Twelve blocks of 30 degrees make a full turn. The set function runs just before activation,
    /// so a test's own values are in place when the roller starts up.
    /// </summary>
    Fenlo_CircleRoller Wheel(Fenlo_CircleRoller.Direction dir, Action<Fenlo_CircleRoller> set = null)
    {
        var o = new SceneObject("Wheel");
        o.SetActive(false);
        var w = o.AddComponent<Fenlo_CircleRoller>();
        w._blockCount = 12; w._perRollAngle = 30; w._orgRollCount = 12; w._orgRollSpeed = 4f;
        w._orgMiddleSpeedMul = 2f; w._orgLastSecondSpeedMul = 1.5f; w._orgEndSpeedMul = 1f;
        w._direct = dir;
        set?.Invoke(w);
        o.SetActive(true);
        return w;
    }

    static float Delta(float a, float b)
    {
        // The remainder keeps the sign of b - a, so the result is folded into -180 to 180 to give
        // the short way round: 350 to 10 gives -340, then +20. This holds only while the wheel
        // turns less than half a circle between two readings.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Runs a spin to its landing and gives the total turn, following the angle frame by frame.</summary>
    float Turn(Fenlo_CircleRoller w, int final, int frames = 3000)
    {
        float total = 0f, last = w.Transform.localEulerAngles.y;
        w.OnStartRoll(final);
        // A landing clears _canRoll and ends the loop. The frame limit keeps a wheel that never
        // lands from hanging the test, and the assertion below then fails it.
        for (int i = 0; i < frames && w._canRoll; i++)
        {
            Driver.Step();
            float y = w.Transform.localEulerAngles.y;
            total += Delta(last, y);
            last = y;
        }
        Assert.False(w._canRoll);
        return total;
    }

    [Fact]
    public void The_turntable_lands_on_the_block_asked_for_clockwise_and_anticlockwise()
    {
        var landed = new List<string>();
        // Dispose does not clear this static hook, so the finally below does, even when an
        // assertion fails.
        Fenlo.CallLuaFunc.CircleRollFinish = landed.Add;
        try
        {
            var w = Wheel(Fenlo_CircleRoller.Direction.clockwise);
            // GetLastRoundDeltaY reads _finalNum before any roll has set it, so the test fills it
            // in. From block 1 to block 4 it is 1 - 4 + 12 = 9 blocks, or 270 degrees.
            w._finalNum = 4;
            Assert.Equal((1 - 4 + 12) * 30f, w.GetLastRoundDeltaY());
            // The 12 roll steps of 30 degrees make the first 360, and the last round adds 270, so
            // the wheel turns 630 in all.
            Assert.Equal(360f + 270f, Turn(w, 4), 1);
            Assert.Equal(4, w._currentNum);
            Assert.Equal(new[] { "Wheel" }, landed);

            var back = Wheel(Fenlo_CircleRoller.Direction.anticlockwise);
            Assert.Equal(-360f - 360f, Turn(back, 1), 1);            // the block it shows: a full turn more
            Assert.Equal(2, landed.Count);
        }
        finally { Fenlo.CallLuaFunc.CircleRollFinish = null; }
    }

    [Fact]
    public void A_turntable_without_blocks_steps_or_stages_logs_once_and_never_writes_NaN()
    {
        // Dividing by zero in float arithmetic throws nothing and gives NaN or infinity, which
        // would then stay in the wheel's angle. IsFinite rejects both.
        var w = Wheel(Fenlo_CircleRoller.Direction.clockwise, x => { x._blockCount = 0; x._orgSpeedUpCount = 0; });
        w.OnStartRollToLBTurnTable();
        Turn(w, 3);
        Assert.True(float.IsFinite(w.Transform.localEulerAngles.y));
        var z = Wheel(Fenlo_CircleRoller.Direction.clockwise, x => x._perRollAngle = 0);
        z.OnStartRollToLBTurnTable();
        z.OnStartRollToLBTurnTable();
        Assert.False(z._isSpeedUp);
        // Two wheels started twice each make four starts but only three warnings, so a start does
        // not always log again.
        Assert.Equal(3, Lines(LogLevel.Warning).Count(l => l.StartsWith("Fenlo_CircleRoller")));
    }

    [Fact]
    public void A_panel_In_over_half_a_second_snaps_to_its_aim_on_the_33rd_frame()
    {
        var o = new SceneObject("Panel");
        o.SetActive(false);
        var m = o.AddComponent<Fenlo_CircleMotion>();
        m.aimPos = new Vector3(0, 100, 0);
        o.SetActive(true);
        Driver.Step();
        m.In(0.5f);
        Driver.StepFrames(32);
        Assert.NotEqual(100f, o.Transform.localPosition.y);
        // 1.024 over 32 frames is 0.032 a frame, a 0.016 second frame divided by the 0.5 second
        // duration. The 32nd frame takes _t past 1, but the position is set to the aim only on the
        // frame after.
        Assert.Equal(1.024f, m._t, 4);
        Driver.Step();
        Assert.Equal(100f, o.Transform.localPosition.y);
    }

    [Fact]
    public void Preload_goes_through_its_list_one_frame_apart_and_calls_back_at_the_end()
    {
        var mo = new SceneObject("M");
        mo.SetActive(false);
        Track(mo.AddComponent<Fenlo_SpawnPool>());
        var gm = mo.AddComponent<Fenlo_GameManager>();
        mo.SetActive(true);
        Driver.Step();
        Vm.Eval("done = 0");
        gm.Preload(Vm.Function("function() done = done + 1 end"));
        Assert.Equal(1.0, Vm.Eval("return done"));                 // an empty list: within the call
        gm.StopPreload();
        foreach (var n in new[] { "A", "B", "C" }) gm._preLoadList.Add(new fenlo_PreLoadObject { prefab = Template(n), size = 1 });
        // This function adds 10 where the first added 1, so the total tells which of them ran.
        gm.Preload(Vm.Function("function() done = done + 10 end"));
        var pools = gm._spawnPool._perPrefabPoolOptions;
        // The first pool is made within the call and each frame adds another. The function waits
        // one more frame after the third pool, so done is still 1 there and 1 + 10 = 11 a step
        // later.
        Assert.Single(pools);
        Driver.Step();
        Assert.Equal(2, pools.Count);
        Driver.Step();
        Assert.Equal(3, pools.Count);
        Assert.Equal(1.0, Vm.Eval("return done"));
        Driver.Step();
        Assert.Equal(11.0, Vm.Eval("return done"));

        var parent = new SceneObject("Holder").Transform;
        var a = gm.GetObjectFromPool(gm._preLoadList[0].prefab, parent);
        // With true the returned object stays under the parent it was given; with false, as for b,
        // it goes back under the manager.
        gm.RemoveObjectToPool(a, true);
        Assert.Same(parent, a.Transform.parent);
        var b = gm.GetObjectFromPool(gm._preLoadList[1].prefab, parent);
        gm.RemoveObjectToPool(b, false);
        Assert.Same(gm.Transform, b.Transform.parent);
        gm.StopPreload();
        var c = gm.GetObjectFromPool(gm._preLoadList[2].prefab, parent);
        gm.RemoveObjectToPool(c, false);
        Driver.Step();
        Assert.True(c.IsDestroyed);                                // pooling off: made and destroyed
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1600, 1200, 0.75f)]
    public void The_scale_factor_follows_screens_narrower_than_16_by_9(int w, int h, float k)
    {
        // The screen's ratio is measured against 16 / 9 and held at 1: 1600 / 1200 is 1.3333, and
        // divided by 1.7778 that gives 0.75, while 2340 by 1080 is wider and stays at 1.
        Screen.SetResolution(w, h, false);
        Assert.Equal(k, Fenlo_Tool.CalculateScaleFactor(), 4);
        Assert.Equal(k, Fenlo_Tool.GetScaleFactor(), 4);
        // Worked out afresh, a square screen would give 0.5625. Each row of the theory begins a
        // new run in the base constructor, so no row sees the factor of another.
        Screen.SetResolution(800, 800, false);
        Assert.Equal(k, Fenlo_Tool.GetScaleFactor(), 4);          // cached for the run
    }
}

/// <summary>The slots as the scripts reach them, and the bet slider.</summary>
[Collection(PoolTest.Collection)]
public sealed class ReelScriptTests : ReelTest
{
    [Fact]
    public void Scripts_pick_the_layout_form_by_its_arguments_and_reach_the_helpers_by_both_names()
    {
        BuildReel();
        Vm.SetGlobal("layout", Layout);
        Vm.SetGlobal("line", Line);
        Vm.SetGlobal("fx", Graphic._itemEffectPrefab[0]);
        // Two numbers set the spacing and move the columns, so column 0 goes to (0 - 2) x 200 =
        // -400; an object followed by two numbers is placed at that column and row instead.
        Vm.Eval("layout:AdjustPos(200, 100) return true");
        Assert.Equal(200f, Layout._xDelta);
        Assert.Equal(new Vector3(-400f, 0f, 0f), Roller._colList[0].localPosition);
        Vm.Eval("layout:AdjustPos(fx, 1, 0) return true");
        Assert.Equal(Layout.GetLinePosition(1, 0), Graphic._itemEffectPrefab[0].Transform.localPosition);
        // One argument or four fit neither form, and the script gets an error that names the
        // method.
        Assert.Contains("invalid arguments to method: Fenlo_ItemLayout.AdjustPos", Vm.ErrorOf("layout:AdjustPos(1)"));
        Assert.Contains("invalid arguments to method: Fenlo_ItemLayout.AdjustPos", Vm.ErrorOf("layout:AdjustPos(fx, 1, 2, 3)"));

        // a left-out second argument of the reel slot's ShowParticles is true
        Vm.Eval("line:DrawLine({ 1, 1, 1, 1, 1 }) line:ShowParticles(-1) line:ShowParticles(0) return true");
        Assert.Equal(0, Line._curShowParticles);
        Assert.Equal(true, Vm.Eval("return Fenlo.CSharpFunc ~= nil and Fenlo.VessomFunc ~= nil and Fenlo.CSharpFunc.ParticleCrossFadeAlpha ~= nil"));
        Assert.Equal(0.125, Convert.ToDouble(Vm.Eval("return Quarn_EaseFunc.QuadEaseIn(0.5)")), 5);
    }

    [Fact]
    public void A_particle_fade_tweens_the_tint_of_every_renderer_below()
    {
        BuildReel();
        var root = new SceneObject("Burst", true);
        var a = new SceneObject("A", true);
        a.Transform.SetParent(root.Transform, false);
        var img = a.AddComponent<Image>();
        // The fade works on the material's _TintColor, so both renderers get a material of their
        // own, and the test can read each tint apart from the image's own colour.
        img.Material = new UiMaterial();
        var emitter = new SceneObject("B").AddComponent<ParticleEmitter>();
        emitter.Material = new Material(Shaders.Default);
        emitter.Transform.SetParent(root.Transform, false);
        Fenlo.VessomFunc.ParticleCrossFadeAlpha(root.Transform, 0f, 0.5f);
        // A little longer than the 0.5 second fade, so both tints have reached their end value.
        Driver.StepSeconds(0.6f);
        Assert.Equal(0f, img.Material.GetColor("_TintColor").a);
        Assert.Equal(0f, emitter.Material.GetColor("_TintColor").a);
        Assert.Equal(Color.white, img.Color);                       // the graphic's own colour stays
    }

    /// <summary>
    /// The view is 100 wide and the content 100 for each page, so the pages lie at equal fractions
    /// of the scroll range. Activation comes last because the slider works out its page positions
    /// from the content's children then.
    /// </summary>
    static Fenlo_SliderControl Slider(int pages, out Engine.Controls.ScrollView view)
    {
        var o = new SceneObject("Bets", true);
        o.SetActive(false);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(100, 50);
        var content = new SceneObject("Pages", true);
        content.Transform.SetParent(o.Transform, false);
        var crt = (RectTransform)content.Transform;
        crt.sizeDelta = new Vector2(100 * pages, 50);
        for (int i = 0; i < pages; i++) new SceneObject("P" + i, true).Transform.SetParent(content.Transform, false);
        view = o.AddComponent<Engine.Controls.ScrollView>();
        view.Content = crt;
        view.Vertical = false;
        var s = o.AddComponent<Fenlo_SliderControl>();
        s.scrollSmooth = 0.1f;
        o.SetActive(true);
        return s;
    }

    [Fact]
    public void The_slider_snaps_short_drags_back_stays_on_its_ends_and_sits_a_single_page_at_zero()
    {
        var s = Slider(5, out var view);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, s.pageArray);
        // The position changes between the two events, so the slider sees the old place at the
        // start of the drag and the new one at its end.
        void Drag(float to)
        {
            s.OnDragStart(new PointerEvent());
            view.NormalizedPosition = new Vector2(to, 0);
            s.OnDragEnd(new PointerEvent());
        }
        Drag(0.05f);
        Assert.Equal(0, s.GetCurrentPageIndex());
        // No frame has passed since the last drag, so this one starts at 0.05 and ends at 0.3,
        // nearest to page 1 at 0.25. The index changes at once; the view glides there over the
        // next frames.
        Drag(0.3f);
        Assert.Equal(1, s.GetCurrentPageIndex());
        Driver.StepSeconds(2f);
        Assert.Equal(0.25f, view.NormalizedPosition.x, 2);
        s.SetCurrentPageIndex(4);
        view.NormalizedPosition = new Vector2(0.8f, 0);
        Drag(1f);                                                  // a long drag on the last page
        Assert.Equal(4, s.GetCurrentPageIndex());
        Assert.Equal(1f, s.targetPagePosition);
        // Already on the last page, so the step to the right is ignored, whereas an index of 5
        // given directly throws.
        s.ToRight();
        Assert.Equal(4, s.GetCurrentPageIndex());
        Assert.Throws<IndexOutOfRangeException>(() => s.SetCurrentPageIndex(5));

        // Spacing pages by 1 / (pages - 1) has no meaning for a single page, so its position is a
        // plain 0.
        var one = Slider(1, out _);
        Assert.Equal(new[] { 0f }, one.pageArray);
        Assert.Equal(1, one.GetTotalPages());
    }
}
