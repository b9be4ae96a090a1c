using Engine.Tweening;

namespace Engine.Tests;

/// <summary>Path tweens on a stepped clock.</summary>
public class PathTweenTests : EngineTest
{
    public PathTweenTests() => Tweens.ResetDefaults();

    public override void Dispose()
    {
        Tweens.ResetDefaults();
        base.Dispose();
    }

    static Transform Obj(Vector3 at)
    {
        var t = new SceneObject("mover").Transform;
        t.position = at;
        return t;
    }

    static void Near(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True((want - got).magnitude < tol, $"want {want}, got {got}");

    [Fact]
    public void A_linear_path_runs_at_even_speed_from_the_start_and_reports_each_waypoint_once_in_order()
    {
        var t = Obj(Vector3.zero);
        var seen = new List<int>();
        var p = Tweens.Path(t, new[] { new Vector3(10, 0, 0), new Vector3(10, 30, 0) }, 4f).SetEase(Ease.Linear);
        p.OnWaypointChange(seen.Add);
        Driver.StepFrames(4, 0.25f);
        Assert.Equal(40f, p.PathLength, 3);
        Near(new Vector3(10, 0, 0), t.position);    // a quarter of 40 units
        Driver.StepFrames(4, 0.25f);
        Near(new Vector3(10, 10, 0), t.position);
        Driver.StepSeconds(3f);
        Near(new Vector3(10, 30, 0), t.position);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        Assert.Equal(40f, PathTweener.Length(new[] { Vector3.zero, new Vector3(10, 0, 0), new Vector3(10, 30, 0) }, PathType.Linear), 3);
    }

    [Fact]
    public void A_closed_catmull_rom_loop_passes_through_its_waypoints_and_ends_where_it_began()
    {
        var start = new Vector3(0, 0, 0);
        var t = Obj(start);
        var pts = new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) };
        var p = Tweens.Path(t, pts, 2f, PathType.CatmullRom).SetEase(Ease.Linear).SetClosed();
        var at = new List<Vector3>();
        p.OnWaypointChange(i => at.Add(t.position));
        Driver.Step(0.01f);
        Driver.StepSeconds(3f);
        Near(start, t.position);
        Assert.Equal(5, p.Waypoints.Length);
        // the symmetric loop through a square's corners is longer than the square
        Assert.InRange(p.PathLength, 40.5f, 44f);
        Assert.Equal(p.PathLength, PathTweener.Length(new[] { start, pts[0], pts[1], pts[2] }, PathType.CatmullRom, closed: true), 3);
        // the curve meets every corner: the callback comes as the target reaches each
        Assert.Equal(5, at.Count);
        for (int i = 0; i < 3; i++) Assert.True((at[i + 1] - pts[i]).magnitude < 0.8f, $"waypoint {i + 1} at {at[i + 1]}");
        // and a closed Catmull-Rom curve is smooth at the start: the point just after it heads along +x and -z evenly
        var q = p.PointAt(0.001f);
        Assert.True(q.x > 0 && q.z < 0, q.ToString());
    }

    [Theory]
    [InlineData(PathMode.Full3D, 0f, 90f, 0f)]
    [InlineData(PathMode.Ignore, 0f, 90f, 0f)]
    [InlineData(PathMode.Sidescroller2D, 0f, 0f, 0f)]
    [InlineData(PathMode.TopDown2D, 0f, 0f, 270f)]
    public void Look_ahead_turns_the_target_along_the_path_by_its_mode(PathMode mode, float ex, float ey, float ez)
    {
        var t = Obj(Vector3.zero);
        Tweens.Path(t, new[] { new Vector3(10, 0, 0), new Vector3(20, 0, 0) }, 1f, PathType.CatmullRom, mode)
            .SetEase(Ease.Linear).SetLookAhead(0.05f);
        Driver.StepFrames(6, 0.1f);
        var e = t.eulerAngles;
        Assert.Equal(ex, e.x, 1);
        Assert.Equal(ey, e.y, 1);
        Assert.Equal(ez, e.z, 1);
        Driver.StepSeconds(1f);                 // at the end it looks back along the last stretch: still +x
        Assert.Equal(ey, t.eulerAngles.y, 1);
    }
}
