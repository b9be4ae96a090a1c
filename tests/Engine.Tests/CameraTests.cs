/*
 * Checks how Camera converts points between world, viewport, screen and clip space, and which
 * camera counts as the main one. NewCamera builds a camera with a given pose, and Near compares
 * vectors within a tolerance. Expected values are either worked by hand from the 1280 x 720 screen
 * or taken from a second conversion that has to agree with the first. In viewport and screen
 * points z is the distance along the camera's forward axis, in world units, and it passes through
 * the conversions unchanged.
 */
using Engine;

namespace Engine.Tests;

public class CameraTests : EngineTest
{
    // The fresh world's screen is 1280 x 720 (16:9).
    static Camera NewCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.position = position;
        cam.Transform.rotation = Quaternion.Euler(euler);
        cam.Orthographic = orthographic;
        cam.FieldOfView = 40f;
        return cam;
    }

    /// <summary>
    /// One tolerance covers the length of the whole difference, not each component. A NaN in the
    /// result fails too, since a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_main_camera_is_the_first_tagged_one_in_drawing_order_else_the_first_of_all()
    {
        NewCamera(Vector3.zero, Vector3.zero);
        var b = NewCamera(Vector3.zero, Vector3.zero);
        // The second camera goes below the first one's default depth, so it wins although it was
        // enabled later.
        b.Depth = -1f;
        Assert.Same(b, Camera.Main);                 // none tagged: the lowest depth
        var tagged = NewCamera(Vector3.zero, Vector3.zero);
        tagged.SceneObject.Tag = "MainCamera";
        tagged.Depth = 3f;
        var tie = NewCamera(Vector3.zero, Vector3.zero);
        tie.SceneObject.Tag = "MainCamera";
        tie.Depth = 3f;
        Assert.Same(tagged, Camera.Main);            // tagged beats depth; equal depths go by enabling order
        // An inactive camera drops out of the choice, which leaves the other tagged one.
        tagged.SceneObject.SetActive(false);
        Assert.Same(tie, Camera.Main);
    }

    [Fact]
    public void Field_of_view_40_at_distance_12_spans_the_hand_worked_half_height_and_width()
    {
        var cam = NewCamera(Vector3.zero, Vector3.zero);
        // The field of view is the full vertical angle: 12 * tan(20°) = 4.3676. The half width is
        // that times 16/9, or 7.7647.
        Assert.Equal(4.3676f, cam.HalfHeightAt(12f), 3);
        Assert.Equal(16f / 9f, cam.Aspect, 4);
        Near(new Vector3(7.7647f, 4.3676f, 12f), cam.ViewportToWorldPoint(new Vector3(1f, 1f, 12f)));
        Near(new Vector3(-7.7647f, -4.3676f, 12f), cam.ViewportToWorldPoint(new Vector3(0f, 0f, 12f)));
        // The tolerance is in pixels here. At this distance a unit is about 82 pixels (360 /
        // 4.3676), which magnifies the rounding of the hand-worked figures.
        Near(new Vector3(1280f, 720f, 12f), cam.WorldToScreenPoint(new Vector3(7.7647f, 4.3676f, 12f)), 0.05f);
    }

    /// <summary>
    /// The viewport's edges count as inside, and so do distances 0.3 and 1000 with the default clip
    /// planes. The edge points reach IsInView by way of a turned camera's world space, so rounding
    /// on that trip must not push them out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 12f, true)]
    [InlineData(1f, 1f, 12f, true)]
    [InlineData(0f, 1f, 0.3f, true)]
    [InlineData(0.5f, 0.5f, 1000f, true)]
    [InlineData(1.01f, 0.5f, 12f, false)]
    [InlineData(0.5f, -0.01f, 12f, false)]
    [InlineData(0.5f, 0.5f, 0.1f, false)]
    [InlineData(0.5f, 0.5f, 1001f, false)]
    public void A_point_is_in_view_between_the_viewport_edges_and_the_clip_planes(float vx, float vy, float distance, bool inView)
    {
        var cam = NewCamera(new Vector3(3f, 2f, -5f), new Vector3(20f, -30f, 0f));
        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, distance));
        Assert.Equal(inView, cam.IsInView(world));
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth_and_is_not_in_view()
    {
        var cam = NewCamera(new Vector3(0f, 0f, -10f), Vector3.zero);
        var v = cam.WorldToViewportPoint(new Vector3(0f, 0f, -20f));
        // Depth is signed along the forward axis: -20 - (-10) = -10.
        Assert.Equal(-10f, v.z, 4);
        Assert.False(cam.IsInView(new Vector3(0f, 0f, -20f)));
        // Dividing by a negative depth mirrors the point but can still leave x and y within 0..1,
        // as it does here, so the sign of the depth has to be tested as well.
        Assert.False(cam.IsInView(new Vector3(0.5f, 0.2f, -20f)));
    }

    [Fact]
    public void Axes_are_left_handed_with_y_up_and_viewport_origin_bottom_left()
    {
        var cam = NewCamera(Vector3.zero, Vector3.zero);
        var right = cam.WorldToViewportPoint(new Vector3(1f, 0f, 10f));
        var up = cam.WorldToViewportPoint(new Vector3(0f, 1f, 10f));
        Assert.True(right.x > 0.5f && MathF.Abs(right.y - 0.5f) < 1e-5f);
        Assert.True(up.y > 0.5f && MathF.Abs(up.x - 0.5f) < 1e-5f);
        // Turned 90 degrees about y the camera looks along +x.
        cam.Transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Near(new Vector3(0.5f, 0.5f, 5f), cam.WorldToViewportPoint(new Vector3(5f, 0f, 0f)), 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_the_centre_is_the_forward_axis_from_the_near_plane(bool orthographic)
    {
        var cam = NewCamera(new Vector3(1f, 2f, 3f), new Vector3(30f, 45f, 10f), orthographic);
        // Moves the near plane off its default, so that the ray's origin below shows that it
        // follows this setting.
        cam.NearClipPlane = 0.5f;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Near(cam.Transform.forward, ray.direction, 1e-4f);
        Near(cam.Transform.position + cam.Transform.forward * 0.5f, ray.origin, 1e-4f);
        var screenRay = cam.ScreenPointToRay(new Vector3(640f, 360f, 0f));
        Near(ray.direction, screenRay.direction, 1e-4f);
        // An off-centre perspective ray passes through the point the viewport names at any depth.
        var corner = cam.ScreenPointToRay(new Vector3(0f, 720f, 0f));
        var hit = cam.ScreenToWorldPoint(new Vector3(0f, 720f, 20f));
        // The cross product of two unit vectors is zero when they are parallel, so the point at
        // depth 20 lies on the line of the ray.
        Near(Vector3.zero, Vector3.Cross(corner.direction, (hit - corner.origin).normalized), 1e-4f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void World_to_screen_to_world_round_trips_in_a_partial_viewport(bool orthographic, bool pixelSpace)
    {
        var cam = NewCamera(new Vector3(-4f, 7f, -12f), new Vector3(15f, 200f, -5f), orthographic);
        cam.PixelSpace = pixelSpace;
        // In pixels this is x from 0.25 * 1280 = 320 to 0.75 * 1280 = 960, and y from 0.1 * 720 =
        // 72 to 0.7 * 720 = 504.
        cam.Rect = new Rect(0.25f, 0.1f, 0.5f, 0.6f);
        // The first point lies behind the camera, which is turned 200 degrees about y and so looks
        // roughly along -z. It still has to come back, because the signed depth that divides on
        // the way out multiplies on the way in.
        foreach (var p in new[] { new Vector3(1f, 2f, 3f), new Vector3(-30f, 5f, -40f), new Vector3(0.1f, -3f, -20f) })
        {
            var s = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(s), 2e-3f);
            Near(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)), 2e-3f);
        }
        // The viewport's corners are the pixel rect's.
        Near(new Vector3(320f, 72f, 5f), cam.ViewportToScreenPoint(new Vector3(0f, 0f, 5f)));
        Near(new Vector3(960f, 504f, 5f), cam.ViewportToScreenPoint(new Vector3(1f, 1f, 5f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_renderers_matrices_place_points_where_the_viewport_says(bool orthographic)
    {
        var cam = NewCamera(new Vector3(2f, -1f, -8f), new Vector3(10f, 25f, 5f), orthographic);
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 50f;
        // The right-hand matrix applies first: world to camera space, then projection.
        var m = cam.ProjectionMatrix * cam.WorldToCameraMatrix;
        foreach (var p in new[] { new Vector3(0f, 0f, 0f), new Vector3(3f, 2f, 5f), new Vector3(-2f, 1f, 10f) })
        {
            var v = cam.WorldToViewportPoint(p);
            var ndc = m.MultiplyPoint(p);
            // Viewport 0..1 maps to clip -1..1 by v * 2 - 1. The z values are left out because one
            // is a distance and the other a normalized depth.
            Near(new Vector3(v.x * 2f - 1f, v.y * 2f - 1f, 0f), new Vector3(ndc.x, ndc.y, 0f), 1e-3f);
            Assert.InRange(ndc.z, -1f, 1f);
        }
        // Near and far planes land on the depth range's ends.
        Assert.Equal(-1f, m.MultiplyPoint(cam.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, 1f))).z, 3);
        Assert.Equal(1f, m.MultiplyPoint(cam.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, 50f))).z, 3);
    }

    [Fact]
    public void The_2D_camera_converts_as_before()
    {
        var px = NewCamera(new Vector3(100f, 50f, -10f), Vector3.zero, orthographic: true);
        px.PixelSpace = true;
        // In pixel space one unit is one pixel and the camera's position is the screen's centre:
        // 640 + (110 - 100) = 650 and 360 + (60 - 50) = 370.
        Assert.Equal(new Vector3(650f, 370f, 10f), px.WorldToScreenPoint(new Vector3(110f, 60f, 0f)));
        Assert.Equal(new Vector3(110f, 60f, 0f), px.ScreenToWorldPoint(new Vector3(650f, 370f, 10f)));
        var sized = NewCamera(new Vector3(1f, 0f, -10f), Vector3.zero, orthographic: true);
        sized.OrthographicSize = 5f;
        // OrthographicSize is half the visible height, so 720 / (2 * 5) = 72 pixels per unit.
        Assert.Equal(72f, sized.PixelsPerUnit);
        Assert.Equal(new Vector3(640f + 72f, 360f - 144f, 10f), sized.WorldToScreenPoint(new Vector3(2f, -2f, 0f)));
        Assert.Equal(new Vector3(2f, -2f, 0f), sized.ScreenToWorldPoint(new Vector3(712f, 216f, 10f)));
    }
}
