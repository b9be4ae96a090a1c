/*
 * Checks the geometry that UI graphics build and the draw commands that SceneRenderer makes from
 * them. The mesh tests take an Image from Sized, set its properties and read GetMesh, which
 * rebuilds after a change and runs the graphic's MeshEffect components over the result. The frame
 * tests set up a scene, call BuildFrame and read its command lists: the last entry for overlay
 * canvases, the first where a camera draws. BuildFrame also fits canvases to the given screen
 * size, so the scaler tests call it before reading any rectangle.
 */
using Engine;
using Engine.Masks;
using Engine.UI;

namespace Engine.Tests;

public class GraphicTests : UiTest
{
    /// <summary>
    /// Sums half the absolute cross product of each triangle's edges, so winding does not matter
    /// and overlapping triangles count twice: a 10 by 10 quad gives 50 + 50 = 100.
    /// </summary>
    static float Area(VertexBuilder m)
    {
        float a = 0;
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            var p = m.GetVert(m.GetIndex(i)).position; var q = m.GetVert(m.GetIndex(i + 1)).position; var r = m.GetVert(m.GetIndex(i + 2)).position;
            a += MathF.Abs((q.x - p.x) * (r.y - p.y) - (q.y - p.y) * (r.x - p.x)) / 2;
        }
        return a;
    }

    Image Sized(Sprite s, float w, float h)
    {
        var img = ImageBox(NewCanvas(), "img", Vector2.zero, new Vector2(w, h), record: false);
        img.Sprite = s;
        return img;
    }

    static Sprite Bordered(int w, int h, Vector4 border) => Sprite.Create(Solid(w, h, 255, 255, 255), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, "b", border);

    [Fact]
    public void A_quad_reads_back_as_a_six_vertex_triangle_stream_in_glyph_order()
    {
        var vb = new VertexBuilder();
        vb.AddRect(new Vector2(0, 0), new Vector2(10, 5), Vector2.zero, Vector2.one, Color.white);
        var stream = new List<UiVertex>();
        vb.GetTriangleStream(stream);
        // The order is top-left, top-right, bottom-right, then bottom-right, bottom-left,
        // top-left. Setting the stream back does not merge the two repeated corners, hence 6
        // vertices for 2 triangles.
        Assert.Equal(new[] { (0f, 5f), (10f, 5f), (10f, 0f), (10f, 0f), (0f, 0f), (0f, 5f) }, stream.Select(v => (v.position.x, v.position.y)));
        vb.SetTriangleStream(stream);
        Assert.Equal((6, 2), (vb.VertexCount, vb.TriangleCount));
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_shrink_them_in_small_rectangles()
    {
        var img = Sized(Bordered(30, 30, new Vector4(10, 10, 10, 10)), 100, 60);
        img.Type = ImageType.Sliced;
        var m = img.GetMesh();
        // The nine cells share no vertices, so each brings four. The 10 unit borders put the inner
        // columns at -50 + 10 and 50 - 10, and in the 30 pixel texture at 10/30 and 20/30. Leaving
        // out the centre removes one cell.
        Assert.Equal(9 * 4, m.VertexCount);
        var xs = m.Vertices.ToArray().Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, xs);
        var us = m.Vertices.ToArray().Select(v => v.uv0.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, us, new Tolerance());
        img.FillCenter = false;
        Assert.Equal(8 * 4, img.GetMesh().VertexCount);

        ((RectTransform)img.Transform).sizeDelta = new Vector2(10, 60); // narrower than both side borders together
        // The side borders want 10 + 10 in a width of 10, so both shrink by half to 5 and meet at
        // 0, leaving three distinct columns.
        xs = img.GetMesh().Vertices.ToArray().Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -5f, 0f, 5f }, xs);
    }

    [Fact]
    public void Tiled_images_repeat_the_sprite_and_crop_the_last_tile()
    {
        var img = Sized(Sprite.Create(Solid(10, 10, 1, 2, 3)), 25, 10);
        img.Type = ImageType.Tiled;
        var m = img.GetMesh();
        // A width of 25 holds 2.5 tiles of 10, which makes three quads; vertices from index 8 on
        // belong to the third. The area of 25 * 10 shows that the tiles neither overlap nor stick
        // out.
        Assert.Equal(3, m.VertexCount / 4);
        Assert.Equal(0.5f, m.Vertices[8..].ToArray().Max(v => v.uv0.x), 3); // the third tile shows half the sprite
        Assert.Equal(250f, Area(m), 2);
    }

    /// <summary>
    /// The radial amounts stop at multiples of 45 degrees, where the share of a square is exact.
    /// For 0.625 of a full turn that is 225 degrees, or five triangles of 40 * 40 / 2 = 800, giving
    /// 4000 of 6400. An amount of 0 must still return a mesh, with no area.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, 0.625f, 0.625f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0f, 0f)]
    public void Filled_images_cover_the_filled_share_of_the_rectangle(FillMethod method, int origin, float amount, float share)
    {
        var img = Sized(null, 80, 80); // square, so every radial share is a share of the area
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Assert.Equal(share * 6400f, Area(img.GetMesh()), 1);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_turns_clockwise()
    {
        var img = Sized(null, 80, 80);
        img.Type = ImageType.Filled;
        img.FillOrigin = 2; // top
        img.FillAmount = 0.25f;
        var pts = img.GetMesh().Vertices.ToArray();
        // The rectangle is centred on the origin, so a quarter turn from the top stays where x and
        // y are both positive, and the reversed one where x is negative. The small margin absorbs
        // rounding of points on the axes.
        Assert.All(pts, v => Assert.True(v.position.x >= -1e-3f && v.position.y >= -1e-3f)); // the top-right quarter
        img.FillClockwise = false;
        Assert.All(img.GetMesh().Vertices.ToArray(), v => Assert.True(v.position.x <= 1e-3f && v.position.y >= -1e-3f));
    }

    [Fact]
    public void Shadow_and_outline_add_tinted_copies_drawn_behind_the_graphic()
    {
        var img = Sized(null, 10, 10);
        img.Color = Color.red;
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.Distance = new Vector2(2, -3);
        var m = img.GetMesh();
        // Four shadow vertices come before the four originals, since later triangles draw on top.
        // The area is 200 because Area counts the overlap twice. With the shadow disabled, the
        // outline's four copies and the original make 5 * 4 = 20.
        Assert.Equal(8, m.VertexCount);
        Assert.Equal(new Color(0, 0, 0, 0.5f), m.GetVert(0).color);
        Assert.Equal(-5f + 2f, m.GetVert(0).position.x);
        Assert.Equal(Color.red, m.GetVert(4).color); // the original comes last, on top
        Assert.Equal(200f, Area(m), 2);
        shadow.Enabled = false;
        img.SceneObject.AddComponent<Outline>();
        Assert.Equal(20, img.GetMesh().VertexCount);
    }

    [Fact]
    public void A_failing_mesh_effect_is_logged_and_the_mesh_still_draws()
    {
        var img = Sized(null, 10, 10);
        img.SceneObject.AddComponent<BrokenEffect>();
        // The four vertices are the plain quad: the exception is caught and logged inside GetMesh,
        // not passed to the caller.
        Assert.Equal(4, img.GetMesh().VertexCount);
        Assert.Contains(Errors, e => e.Contains("effect failed"));
    }

    class BrokenEffect : MeshEffect { public override void ModifyMesh(VertexBuilder mesh) => throw new InvalidOperationException("effect failed"); }

    [Fact]
    public void An_unchanged_graphic_is_not_rebuilt_and_a_resized_one_is()
    {
        var img = Sized(null, 10, 10);
        var counter = img.SceneObject.AddComponent<CountingEffect>();
        // Two reads cost one build. The new size and the new colour then cost one each, which
        // makes three.
        img.GetMesh(); img.GetMesh();
        Assert.Equal(1, counter.Calls);
        ((RectTransform)img.Transform).sizeDelta = new Vector2(20, 10);
        img.GetMesh();
        img.Color = Color.green;
        img.GetMesh();
        Assert.Equal(3, counter.Calls);
    }

    class CountingEffect : MeshEffect { public int Calls; public override void ModifyMesh(VertexBuilder mesh) => Calls++; }

    [Fact]
    public void Canvases_draw_meshes_in_screen_pixels_with_group_alpha_and_mask_clipping()
    {
        var canvas = NewCanvas();
        var panel = Box(canvas, "panel", new Vector2(-100, 0), new Vector2(100, 100));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<RectMask>();
        var img = ImageBox(panel.Transform, "img", new Vector2(20, 0), new Vector2(100, 10), record: false);
        var frame = new SceneRenderer().BuildFrame(400, 300);
        var cmd = frame[^1].Commands.Single();
        Assert.Equal(DrawKind.Mesh, cmd.Kind);
        var xs = cmd.Mesh.Vertices.ToArray().Select(v => v.position.x).Distinct().OrderBy(x => x);
        // The mesh keeps its full width to 170 although the panel ends at 150; cutting it is left
        // to the clip rectangle. The panel is centred at (100, 150), so its box starts at (50,
        // 100).
        Assert.Equal(new[] { 70f, 170f }, xs); // centre 200 - 100 + 20, 100 wide
        Assert.Equal(0.5f, cmd.Mesh.GetVert(0).color.a);
        Assert.True(cmd.Clipped);
        Assert.Equal(new Rect(50, 100, 100, 100), cmd.Clip); // the panel, in pixels from the top-left
        // The group's alpha of 0.5 goes into the vertices of the draw command only. Written into
        // the graphic's cached mesh, it would be applied again in the next frame.
        Assert.Equal(Color.white, img.GetMesh().GetVert(0).color); // the graphic's own mesh is untouched
    }

    [Fact]
    public void A_graphic_mask_opens_a_stencil_level_for_its_subtree_and_closes_it()
    {
        var canvas = NewCanvas();
        var mask = ImageBox(canvas, "mask", Vector2.zero, new Vector2(50, 50), record: false);
        mask.Color = Color.red;
        mask.SceneObject.AddComponent<GraphicMask>();
        ImageBox(mask.Transform, "inside", Vector2.zero, new Vector2(100, 100), record: false).Color = Color.green;
        ImageBox(canvas, "after", Vector2.zero, new Vector2(10, 10), record: false).Color = Color.blue;
        var cmds = new SceneRenderer().BuildFrame(400, 300)[^1].Commands;
        // Each pair is the level tested and the change written. The mask draws itself at level 0,
        // its shape then raises the stencil by 1, the child draws where the level is 1, the shape
        // lowers it again, and the later sibling is back at level 0.
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, -1), (0, 0) }, cmds.Select(c => (c.StencilRef, c.StencilWrite)));
        Assert.Equal(Color.red, cmds[0].Mesh.GetVert(0).color);
        Assert.Equal(Color.green, cmds[2].Mesh.GetVert(0).color);
        Assert.Equal(Color.blue, cmds[4].Mesh.GetVert(0).color);
        Assert.True(cmds[2].Clipped); // hits and the scissor keep to the mask's box too
    }

    [Fact]
    public void Camera_canvases_and_sprites_share_one_sort_order()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        var sprite = Sprite.Create(Solid(4, 4, 9, 9, 9), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
        foreach (var order in new[] { 0, 10 })
        {
            var s = new SceneObject("s" + order).AddComponent<SpriteRenderer>();
            s.Sprite = sprite;
            s.SortingOrder = order;
        }
        var canvas = NewCanvas("ui", 5);
        canvas.RenderMode = CanvasMode.Camera;
        canvas.WorldCamera = cam;
        ImageBox(canvas, "img", Vector2.zero, new Vector2(10, 10), record: false);
        var kinds = new SceneRenderer().BuildFrame(400, 300)[0].Commands.Select(c => c.Kind);
        // The canvas at order 5 falls between the sprites at 0 and 10, so its mesh must come
        // between their quads in the same camera's list.
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.Mesh, DrawKind.Quad }, kinds);
    }

    /// <summary>One renderer over frames: the order follows each change of sorting order, depth, enabling and camera.</summary>
    [Fact]
    public void The_draw_order_follows_changes_from_frame_to_frame()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(Solid(4, 4, (byte)(10 * i), 0, 0), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
            s.SortingOrder = 3 - i;
            sprites.Add(s);
        }
        var renderer = new SceneRenderer();
        // Each call builds a new frame with the same renderer, so any order it keeps from the
        // frame before is put to the test. Every sprite has its own texture, which identifies its
        // command.
        int[] Order() => renderer.BuildFrame(400, 300)[0].Commands.Select(c => sprites.FindIndex(s => ReferenceEquals(s.Sprite.Texture, c.Texture))).ToArray();
        Assert.Equal(new[] { 3, 2, 1, 0 }, Order());
        Assert.Equal(new[] { 3, 2, 1, 0 }, Order()); // unchanged
        // The sorting orders are now 3, 2, 1 and 5 for sprites 0 to 3, and lower ones draw first.
        sprites[3].SortingOrder = 5;
        Assert.Equal(new[] { 2, 1, 0, 3 }, Order());
        sprites[1].SortingOrder = 3;
        sprites[1].Transform.position = new Vector3(0, 0, 2); // farther: before sprite 0 on its order
        Assert.Equal(new[] { 2, 1, 0, 3 }, Order());
        // Sprites 0 and 1 tie at order 3, so depth decides: the farther one draws first, and at z
        // = -2 sprite 1 is the nearer and moves behind sprite 0 in the list.
        sprites[1].Transform.position = new Vector3(0, 0, -2);
        Assert.Equal(new[] { 2, 0, 1, 3 }, Order());
        sprites[2].Enabled = false;
        Assert.Equal(new[] { 0, 1, 3 }, Order());
        sprites[2].Enabled = true;
        Assert.Equal(new[] { 2, 0, 1, 3 }, Order());
        // another camera in the first place keeps its own order
        cam.Enabled = false;
        var other = new SceneObject("other").AddComponent<Camera>();
        other.PixelSpace = true;
        Assert.Equal(new[] { 2, 0, 1, 3 }, Order());

        // a frame that must sort again (a sprite changes its order every frame) allocates nothing once warm
        for (int i = 0; i < 4; i++) { sprites[0].SortingOrder = i % 2; renderer.BuildFrame(400, 300); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { sprites[0].SortingOrder = i % 2; renderer.BuildFrame(400, 300); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_materials_tint_colour_multiplies_its_graphics_and_sprites()
    {
        var a = NewCanvas("a", 0);
        var m = new UiMaterial();
        m.SetColor(UiMaterial.TintColor, new Color(1, 1, 1, 0.5f));
        var img = ImageBox(a, "ia", Vector2.zero, Vector2.one, false);
        img.Color = Color.red;
        img.Material = m;
        var colors = new SceneRenderer().BuildFrame(400, 300)[^1].Commands.Select(c => c.Mesh.GetVert(0).color);
        // The tint multiplies channel by channel: red times (1, 1, 1, 0.5) keeps red at half
        // alpha, while red times green leaves (0, 0, 0, 1). The second frame shows that a changed
        // material is picked up without touching the graphic.
        Assert.Equal(new[] { new Color(1, 0, 0, 0.5f) }, colors);
        m.SetColor(UiMaterial.TintColor, Color.green);
        Assert.Equal(new Color(0, 0, 0, 1), new SceneRenderer().BuildFrame(400, 300)[^1].Commands[0].Mesh.GetVert(0).color);
    }

    [Fact]
    public void Nested_canvases_with_their_own_sorting_draw_apart_in_order()
    {
        var a = NewCanvas("a", 0);
        var b = NewCanvas("b", 2);
        var nested = Box(a, "nested", Vector2.zero, new Vector2(10, 10)).AddComponent<Canvas>();
        // Without its own sorting the nested canvas would draw as part of "a" at 0, before "b" at
        // 2. With order 5 it comes after both.
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        ImageBox(a, "ia", Vector2.zero, Vector2.one, false).Color = Color.red;
        ImageBox(b, "ib", Vector2.zero, Vector2.one, false).Color = Color.green;
        ImageBox(nested, "in", Vector2.zero, Vector2.one, false).Color = Color.blue;
        var colors = new SceneRenderer().BuildFrame(400, 300)[^1].Commands.Select(c => c.Mesh.GetVert(0).color);
        Assert.Equal(new[] { Color.red, Color.green, Color.blue }, colors);
    }

    /// <summary>
    /// The rows rest on a default reference of 1280 by 720. Match 0 follows the width (640 / 1280 =
    /// 0.5) and match 1 the height (720 / 720 = 1). In between, the two ratios blend geometrically:
    /// 2 and 1 at 0.5 give the square root of 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void The_canvas_scaler_spans_the_reference_resolution(int w, int h, float match, float scale)
    {
        var canvas = NewCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        new SceneRenderer().BuildFrame(w, h);
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var rt = (RectTransform)canvas.Transform;
        Assert.Equal(w / scale, rt.rect.width, 1);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.position);
    }

    /// <summary>
    /// The holder has no canvas above or on it, so the canvas still counts as outermost: 640 / 1280
    /// gives scale 0.5, a width of 640 / 0.5 = 1280 and a position at the screen's centre.
    /// </summary>
    [Fact]
    public void A_canvas_under_a_plain_object_is_fitted_to_the_screen_like_one_at_the_top()
    {
        var holder = new SceneObject("Desktop");
        var canvas = NewCanvas();
        canvas.Transform.SetParent(holder.Transform, false);
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var nested = new SceneObject("inner", true).AddComponent<Canvas>();
        nested.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)nested.Transform).sizeDelta = new Vector2(10, 10);
        new SceneRenderer().BuildFrame(640, 720);
        var rt = (RectTransform)canvas.Transform;
        Assert.Equal(0.5f, canvas.ScaleFactor, 3);
        Assert.Equal(1280f, rt.rect.width, 1);
        Assert.Equal(new Vector3(320, 360, 0), rt.position);
        Assert.Equal(new Vector2(10, 10), ((RectTransform)nested.Transform).sizeDelta);   // a canvas inside a canvas is not
    }

    sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that are nearly equal must share a hash code, and one constant for all floats
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
