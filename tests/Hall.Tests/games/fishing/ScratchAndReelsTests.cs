/*
 * Checks the scratch card, the bonus reels and the listener for a list pulled past its ends. The
 * constructor redirects the static notices into fired, so the tests compare what was reported and
 * in which order. Card and Machine build their objects inactive, fill in the fields and then
 * activate them, since the components read those fields on waking. Card tests mostly call Scratch
 * with local points and read the pixels and counters back, while reel tests step frames of a
 * sixtieth of a second.
 */
using Engine;
using Engine.UI;
using Hall.Tests.Pools;
using HallCore;
using LuaRuntime;

namespace Hall.Tests.Games.Fishing;

[Collection(PoolTest.Collection)]
public sealed class ScratchAndReelsTests : PoolTest
{
    readonly List<string> fired = new();
    readonly LuaState vm = DelegateVm.New(alias: true);

    public ScratchAndReelsTests()
    {
        HallRun.Begin();
        BY_NotificationToLua.OnTextureAllFixel = t => fired.Add("all");
        BY_NotificationToLua.OnTextureDivideFixel = (t, c, r) => fired.Add($"cell {c},{r}");
        // The time is kept with the sound so that the reel test can tell when each reel came to
        // rest.
        BY_NotificationToLua.PlaySound = s => fired.Add($"{s}@{Time.TimeSinceStart:0.00}");
        BY_NotificationToLua.OnScrollValueChanged = (s, t) => fired.Add(s);
    }

    public override void Dispose()
    {
        // The Lua state goes before the base class clears up what it owns.
        vm.Dispose();
        base.Dispose();
    }

