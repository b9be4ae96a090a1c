/*
 * Plays a finger on a squeezable card through fed touch input and checks the resulting drag type,
 * animation time, layout and reset. The card has eight variants as children, with one active at a
 * time; a drag type n belongs to child n - 1, and type 0 means no drag. The constructor builds the
 * card, gives the variants their region rates and allows squeezing, so a test can start with Down,
 * Move and Up, which feed one touch event and step one frame. Tests go through Active again after
 * a drag, because another variant may have taken over.
 */
using Engine;
using HallCore;

namespace Hall.Tests.Games;

/// <summary>
/// The card squeeze on the card model of the sample (art/card.glb): drag types by region, the
/// animation following the finger, the turn, the run back, the reset of the variants and the layouts.
/// The screen is 1000 x 800; the card is 200 x 320 pixels upright (x 400-600, y 240-560) and
/// 400 x 160 turned (x 300-700, y 320-480).
/// </summary>
public sealed class RubPokerTests : IDisposable
{
    /// <summary>
    /// The screen's centre, 500 by 400, is also the card's centre in both layouts, so Upright(0.5,
    /// 0.5) and Turned(0.5, 0.5) are the same pixel.
    /// </summary>
    const int W = 1000, H = 800;
    readonly HeadlessDriver driver = new();
    readonly SceneObject card;

