/*
 * Checks how a fish follows each kind of route and what it reports when it finishes or crosses the
 * visible area. Each test spawns a fish, calls Move to fill roadList, then advances time with
 * Driver.Step or calls the screen notices directly. Results are read from the fish's own fields
 * and from Events, the log to which the notices are written in order. The layer size is static
 * state, and xUnit does not run the classes of one collection in parallel.
 */
using Engine;
using Hall.Tests.Pools;

namespace Hall.Tests.Games.Fishing;

[Collection(PoolTest.Collection)]
public sealed class FishRouteTests : FishTest
{
    public FishRouteTests() => StartHost();

    static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void A_curve_of_three_points_is_sampled_from_t_one_45th_and_the_fish_starts_at_the_first_sample()
    {
        var f = Spawn(FishTemplate(), points: new[] { V(0, 0), V(5, 10), V(10, 0) });
        f.Move(1);
        Assert.Equal(45, f.roadList.Count);
        // Sampling starts at t = 1/45, not 0, so the fish begins a little way along the curve.
        // Here x = 450/2025 = 0.222 and y = 880/2025 = 0.435; the 45th sample, t = 1, is the last
        // point itself.
        float t = 1f / 45f;
        var first = (1 - t) * (1 - t) * V(0, 0) + 2 * t * (1 - t) * V(5, 10) + t * t * V(10, 0);
        Assert.Equal(first, f.roadList[0]);
        Assert.Equal(V(10, 0), f.roadList[44]);
        Assert.Equal(new Vector3(first.x, first.y, 5f), f.Transform.position);
        Assert.True(f.canMove);
    }

    [Fact]
    public void A_curve_of_two_points_is_one_straight_segment_and_the_fish_is_finished_at_its_end()
    {
        var f = Spawn(FishTemplate(), speed: 10f, points: new[] { V(0, 0), V(4, 0) });
        f.Move(1);
        Assert.Equal(new[] { V(0, 0), V(4, 0) }, f.roadList);
        Assert.Equal(new Vector3(0, 0, 5), f.Transform.position);
        // Twenty steps of 0.05 s at speed 10 could cover 10 units, well over the 4 of the segment,
        // so the finish falls inside the loop and the single event shows that it is not repeated.
        for (int i = 0; i < 20; i++) Driver.Step(0.05f);
        Assert.Equal(new[] { "destroy 7" }, Events);
        Assert.True(f.beRecycle);
        Assert.Equal(new Vector3(1000, 0, 0), f.Transform.position);
    }

    [Fact]
    public void A_sine_route_spans_n_plus_one_periods_of_the_layer_width()
    {
        BY_FishAction.SetLayerWH(16, 9);
        var f = Spawn(FishTemplate(), routeType: 2, points: new[] { V(0, 0), V(2, 1) });
        f.Move(1);
        // Sample 18 lies at 90 degrees, so samples are 5 degrees apart, and 216 intervals make
        // 1080 degrees, or three periods. They end at x = 24, which gives each period 8 units,
        // half the layer width of 16.
        Assert.Equal(217, f.roadList.Count);
        Assert.Equal(0f, f.roadList[0].x);
        Assert.Equal(24f, f.roadList[^1].x, 4);
        Assert.All(f.roadList, p => Assert.InRange(p.y, -1.0001f, 1.0001f));
        Assert.Equal(1f, f.roadList[18].y, 4);                // 90 degrees
    }

    [Fact]
    public void Too_few_points_finish_the_fish_at_once_and_a_point_list_is_followed_as_given()
    {
        // One point makes no segment, so Move itself finishes the fish and no time step is needed.
        var lone = Spawn(FishTemplate(), id: 1, points: new[] { V(3, 3) });
        lone.Move(1);
        Assert.Equal(new[] { "destroy 1" }, Events);

        var f = Spawn(FishTemplate(), id: 2, routeType: 3, speed: 100f, points: new[] { V(0, 0), V(1, 0), V(1, 1), V(0, 1) });
        f.Move(1);
        Assert.Equal(4, f.roadList.Count);
        // Speed 100 for 0.0101 s allows 1.01 units, just over the first segment's length of 1, so
        // rounding cannot leave the fish short of the point.
        Driver.Step(0.0101f);
        Assert.Equal(2, f.curAimRoadPoint);                   // reached (1, 0) exactly, heading for (1, 1)
        Assert.Equal(0f, f.rotateTime);                        // a gradual turn
        Assert.Equal(90f, f.aimAngle, 3);
    }

    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(-1, 0, -180f)]
    [InlineData(0, 1, 90f)]
    [InlineData(0, -1, -90f)]
    [InlineData(1, 1, 45f)]
    public void The_heading_is_measured_from_the_x_axis_with_left_at_minus_180(float x, float y, float expected) =>
        Assert.Equal(expected, BY_FishAction.HeadingTo(V(0, 0), V(x, y)), 3);

    /// <summary>
    /// A plain interpolation from 170 to -170 would pass through 0. The short way is 20 degrees
    /// over 180, and half of it gives 180; the mirrored row gives -180, so the result keeps the
    /// sign of the side it started from.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 0.5f, 180f)]    // the short way round, over 180
    [InlineData(-170f, 170f, 0.5f, -180f)]
    [InlineData(10f, 50f, 0.25f, 20f)]
    public void Turns_take_the_short_way_round(float from, float to, float t, float expected) =>
        Assert.Equal(expected, BY_FishAction.LerpAngle(from, to, t), 3);

    [Fact]
    public void Leaving_the_visible_area_finishes_every_fish_but_a_point_list_one()
    {
        var curve = Spawn(FishTemplate(), id: 1, points: new[] { V(0, 0), V(50, 0), V(100, 0) });
        var list = Spawn(FishTemplate(), id: 2, routeType: 3, points: new[] { V(0, 0), V(100, 0) });
        curve.Move(1);
        list.Move(1);
        curve.InScreen();
        list.InScreen();
        curve.OutScreen();
        list.OutScreen();
        // The out notice comes before the destroy, and its flag is True for the point list, which
        // stays alive and keeps moving.
        Assert.Equal(new[] { "in 1", "in 2", "out 1 False", "destroy 1", "out 2 True" }, Events);
        Assert.True(list.canMove);
        Assert.False(list.inScreen);
    }

    [Fact]
    public void The_visible_area_trigger_reports_fish_colliders_that_cross_it()
    {
        var area = new SceneObject("Screen");
        var box = area.AddComponent<Engine.Physics.BoxCollider>();
        // The box reaches 10 units each way from the origin, depth included, so it holds a fish at
        // depth 5. Starting at x = -15 with speed 10, the fish enters after about 1 s less its own
        // size and leaves well before the 4 s of steps end.
        box.size = new Vector3(20, 20, 20);
        box.isTrigger = true;
        area.AddComponent<BY_CheckInScreen>();
        Assert.Equal(11, area.Layer);
        var f = Spawn(FishTemplate(), id: 4, speed: 10f, points: new[] { V(-15, 0), V(15, 0) });
        f.Move(1);
        for (int i = 0; i < 40; i++) Driver.Step(0.1f);
        Assert.Equal(new[] { "in 4", "out 4 False", "destroy 4" }, Events);
    }
}