    /// <summary>A card over a 200 x 100 cover, its object at the world origin (local units are screen units here).</summary>
    BY_ScratchImage Card(int cols = 0, int rows = 0, int cellRate = 0, Action<byte[]> paint = null)
    {
        // Four bytes per pixel, all 255, make an opaque cover. A paint callback can change the
        // bytes before the texture is made; every fourth byte is alpha.
        var px = new byte[200 * 100 * 4];
        Array.Fill(px, (byte)255);
        paint?.Invoke(px);
        var cover = Texture.FromPixels(200, 100, px, "cover");
        var o = new SceneObject("Card", rectTransform: true);
        o.SetActive(false);
        o.AddComponent<Image>().Sprite = Sprite.Create(cover, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
        var card = o.AddComponent<BY_ScratchImage>();
        card.divideHorizontalNum = cols;
        card.divideVerticalNum = rows;
        card.scrapeDivideRate = cellRate;
        card.isCanTouch = true;
        o.SetActive(true);
        return card;
    }

    static Vector3 P(float x, float y) => new(x, y, 0);

    /// <summary>
    /// Lists the stamp centres. The map is 201 wide, one more than the pixels, because a centre may
    /// lie on the far edge at x = 200. Index 10100, for example, is 50 * 201 + 50 and so (50, 50).
    /// </summary>
    List<(int x, int y)> Centres(BY_ScratchImage c)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < c.pointMap.Length; i++) if (c.pointMap[i] != 0) list.Add((i % 201, i / 201));
        return list;
    }

    [Fact]
    public void The_card_copies_its_cover_and_a_stroke_stamps_once_per_pixel_of_its_major_axis()
    {
        var card = Card();
        var image = card.GetComponent<Image>();
        Assert.Same(card.MyTex, image.Sprite.Texture);
        // The card's origin is its middle, so a local point is moved by half the size: (-50, 0) is
        // pixel (50, 50).
        card.Scratch(P(-50, 0));
        Assert.Equal(new[] { (50, 50) }, Centres(card));
        // the stamp reaches R to the left and below, R - 1 to the right and above
        Assert.Equal(0f, card.MyTex.GetPixel(40, 50).a);
        Assert.Equal(0f, card.MyTex.GetPixel(50, 40).a);
        Assert.Equal(1f, card.MyTex.GetPixel(60, 50).a);
        Assert.Equal(0f, card.MyTex.GetPixel(59, 50).a);
        int one = card.pointCount;
        card.Scratch(P(-50, 0));                              // resting: nothing centred twice
        Assert.Equal(one, card.pointCount);

        card.Scratch(P(50, 0));
        // The second point is joined to the first by a line. It adds the 100 centres from 51 to
        // 150, and the start is not stamped again.
        var expected = new List<(int, int)> { (50, 50) };
        for (int x = 51; x <= 150; x++) expected.Add((x, 50));
        Assert.Equal(expected.OrderBy(p => p), Centres(card).OrderBy(p => p));
        Assert.Equal(1f, image.Sprite.Texture.GetPixel(100, 20).a);   // the original cover is untouched
    }

    [Fact]
    public void Lifting_the_finger_starts_a_new_stroke_without_a_line_from_the_old_point()
    {
        var card = Card();
        Input.FeedPointer(new Vector2(-50, 0));
        Input.FeedMouseButton(0, true);
        Driver.Step();
        Input.FeedMouseButton(0, false);
        Driver.Step();
        Input.FeedPointer(new Vector2(50, 30));
        Input.FeedMouseButton(0, true);
        Driver.Step();
        Input.FeedMouseButton(0, false);
        Driver.Step();
        // The two touches leave two centres only. Without the reset on lifting, the second would
        // be joined to (50, 50) by a line of centres.
        Assert.Equal(new[] { (50, 50), (150, 80) }, Centres(card).OrderBy(p => p));
    }

    [Fact]
    public void The_whole_card_reports_at_70_percent_and_again_every_frame_while_held_without_drawing()
    {
        var card = Card();
        // Rows are 8 pixels apart, so stamps of radius 12 overlap and leave no gaps that could
        // keep the share below the limit.
        card.Radius = 12;
        int reports = 0;
        for (int row = 0; row <= 100 && reports < 3; row += 8)
            foreach (var (x0, x1) in new[] { (-100f, 100f), (100f, -100f) })
            {
                // Read before the two strokes, because the stroke that crosses the limit does not
                // report by itself. From 14000 of the 20000 pixels on, each Scratch call only
                // reports, so the pair adds two and the count stays still.
                bool due = card.pointCount * 100 / 20000 >= 70;
                int before = card.pointCount;
                card.Scratch(P(x0, row - 50));
                card.Scratch(P(x1, row - 50));
                int now = fired.Count(f => f == "all");
                Assert.Equal(due ? reports + 2 : reports, now);
                if (due) Assert.Equal(before, card.pointCount);
                reports = now;
            }
        Assert.True(reports >= 2);
    }

    [Fact]
    public void Grid_cells_report_once_each_past_their_share_and_a_grid_that_cannot_divide_stays_off()
    {
        var card = Card(cols: 2, rows: 2, cellRate: 50);
        // 200 x 100 in two by two gives cells of 100 x 50, or 5000 pixels.
        Assert.Equal((100, 50), (card.divideWidth, card.divideHeight));
        // stamps inside the right-hand bottom cell (x 100-199, y 0-49), away from the others
        int frame = 0;
        while (frame++ < 200)
        {
            // A cell has to be past its share, unlike the whole card, which reports on reaching
            // it. In whole percents that is 51, or 2550 pixels.
            bool due = card.divideMap[1, 0].pointDraw * 100 / 5000 > 50;
            // The centres run from x = 110 to 187, and with the radius of 10 the stamps cover
            // columns 100 to 196, all inside the right-hand cells.
            card.Scratch(P(10 + frame % 8 * 11, -40 + frame / 8 * 6));
            if (due) break;
        }
        // The notice counts columns and rows from 1, while divideMap counts from 0.
        Assert.Equal(new[] { "cell 2,1" }, fired);
        Assert.Equal(0, card.divideMap[0, 0].pointDraw);
        card.Scratch(P(60, -20));
        card.Scratch(P(60, -20));
        Assert.Single(fired);

        var lopsided = Card(cols: 2, rows: 0);
        Assert.False(lopsided.isDivide);
        lopsided.Scratch(P(0, 0));                            // no division by zero
        Assert.True(lopsided.pointCount > 0);

        var uneven = Card(cols: 3, rows: 3);                  // cells of 66 x 33: the last column and row are outside
        // Pixel (195, 95) is near the far corner, and its stamp reaches columns 198 and 199,
        // beyond the three cells of 66. Those pixels count for the card but for no cell.
        uneven.Scratch(P(95, 45));
        int inCells = 0;
        foreach (var c in uneven.divideMap) inCells += c.pointDraw;
        Assert.True(inCells < uneven.pointCount);
    }

    [Fact]
    public void Pixels_clear_in_the_cover_never_count()
    {
        // Starting at byte 3 and going on by 8 clears the alpha of pixels 0, 2, 4 and so on.
        var card = Card(paint: px => { for (int i = 3; i < px.Length; i += 8) px[i] = 0; });   // every other pixel clear
        card.Scratch(P(0, 0));
        Assert.InRange(card.pointCount, 140, 175);            // about half of the ~314 in a stamp of radius 10
    }

    [Theory]
    [InlineData(100, 50, 10)]
    [InlineData(0, 0, 10)]
    [InlineData(200, 100, 10)]                                // a centre on the far corner, outside the pixels
    [InlineData(199, 3, 7)]
    [InlineData(4, 99, 13)]
    [InlineData(50, 50, 1)]
    public void A_stamp_clears_exactly_the_disc_within_the_card_counts_it_and_marks_its_box(int cx, int cy, int radius)
    {
        var card = Card();
        card.Radius = radius;
        // Takes the region left from building the card, so that the next call returns only what
        // the stamp changed.
        card.MyTex.TakeChangedRegion(out _, out _, out _, out _);
        card.Scratch(P(cx - 100, cy - 50));
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
            {
                int dx = x - cx, dy = y - cy;
                // The box is half open, from -radius to radius - 1, and the circle includes its
                // rim. Radius 1 thus clears three pixels: the centre, the one to its left and the
                // one below.
                bool inside = dx >= -radius && dx < radius && dy >= -radius && dy < radius && dx * dx + dy * dy <= radius * radius;
                Assert.True(inside == (card.MyTex.GetPixel(x, y).a == 0f), $"pixel {x},{y}");
                if (!inside) continue;
                count++;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        Assert.Equal(count, card.pointCount);
        Assert.True(card.MyTex.TakeChangedRegion(out int rx, out int ry, out int rw, out int rh));
        // The region counts rows from the top, while the pixels count from the bottom. For centre
        // (4, 99) and radius 13 the rows 86 to 99 are cleared, which gives y = 100 - 1 - 99 = 0
        // and a height of 14.
        Assert.Equal((x0, 100 - 1 - y1, x1 - x0 + 1, y1 - y0 + 1), (rx, ry, rw, rh));
    }

    // ---- the bonus reels ----

    sealed class Reels
    {
        public BY_SlotMachine Machine;
        public UiMaterial[] Mats;
        public Sprite[] Symbols;
    }

    static Reels Machine(float[] stopAt = null)
    {
        var root = new SceneObject("Slot", rectTransform: true);
        root.SetActive(false);
        var m = root.AddComponent<BY_SlotMachine>();
        var r = new Reels { Mats = new UiMaterial[3], Symbols = new Sprite[5] };
        // Each symbol has a texture of its own, so the tests can tell by identity which one a
        // strip shows.
        for (int s = 0; s < 5; s++) r.Symbols[s] = Sprite.Create(Texture.FromPixels(1, 1, new byte[4], "sym" + s), "sym" + s);
        m.moveImage = new SceneObject[3];
        m.effTrans = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var box = new SceneObject("Reel" + i, rectTransform: true);
            box.Transform.SetParent(root.Transform, false);
            // A reel is two strips named 1 and 2, set 174 apart.
            for (int k = 1; k <= 2; k++)
            {
                var strip = new SceneObject(k.ToString(), rectTransform: true);
                strip.Transform.SetParent(box.Transform, false);
                strip.Transform.localPosition = new Vector3(0, (k - 1) * 174f, 0);
                strip.AddComponent<RawImage>();
            }
            m.moveImage[i] = box;
            r.Mats[i] = new UiMaterial("ui/reel-blur");
            var anchor = new SceneObject("Eff" + i);
            anchor.Transform.SetParent(root.Transform, false);
            // The anchors start hidden; the machine shows them when it swaps a reel for its
            // effect.
            anchor.SetActive(false);
            m.effTrans[i] = anchor.Transform;
        }
        m.materials = r.Mats;
        m.spriteArr = r.Symbols;
        m.effGameObjects = Enumerable.Range(0, 5).Select(s => new SceneObject("Effect" + s)).ToArray();
        m.shouldMoveTime = stopAt ?? new[] { 2.5f, 3f, 3.5f };
        m.speed = 600f;
        root.SetActive(true);
        r.Machine = m;
        return r;
    }

    [Fact]
    public void Reels_speed_up_spin_and_stop_in_turn_with_the_overshoot_and_end_with_the_last()
    {
        var r = Machine();
        var m = r.Machine;
        Assert.All(r.Mats, mat => Assert.Equal(1, mat.GetInt("_Iteration")));
        m.SureEndImage(new[] { 3, 1, 5 }, true);
        // Symbols are given from 1 and stored as indexes from 0, so 3, 1, 5 becomes 2, 0, 4.
        Assert.Equal(new[] { 2, 0, 4 }, m.endImage);
        int done = 0;
        vm.DoString("allDone = 0; function onAllOver() allDone = allDone + 1 end");
        m.allOverCb = vm.GetFunction("onAllOver");
        m.StartMove();
        var iterations = new List<int>();
        float maxRate = 0f, travel = float.NaN;
        for (int f = 0; f < 300; f++)
        {
            Driver.Step(1f / 60f);
            iterations.Add(r.Mats[0].GetInt("_Iteration"));
            // Zero and infinity are passed over because neither is a distance to divide by. Once a
            // real stop distance is set, position over distance gives the progress of the stop,
            // which goes above 1 during the overshoot.
            if (!float.IsInfinity(m.stopMoveDistance[0]) && m.stopMoveDistance[0] != 0f)
            {
                travel = m.stopMoveDistance[0];
                maxRate = MathF.Max(maxRate, m.moveImage[0].Transform.localPosition.y / travel);
            }
            // Goes on for about thirty frames after the end, so that a second call of the end
            // callback would be counted.
            if (!m.isCanMove && done++ > 30) break;
        }
        var sounds = fired.Where(s => s.StartsWith("slotMachine_rocker")).Select(s => float.Parse(s[(s.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, sounds.Count);
        // Each sound comes about 0.165 s after the reel's entry in shouldMoveTime: 2.5, 3 and 3.5.
        Assert.Equal(2.665f, sounds[0], 1);
        Assert.Equal(3.165f, sounds[1], 1);
        Assert.Equal(3.665f, sounds[2], 1);
        // The reel runs 8 to 11 percent past its target and then settles on it exactly, as the
        // next check shows.
        Assert.InRange(maxRate, 1.08f, 1.11f);
        Assert.Equal(travel, m.moveImage[0].Transform.localPosition.y, 3);
        Assert.Same(r.Symbols[2].Texture, m.firstImage[0].Texture);
        Assert.Same(r.Symbols[4].Texture, m.firstImage[2].Texture);
        // the blur climbs 1 -> 10 while speeding up and falls back to 1 in the stop
        int peak = iterations.IndexOf(10);
        Assert.True(peak > 0);
        // Equal to its own sorted copy, so the blur does not drop before its first peak.
        Assert.Equal(iterations.Take(peak + 1).OrderBy(i => i), iterations.Take(peak + 1));
        Assert.Equal(1, iterations[^1]);
        Assert.False(m.moveImage[1].ActiveSelf);                 // swapped for the effects
        // The middle reel ended on index 0, so a copy of effect 0 stands under its anchor.
        Assert.Equal("Effect0(Clone)", m.effTrans[1].GetChild(0).Name);
        Assert.True(m.effTrans[1].SceneObject.ActiveSelf);
        Assert.Equal(1.0, Convert.ToDouble(vm.DoString("return allDone", "t", 1)[0]));
    }

    [Fact]
    public void Strips_wrap_showing_the_passing_symbols_in_turn()
    {
        // Stop times of 50 s lie far beyond the 400 frames, under 7 s, so the reels keep spinning
        // throughout.
        var r = Machine(new[] { 50f, 50f, 50f });
        var m = r.Machine;
        m.StartMove();
        var shown = new List<string>();
        for (int f = 0; f < 400 && shown.Count < 6; f++)
        {
            var before = m.a;
            Driver.Step(1f / 60f);
            for (int k = before; k < m.a; k++) shown.Add(((k % 4) + 0).ToString());
        }
        Assert.Equal(new[] { "0", "1", "2", "3", "0", "1" }, shown.Take(6));
        Assert.Contains(m.firstImage.Concat(m.secondImage), s => s.Texture == r.Symbols[0].Texture);
    }

    [Fact]
    public void A_final_symbol_outside_the_sprites_is_refused_and_the_old_ones_kept()
    {
        var m = Machine().Machine;
        // This valid call sets the symbols that must survive. Of the three that follow, one has a
        // 0, one has a 6 where the five sprites allow 1 to 5, and one is too short. None changes
        // the symbols, and two error lines are expected.
        m.SureEndImage(new[] { 2, 2, 2 }, false);
        m.SureEndImage(new[] { 0, 1, 1 }, true);
        m.SureEndImage(new[] { 1, 6, 1 }, true);
        m.SureEndImage(new[] { 1, 1 }, true);
        Assert.Equal(new[] { 1, 1, 1 }, m.endImage);
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.StartsWith("BY_SlotMachine.SureEndImage")));
    }

    [Fact]
    public void A_list_pulled_past_an_end_reports_it_once_until_it_comes_back()
    {
        var l = new SceneObject("List").AddComponent<BY_ScrollViewListener>();
        // -0.1 reports the bottom, and -0.3 and -0.2 are still past it. 0.5 comes back, so -0.1
        // reports again. 1.2 reports the top and 1.3 does not; 1 counts as back inside, so 1.1
        // reports once more.
        foreach (var y in new[] { -0.1f, -0.3f, -0.2f, 0.5f, -0.1f, 1.2f, 1.3f, 1f, 1.1f })
            l.OnVerticalValueChanged(new Vector2(0, y));
        Assert.Equal(new[] { "bottom", "bottom", "top", "top" }, fired);
    }
}