    public RubPokerTests()
    {
        HallRun.Begin();
        Log.ConsoleEnabled = false;
        // Set before the card is built and the first frame runs, since the pixel places used by
        // the tests hold for this size.
        Screen.SetSize(W, H);
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "art", "card.glb"));
        var parent = new SceneObject("table");
        card = BJL_PokerCard.Build(Model.Read(bytes, "card.glb"), parent.Transform, 1);
        // The first four rates bound the upright regions, the r ones the turned regions. They
        // differ, so a test can tell from lRate, rRate, uRate and dRate which set is in use.
        foreach (var v in Variants)
        {
            (v.leftRate, v.rightRate, v.downRate, v.upRate) = (0.4f, 0.6f, 0.3f, 0.7f);
            (v.rLeftRate, v.rRightRate, v.rDownRate, v.rUpRate) = (0.3f, 0.7f, 0.4f, 0.6f);
            // Without this flag a drag starts nothing, and a finished turn clears it again.
            v.isStartRub = true;
        }
        driver.Step();
    }

    /// <summary>
    /// The screen size is static and would otherwise leak into later tests.
    /// </summary>
    public void Dispose() => Screen.SetSize(1280, 720);

    /// <summary>
    /// Looked up anew on each call, in child order, so the index plus one is the variant's drag
    /// type.
    /// </summary>
    BJL_RubPoker[] Variants => Enumerable.Range(0, 8).Select(i => card.Transform.GetChild(i).SceneObject.GetComponent<BJL_RubPoker>()).ToArray();

    /// <summary>
    /// Single throws when no variant or more than one is active, so a use of Active also checks
    /// that rule.
    /// </summary>
    BJL_RubPoker Active => Variants.Single(v => v.SceneObject.ActiveSelf);

    // a place on the card in fractions of the rectangle in use (0 at its left and bottom edges)
    static Vector2 Upright(float fx, float fy) => new(400 + 200 * fx, 240 + 320 * fy);
    static Vector2 Turned(float fx, float fy) => new(300 + 400 * fx, 320 + 160 * fy);

    void Down(Vector2 at) { Input.FeedTouchDown(0, at); driver.Step(); }
    void Move(Vector2 to) { Input.FeedTouchMove(0, to); driver.Step(); }
    void Up(Vector2 at) { Input.FeedTouchUp(0, at); driver.Step(); }

    /// <summary>
    /// A finger put down at a place and moved by a pixel in two steps: the drag starts there, and when
    /// its type belongs to another variant, that variant takes over at the second step.
    /// </summary>
    void Drag(Vector2 at)
    {
        // Both moves are offset from the starting place and stay within a pixel of it, so the
        // finger remains in the region under test while two moving frames pass.
        Down(at);
        Move(at + new Vector2(0.5f, 0.5f));
        Move(at + new Vector2(1f, 1f));
    }

    float Time01 => Active.animator.GetCurrentStateInfo(0).NormalizedTime;
    string State => Active.animator.GetCurrentStateInfo(0).Name;

    void TurnLayout()
    {
        // CheckRotate decides by beginPos, so the screen's centre is written there to put the
        // start inside the central area.
        Active.beginPos = new Vector3(500, 400, 0);
        Active.CheckRotate(Vector3.zero);
        driver.Step();
    }

    [Theory]
    // upright: the bottom third's middle half, its corners, the side thirds up to the top corners, the top middle, the centre
    [InlineData(false, 0.5f, 0.1f, 1)]
    [InlineData(false, 0.26f, 0.3f, 1)]
    [InlineData(false, 0.1f, 0.1f, 2)]
    [InlineData(false, 0.9f, 0.1f, 8)]
    [InlineData(false, 0.1f, 0.5f, 3)]
    [InlineData(false, 0.1f, 0.95f, 3)]       // a top corner belongs to its side
    [InlineData(false, 0.9f, 0.5f, 7)]
    [InlineData(false, 0.9f, 0.95f, 7)]
    [InlineData(false, 0.5f, 0.9f, 5)]
    [InlineData(false, 0.3f, 0.8f, 5)]
    [InlineData(false, 0.5f, 0.5f, 0)]
    // turned: corners, edge middles, the top-left corner measuring from the left edge
    [InlineData(true, 0.1f, 0.1f, 8)]
    [InlineData(true, 0.9f, 0.1f, 1)]
    [InlineData(true, 0.5f, 0.9f, 7)]
    [InlineData(true, 0.1f, 0.9f, 5)]
    [InlineData(true, 0.9f, 0.9f, 6)]
    [InlineData(true, 0.1f, 0.5f, 5)]
    [InlineData(true, 0.9f, 0.5f, 1)]
    [InlineData(true, 0.5f, 0.1f, 3)]
    [InlineData(true, 0.5f, 0.5f, 0)]
    public void A_drag_takes_the_type_of_the_region_it_starts_in_and_only_that_variant_stays_active(bool turned, float fx, float fy, int expected)
    {
        if (turned) TurnLayout();
        // Kept before the drag, because this variant receives the touch and works out the type
        // even when another one then takes over.
        var first = Active;
        Drag(turned ? Turned(fx, fy) : Upright(fx, fy));
        Assert.Equal(expected, first.type);
        var active = Variants.Where(v => v.SceneObject.ActiveSelf).Select(v => Array.IndexOf(Variants, v) + 1).ToArray();
        // Type 0 has no variant of its own, so the first one, active from the start, stays.
        Assert.Equal(new[] { expected == 0 ? 1 : expected }, active);
        Assert.Equal(expected, Active.type);
        Assert.Equal(expected != 0, Active.beginSlider);
    }

    [Fact]
    public void The_animation_follows_the_finger_from_its_edge_and_turns_at_three_quarters()
    {
        // Starts just above the bottom edge. Even after the drag's one pixel the time would come
        // to about 0.007, so the lower limit of 0.05 applies.
        Drag(Upright(0.5f, 0.002f));
        Assert.Equal(1, Active.type);
        Assert.Equal(0.05f, Time01, 4);                       // at the edge, never under 0.05
        Assert.True(Active.animator.IsInPlayback);
        Move(Upright(0.5f, 1f / 3f));
        // The time is the finger's share of the card times 4/3, so that it reaches 1 at three
        // quarters. One third of the height gives 4/9.
        Assert.Equal(4f / 9f, Time01, 3);
        driver.StepFrames(5);                                 // a finger at rest holds the time
        Assert.Equal(4f / 9f, Time01, 3);
        var third = Upright(0.5f, 1f / 3f);
        Assert.Equal(new Vector3(third.x, third.y, 0), Active.beginPos);
        // Just short of the threshold: 0.74 times 4/3 is about 0.987. The next move, to 0.76,
        // gives about 1.013 and turns the card.
        Move(Upright(0.5f, 0.74f));
        Assert.False(Active.isTurned);
        Move(Upright(0.5f, 0.76f));
        Assert.True(Active.isTurned);
        Assert.False(Active.beginSlider);
        Assert.Equal("Turn", State);
        // The forced time is given up at the turn, so the Turn state can run on its own.
        Assert.False(Active.animator.IsInPlayback);
    }

    [Fact]
    public void The_turned_layout_measures_from_its_own_edges_over_95_percent()
    {
        TurnLayout();
        Drag(Turned(0.99f, 0.5f));                           // type 1: from the right edge
        Assert.Equal(1, Active.type);
        // The turned card is 400 pixels wide and 95 percent of that, 380, is the full distance.
        // The middle is 200 pixels from the right edge, which gives 200 / 380 * 4/3, about 0.70.
        Move(Turned(0.5f, 0.5f));                             // 200 of 380 pixels
        Assert.Equal(200f / 380f * 4f / 3f, Time01, 3);
        // Three quarters of 380 is 285 pixels, or 0.7125 of the 400 pixel width, so this is
        // exactly where the turn comes.
        Move(Turned(1f - 0.7125f, 0.5f));
        Assert.True(Active.isTurned);
    }

    [Fact]
    public void Lifting_the_finger_runs_the_card_back_at_minus_three_on_every_untouched_frame()
    {
        Drag(Upright(0.5f, 0.05f));
        Move(Upright(0.5f, 0.5f));
        var a = Active.animator;
        float held = Time01;
        // Up steps a frame itself, so with the five steps of the loop six frames have run back
        // before the range is checked.
        Up(Upright(0.5f, 0.5f));
        for (int i = 0; i < 5; i++)
        {
            driver.Step();
            Assert.Equal(-3f, a.GetFloat("speed"));
            Assert.Equal("Rub", State);
            Assert.False(a.IsInPlayback);
            Assert.False(Active.beginSlider);
            Assert.Equal(0, Active.type);
        }
        // running back, not snapping back: about 3 x 6 frames of a one-second clip
        Assert.InRange(Time01, held - 0.35f, held - 0.2f);
        // At speed -3 a second is more than enough to pass the start of the clip, so this also
        // shows that the time stops at 0.
        driver.StepSeconds(1f);
        Assert.Equal(0f, Time01, 3);
    }

    [Fact]
    public void A_finger_starts_a_drag_only_where_it_moves_inside_a_region()
    {
        // At y 100 the finger is under the card's bottom edge at 240, and the move to 150 is still
        // off it, so no type is taken.
        Down(new Vector2(500, 100));                          // below the card
        Move(new Vector2(500, 150));
        Assert.Equal(0, Active.type);
        Move(Upright(0.5f, 0.1f));                            // slides on: starts here
        Assert.Equal(1, Active.type);
        // The move that starts the drag also sets the time: 0.1 of the height times 4/3 is about
        // 0.133.
        Assert.Equal(0.1f * 4f / 3f, Time01, 3);
        Up(Upright(0.5f, 0.1f));
        driver.Step();

        Down(Upright(0.5f, 0.5f));                            // the centre: nothing
        Move(Upright(0.55f, 0.55f));
        Assert.Equal(0, Active.type);
        Assert.False(Active.beginSlider);
        Up(Upright(0.55f, 0.55f));
        driver.StepFrames(10);

        float before = Time01;
        Down(Upright(0.5f, 0.1f));                            // at rest on a region: nothing
        driver.StepFrames(3);
        Assert.Equal(0, Active.type);
        Assert.Equal(before, Time01);
    }

    [Fact]
    public void After_the_turn_touches_do_nothing_and_the_reset_of_all_variants_waits_for_the_scripts_again()
    {
        int calls = 0;
        // All eight get the counter, so the later count of 1 shows that one turn calls back once
        // and not once per variant.
        foreach (var v in Variants) v.callbackOnRubOneEnd = () => calls++;
        Drag(Upright(0.1f, 0.5f));                            // type 3: the left edge
        var side = Active;
        Assert.Equal(3, side.type);
        // From the left edge, 0.8 of the width lies past the three quarter mark, so the turn
        // begins.
        Move(Upright(0.8f, 0.5f));
        Assert.True(side.isTurned);
        // Moving back under the threshold must not undo a turn that has begun.
        Move(Upright(0.1f, 0.5f));
        Assert.Equal("Turn", State);
        Assert.Same(side, Active);
        TurnLayoutOf(side);
        // Long enough for the turn to end, which runs the callback and resets all variants.
        driver.StepSeconds(0.35f);
        Assert.Equal(1, calls);
        foreach (var v in Variants)
        {
            Assert.False(v.isStartRub);
            Assert.False(v.isTurned);
            Assert.False(v.beginSlider);
            Assert.Equal(BJL_RubPoker.RotateType.None, v.rType);
            // The upright rates are in use again, although the variants had been marked as turned
            // by hand.
            Assert.Equal((0.4f, 0.6f, 0.7f, 0.3f), (v.lRate, v.rRate, v.uRate, v.dRate));
            Assert.True(v.animator.IsInPlayback);
        }
        Assert.Equal(Vector3.zero, card.Transform.localPosition);
        Assert.Equal(Vector3.zero, card.Transform.localEulerAngles);
        Up(Upright(0.1f, 0.5f));
        // The reset cleared isStartRub, so a drag on a good region is ignored and the animator
        // stays in its old state.
        Drag(Upright(0.5f, 0.1f));
        Assert.False(Active.beginSlider);                     // squeezing is not allowed yet
        Assert.Equal("Turn", State);
        Up(Upright(0.5f, 0.1f));

        foreach (var v in Variants) { v.isStartRub = true; v.callbackOnRubOneEnd = null; }
        Drag(Upright(0.5f, 0.02f));
        Move(Upright(0.5f, 0.8f));
        Assert.True(Active.isTurned);
        driver.StepSeconds(0.35f);                            // no callback: the variants still reset
        Assert.All(Variants, v => Assert.False(v.isStartRub || v.isTurned));
    }

    // the turned layout set on the variants by hand, so that the reset has a layout to undo
    void TurnLayoutOf(BJL_RubPoker v)
    {
        // The type goes on all variants but the node is moved through one, as the check on the
        // card's own transform expects a single shared place to be undone.
        foreach (var x in Variants) x.rType = BJL_RubPoker.RotateType.Rotate1;
        v.node.localEulerAngles = new Vector3(0, 0, 90);
        v.node.localPosition = new Vector3(-300, 270, 0);
    }

    [Theory]
    [InlineData(1, -300f, 270f)]
    [InlineData(2, 300f, -270f)]
    [InlineData(3, 0f, 0f)]
    public void CheckRotate_switches_the_layout_only_from_the_cards_central_area(int cardId, float x, float y)
    {
        foreach (var v in Variants) v.cardId = cardId;
        var a = Active;
        // At 0.3 of the width the start is left of the upright central area, which begins at the
        // left rate of 0.4, so nothing may switch.
        a.beginPos = new Vector3(Upright(0.3f, 0.5f).x, Upright(0.3f, 0.5f).y, 0);
        a.CheckRotate(Vector3.zero);
        Assert.All(Variants, v => Assert.Equal(BJL_RubPoker.RotateType.None, v.rType));
        Assert.Equal(Vector3.zero, card.Transform.localEulerAngles);

        // A stale type is set by hand to show that switching the layout clears it.
        a.type = 5;
        a.beginPos = new Vector3(Upright(0.5f, 0.5f).x, Upright(0.5f, 0.5f).y, 0);
        a.CheckRotate(Vector3.zero);
        Assert.Equal(0, a.type);
        // The rates now in use are the r ones, on all variants and not just on the one asked.
        Assert.All(Variants, v => Assert.Equal((BJL_RubPoker.RotateType.Rotate1, 0.3f, 0.7f, 0.6f, 0.4f), (v.rType, v.lRate, v.rRate, v.uRate, v.dRate)));
        Assert.Equal(90f, card.Transform.localEulerAngles.z, 3);
        // The turned card's offset depends on cardId: 1 and 2 get opposite places, and 3 turns
        // without moving.
        Assert.Equal(new Vector3(x, y, 0), card.Transform.localPosition);

        // A switch from the turned layout gives Rotate2 and not None, yet rates, angle and
        // position are those of the upright card.
        a.beginPos = new Vector3(Turned(0.5f, 0.5f).x, Turned(0.5f, 0.5f).y, 0);
        a.CheckRotate(Vector3.zero);
        Assert.All(Variants, v => Assert.Equal((BJL_RubPoker.RotateType.Rotate2, 0.4f, 0.6f, 0.7f, 0.3f), (v.rType, v.lRate, v.rRate, v.uRate, v.dRate)));
        Assert.Equal(Vector3.zero, card.Transform.localEulerAngles);
        Assert.Equal(Vector3.zero, card.Transform.localPosition);
    }

    [Fact]
    public void A_drag_over_the_centre_switches_the_layout_when_the_finger_lifts_and_a_tap_does_not()
    {
        // Down and up without a move between them leave the layout alone, even in the central
        // area.
        Down(Upright(0.5f, 0.5f));
        Up(Upright(0.5f, 0.5f));
        Assert.Equal(BJL_RubPoker.RotateType.None, Active.rType);
        Down(Upright(0.5f, 0.5f));
        Move(Upright(0.6f, 0.6f));
        Up(Upright(0.6f, 0.6f));
        Assert.All(Variants, v => Assert.Equal(BJL_RubPoker.RotateType.Rotate1, v.rType));
        // The card is turned now and begins at y 320, so this place at y 272 is below it. The
        // squeeze starts with the next move, near the right edge, as type 1.
        Down(Upright(0.5f, 0.1f));                            // a squeeze ending in the centre keeps the layout
        Move(Turned(0.95f, 0.5f));
        Move(Turned(0.5f, 0.5f));
        Assert.Equal(1, Active.type);
        Up(Turned(0.5f, 0.5f));
        Assert.All(Variants, v => Assert.Equal(BJL_RubPoker.RotateType.Rotate1, v.rType));
    }

    [Fact]
    public void The_skinned_card_bends_with_the_forced_time_and_lies_face_up_after_the_turn()
    {
        // Taken from the first variant, which a type 1 drag keeps active, so the same renderer can
        // be read throughout the test.
        var skin = Active.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>();
        driver.Step();
        float flat = skin.BakedMesh.Bounds.size.z;
        Drag(Upright(0.5f, 0.02f));
        Move(Upright(0.5f, 0.5f));
        // One more frame, so that the baked mesh follows the time forced by the move before it.
        driver.Step();
        Assert.True(skin.BakedMesh.Bounds.size.z > flat + 0.3f, $"a bent card stands out of its plane ({skin.BakedMesh.Bounds.size.z})");
        Move(Upright(0.5f, 0.8f));
        driver.StepSeconds(0.6f);
        var normals = skin.BakedMesh.Normals;
        // the back's normals (the first half of the vertices) face away from the camera now
        Assert.True(normals[0].z > 0.9f && normals[normals.Length - 1].z < -0.9f);
    }

    [Fact]
    public void Scripts_reach_the_bound_fields_and_reset_but_not_the_engine_side_methods()
    {
        using var vm = DelegateVm.New(alias: true);
        var v = Active;
        vm.SetGlobal("rub", v);
        // The numbers differ within each group, so two swapped fields would show. The layout is
        // set to Rotate1 and squeezing allowed first, so that Reset has something to undo.
        vm.Eval("""
            calls = 0
            rub.callbackOnRubOneEnd = function() calls = calls + 1 end
            rub.downRate, rub.upRate, rub.leftRate, rub.rightRate = 0.1, 0.5, 0.2, 0.4
            rub.rDownRate, rub.rUpRate, rub.rLeftRate, rub.rRightRate = 0.2, 0.4, 0.1, 0.5
            rub.cardId = 2
            rub.isStartRub = true
            rub.rType = BJL_RubPoker.RotateType.Rotate1
            rub:Reset()
            """);
        Assert.Equal((0.1f, 0.5f, 0.2f, 0.4f, 0.2f, 0.4f, 0.1f, 0.5f), (v.downRate, v.upRate, v.leftRate, v.rightRate, v.rDownRate, v.rUpRate, v.rLeftRate, v.rRightRate));
        Assert.Equal((2, false, BJL_RubPoker.RotateType.None), (v.cardId, v.isStartRub, v.rType));
        Assert.Equal((0.2f, 0.4f, 0.5f, 0.1f), (v.lRate, v.rRate, v.uRate, v.dRate));
        // Called after Reset and counted once, which shows that Reset keeps the script's callback
        // and doesn't run it.
        v.OnRubOneEnd();
        Assert.Equal(1.0, vm.Eval("return calls"));
        Assert.Equal(true, vm.Eval("return rub.node == rub.node and rub.matFore ~= nil and rub.matFore.MainTexture ~= nil"));
        // Reading one of these from a script must raise an error that names the member.
        foreach (var hidden in new[] { "CheckRotate", "SetCardBorder", "OnRubOneEnd", "isTurned", "type" })
            Assert.Contains(hidden, vm.ErrorOf("local f = rub." + hidden));
    }

    [Fact]
    public void A_template_keeps_the_rectangles_the_card_number_and_the_node()
    {
        var root = new SceneObject("card");
        var variant = new SceneObject("Variant1");
        variant.Transform.SetParent(root.Transform, false);
        var rub = variant.AddComponent<BJL_RubPoker>();
        (rub.leftRate, rub.rightRate, rub.downRate, rub.upRate, rub.rUpRate, rub.cardId, rub.node) = (0.1f, 0.2f, 0.3f, 0.4f, 0.9f, 2, root.Transform);
        var copy = TemplateJson.Read(TemplateJson.Write(root));
        var read = copy.Transform.Find("Variant1").SceneObject.GetComponent<BJL_RubPoker>();
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f, 0.9f, 2), (read.leftRate, read.rightRate, read.downRate, read.upRate, read.rUpRate, read.cardId));
        // The node must point into the copy, not back at the object the template was written from.
        Assert.Same(copy.Transform, read.node);
    }
}
