/*
 * Tests what the scene renderer is given to draw, without drawing it: BuildFrame turns the scene's
 * cameras and renderers into passes, and the tests read the command list of the first one. Small
 * helpers place cubes, sprites, emitters and a camera at known points, so that order, culling and
 * corners can be worked out by hand. Other tests cover material copies, skinning, primitive meshes
 * and cloned renderers. Skinning results are read after a Driver step, while BuildFrame is called
 * directly and takes the scene as it stands.
 */
using Engine;

namespace Engine.Tests;

public class Scene3DTests : EngineTest
{
    /// <summary>
    /// Compares by the length of the difference, since rotated positions carry rounding errors that
    /// an exact comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The material goes in through SharedMaterial, so several cubes can hold the same instance;
    /// reading Material instead would make a copy.
    /// </summary>
    static MeshRenderer Cube(string name, Vector3 at, Material material)
    {
        var go = new SceneObject(name);
        go.Transform.position = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The camera is not turned and looks along +z. From z = -10, an object at z = 0 is 10 units
    /// away and one at z = -20 lies behind it.
    /// </summary>
    static Camera Perspective(Vector3 at)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Transform.position = at;
        return cam;
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_made_on_first_access_leaving_the_shared_one_untouched()
    {
        var shared = new Material(Shaders.Unlit) { Color = Color.red };
        shared.EnableKeyword("GLOW");
        shared.EnableKeyword(Shaders.AlphaTestKeyword);
        var a = Cube("a", Vector3.zero, shared);
        var b = Cube("b", Vector3.one, shared);
        Assert.Same(shared, a.SharedMaterial);

        // The first read makes the copy and also puts it in place as the shared material of this
        // renderer, which is why SharedMaterial returns the copy from here on.
        var own = a.Material;
        own.Color = Color.green;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(own.IsKeywordEnabled("GLOW"));
        // the copy draws the same shader variant; switching it off in the copy leaves the shared one's
        Assert.Equal(Shaders.AlphaTestBit, own.VariantBits);
        own.DisableKeyword(Shaders.AlphaTestKeyword);
        Assert.Equal((0, Shaders.AlphaTestBit), (own.VariantBits, shared.VariantBits));
        // Copying the properties brings the keyword back as well, so the variant bit switched off
        // above is set again.
        own.CopyPropertiesFromMaterial(shared);
        Assert.Equal(Shaders.AlphaTestBit, own.VariantBits);
        Assert.Equal(Color.red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // Setting a shared material again ends the copy: the next access copies the new one.
        a.SharedMaterial = shared;
        // Red proves a fresh copy of the shared material; the earlier copy was green.
        Assert.Equal(Color.red, a.Material.Color);
        Assert.NotSame(own, a.Material);
    }

    /// <summary>
    /// Four bytes per pixel, pivot in the centre and one pixel per unit: the default sprite is 4 x
    /// 4 units and reaches 2 units from its position each way.
    /// </summary>
    static Sprite Square(int size = 4) => Sprite.Create(Texture.FromPixels(size, size, new byte[size * size * 4]), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 1f);

    /// <summary>
    /// A null material is allowed and leaves the sprite with its default shader.
    /// </summary>
    static SpriteRenderer SpriteAt(string name, Vector3 at, Material material)
    {
        var s = new SceneObject(name).AddComponent<SpriteRenderer>();
        s.Sprite = Square();
        s.Transform.position = at;
        s.SharedMaterial = material;
        return s;
    }

    static ParticleEmitter EmitterAt(string name, Vector3 at, Material material)
    {
        var go = new SceneObject(name);
        // The object stays inactive while the emitter is set up, so it does not become active with
        // its default rate and speed.
        go.SetActive(false);
        go.Transform.position = at;
        var fx = go.AddComponent<ParticleEmitter>();
        // With no rate, no speed and a point shape, the only particles are those from Emit, and
        // they stay at the emitter's position.
        fx.RateOverTime = 0f;
        fx.StartSpeed = 0f;
        fx.Shape = EmitterShape.Point;
        fx.SharedMaterial = material;
        go.SetActive(true);
        fx.Emit(1);
        return fx;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sprites_and_emitters_draw_with_their_own_material_copy_leaving_the_shared_one_untouched(bool perspective)
    {
        var cam = Perspective(new Vector3(0f, 0f, -10f));
        cam.Orthographic = !perspective;
        // Two sprites and an emitter share this one material, so a write that leaked from any copy
        // would show in it or in sprite b.
        var shared = new Material(Shaders.Unlit);
        shared.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.5f));
        var a = SpriteAt("a", new Vector3(-2f, 0f, 0f), shared);
        var b = SpriteAt("b", new Vector3(2f, 0f, 0f), shared);
        var fx = EmitterAt("fx", Vector3.zero, shared);
        // A lookup by the base type must find the sprite renderer too.
        Assert.Same(a, a.SceneObject.GetComponent<Renderer>());

        // Each write goes through Material and so lands in that renderer's own copy. Sprite b is
        // never read this way and keeps the shared instance.
        a.Material.SetColor("_TintColor", Color.red);
        fx.Material.SetColor("_tex_cc", Color.green);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), shared.GetColor("_TintColor"));
        // The shared material never had this colour set, and reads as white.
        Assert.Equal(Color.white, shared.GetColor("_tex_cc"));

        var commands = new SceneRenderer().BuildFrame(1280, 720)[0].Commands;
        // Single also fails when a renderer is drawn twice or not at all.
        DrawCommand Of(Renderer r) => commands.Single(c => c.Renderer == r);
        // the tint multiplies the colour; the material goes with the command for its shader
        Assert.Equal(Color.red, Of(a).Color);
        Assert.Same(a.SharedMaterial, Of(a).Surface);
        // Sprite b takes its half alpha from the tint of the shared material.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), Of(b).Color);
        Assert.Same(shared, Of(b).Surface);
        Assert.Same(fx.SharedMaterial, Of(fx).Surface);
        // The same scene gives world quads under a perspective camera and pixel quads under an
        // orthographic one.
        Assert.Equal(perspective ? DrawKind.WorldQuad : DrawKind.Quad, Of(a).Kind);
        Assert.Equal(perspective ? DrawKind.WorldParticles : DrawKind.Particles, Of(fx).Kind);
    }

    [Fact]
    public void Sprite_and_emitter_bounds_hold_the_turned_quad_and_the_live_particles()
    {
        var s = SpriteAt("s", new Vector3(1f, 2f, 3f), null);
        s.Transform.rotation = Quaternion.Euler(0f, 90f, 0f);   // the 4 x 4 quad now lies along z
        var b = s.Bounds;
        Near(new Vector3(1f, 2f, 3f), b.center);
        // The turn moves the half width of 2 from x to z; the half height stays on y, and a flat
        // quad has no depth left for x.
        Near(new Vector3(0f, 2f, 2f), b.extents);

        var fx = EmitterAt("fx", new Vector3(5f, 0f, 0f), null);
        // Makes two live particles, as the helper has already emitted one.
        fx.Emit(1);
        Near(new Vector3(5f, 0f, 0f), fx.Bounds.center);
        fx.Clear();
        // With no particles left the bounds shrink to a point at the emitter, not at the world
        // origin.
        Near(new Vector3(5f, 0f, 0f), fx.Bounds.center);
        Assert.Equal(Vector3.zero, fx.Bounds.extents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replacement_shader_draws_the_sprites_and_particles_whose_material_tag_matches(bool perspective)
    {
        var cam = Perspective(new Vector3(0f, 0f, -10f));
        cam.Orthographic = !perspective;
        // The replacement shader has the RenderType "Opaque", so only materials whose shader
        // carries the same value may be drawn. Of the five renderers that leaves the Unlit sprite
        // and the Lit emitter.
        var opaque = SpriteAt("opaque", Vector3.zero, new Material(Shaders.Unlit));
        SpriteAt("plain", Vector3.right, null);                             // the default sprite shader is "Transparent"
        SpriteAt("glass", Vector3.left, new Material(Shaders.Line));
        var fx = EmitterAt("fx", Vector3.up, new Material(Shaders.Lit));
        EmitterAt("plain fx", Vector3.down, null);
        cam.SetReplacementShader(Shader.Find(Shaders.ShadowReplace), "RenderType");

        var drawn = new SceneRenderer().BuildFrame(1280, 720)[0].Commands.Where(c => c.Renderer is SpriteRenderer or ParticleEmitter).Select(c => c.Renderer);
        // Compared as sets, because this test is about which renderers are drawn and not about
        // their order.
        Assert.Equal(new HashSet<Renderer> { opaque, fx }, drawn.ToHashSet());

        cam.SetReplacementShader(Shader.Find(Shaders.ShadowReplace), "");  // no tag: every one
        Assert.Equal(5, new SceneRenderer().BuildFrame(1280, 720)[0].Commands.Count(c => c.Renderer is SpriteRenderer or ParticleEmitter));
    }

    [Fact]
    public void A_missing_shader_warns_once_and_draws_with_the_default()
    {
        // Find reports a missing shader as null, while a material built from the same name falls
        // back to the default shader.
        Assert.Null(Shader.Find("nowhere/none"));
        var m1 = new Material("nowhere/none");
        var m2 = new Material("nowhere/none");
        Assert.Same(Shader.Default, m1.Shader);
        Assert.Same(Shader.Default, m2.Shader);
        // Two materials ask for the same missing name, yet one warning is logged. The quotes are
        // part of the expected message.
        Assert.Single(Logged, l => l.level == LogLevel.Warning && l.msg.Contains("\"nowhere/none\""));
        Assert.Equal("Opaque", Shader.Find(Shaders.ShadowReplace).GetTag("RenderType"));
    }

    /// <summary>
    /// Vertex 0 follows bone 0, vertex 2 follows bone 1, and vertex 1 is shared half and half. Both
    /// bones start at the model's origin.
    /// </summary>
    [Fact]
    public void Skinning_follows_a_bone_turned_90_degrees_and_the_weight_setting()
    {
        var root = new SceneObject("model");
        var bone0 = new SceneObject("bone0");
        var bone1 = new SceneObject("bone1");
        bone0.Transform.SetParent(root.Transform, false);
        bone1.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh("arm") { Vertices = new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 1f) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.Normals = new[] { Vector3.right, Vector3.right, Vector3.right };
        mesh.BoneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1f },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            new BoneWeight { boneIndex0 = 1, weight0 = 1f },
        };
        // With identity bind poses a vertex is moved by its bone's own transform alone, which
        // keeps the expected numbers easy to check.
        mesh.BindPoses = new[] { Matrix4x4.identity, Matrix4x4.identity };
        var skinned = root.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = new[] { bone0.Transform, bone1.Transform };
        skinned.SharedMaterial = new Material(Shaders.Unlit);

        bone0.Transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        // Baking happens in the frame step, so the turned bone shows in the baked mesh only after
        // it.
        Driver.StepFrames(1);
        var baked = skinned.BakedMesh;
        Near(new Vector3(0f, 1f, 0f), baked.Vertices[0]);
        // Bone 0 takes (2, 0, 0) to (0, 2, 0) and bone 1 leaves it in place; half of each gives
        // (1, 1, 0).
        Near(new Vector3(1f, 1f, 0f), baked.Vertices[1]);
        Near(new Vector3(0f, 0f, 1f), baked.Vertices[2]);
        Near(Vector3.up, baked.Normals[0]);
        // The result goes into a separate mesh, and the source keeps its vertices for other
        // renderers and later bakes.
        Assert.Equal(new Vector3(1f, 0f, 0f), mesh.Vertices[0]);

        // Nothing moved: no new version to upload.
        int version = baked.Version;
        Driver.StepFrames(2);
        Assert.Equal(version, baked.Version);

        // One bone per vertex: the second vertex follows its first bone alone.
        Quality.SkinWeights = SkinWeights.OneBone;
        Driver.StepFrames(1);
        // The remaining weight counts as a full 1: a plain 0.5 would give (0, 1, 0) in place of
        // (0, 2, 0). The mesh instance held since the first bake is updated in place, and its
        // version goes up.
        Near(new Vector3(0f, 2f, 0f), baked.Vertices[1]);
        Assert.True(baked.Version > version);
        Assert.Equal(baked.Bounds, skinned.Bounds);
    }

    public static TheoryData<string, Mesh> Primitives => new()
    {
        { "quad", MeshPrimitives.Quad() },
        { "cube", MeshPrimitives.Cube() },
        { "sphere", MeshPrimitives.Sphere() },
        { "cylinder", MeshPrimitives.Cylinder() },
        { "plane", MeshPrimitives.Plane(4) },
    };

    /// <summary>
    /// The cross product of two edges gives the side a triangle faces. For (0,0,0), (0,1,0),
    /// (1,0,0) it is (0,0,-1), towards a viewer who looks along +z and sees those corners run
    /// clockwise.
    /// </summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_wind_their_triangles_clockwise_towards_their_normals(string name, Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        // Normals and texture coordinates are read with the vertex index, so each array must be as
        // long as the vertices.
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has no facing; its product with the normals is about zero
            // and would fail the check below.
            if (face.sqrMagnitude < 1e-12f) continue; // the sphere's poles
            // The three corner normals are summed, so on a curved surface the face is held against
            // their average direction.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{name}: triangle {i / 3} faces away from its normals");
        }
        // Each primitive must reach about half a unit along x; the slack allows for rounding.
        Assert.True(mesh.Bounds.extents.x > 0.49f, name);
    }

    [Fact]
    public void A_camera_draws_its_visible_meshes_first_opaque_near_to_far_then_blended_far_to_near()
    {
        var cam = Perspective(new Vector3(0f, 0f, -10f));
        var opaque = new Material(Shaders.Unlit);
        var blended = new Material(Shaders.Line);
        // The cubes are created out of drawing order, so the expected order can only come from
        // sorting. Along z the opaque ones are 10 and 30 units away, the blended ones 10 and 20.
        var far = Cube("far", new Vector3(0f, 0f, 20f), opaque);
        var near = Cube("near", new Vector3(1f, 0f, 0f), opaque);
        var glassNear = Cube("glass near", new Vector3(0f, 1f, 0f), blended);
        var glassFar = Cube("glass far", new Vector3(0f, 1f, 10f), blended);
        Cube("behind", new Vector3(0f, 0f, -20f), opaque);
        var hidden = Cube("other layer", new Vector3(0f, -1f, 0f), opaque);
        hidden.SceneObject.Layer = 5;
        // The mask has one bit for each layer; this one keeps all of them but layer 5.
        cam.CullingMask = ~(1 << 5);

        var renderer = new SceneRenderer();
        var pass = renderer.BuildFrame(1280, 720)[0];
        // The first MeshCount commands of a pass are those drawn in the world, so the tests take
        // that many to look at them and skip that many to see the rest.
        Assert.Equal(4, pass.MeshCount);
        Assert.Equal(new Renderer[] { near, far, glassFar, glassNear }, pass.Commands.Take(pass.MeshCount).Select(c => c.Renderer));
        Assert.All(pass.Commands.Take(4), c => Assert.Equal(DrawKind.Mesh3D, c.Kind));
        // Two cubes are left out, but only one counts as culled.
        Assert.Equal(1, renderer.CulledRenderers);

        // A replacement shader draws only the meshes whose shader has its tag's value.
        cam.SetReplacementShader(Shader.Find(Shaders.ShadowReplace), "RenderType");
        pass = renderer.BuildFrame(1280, 720)[0];
        // The Line shader does not have the tag value of the replacement shader, so both glass
        // cubes drop out and the opaque order stays.
        Assert.Equal(new Renderer[] { near, far }, pass.Commands.Take(pass.MeshCount).Select(c => c.Renderer));
        Assert.Same(Shader.Find(Shaders.ShadowReplace), pass.ReplacementShader);
    }

    [Fact]
    public void A_perspective_camera_draws_sprites_and_particles_as_world_quads_sorted_with_the_blended_meshes()
    {
        var cam = Perspective(new Vector3(0f, 0f, -10f));
        var opaque = Cube("opaque", Vector3.zero, new Material(Shaders.Unlit));
        var glass = Cube("glass", new Vector3(0f, 0f, 5f), new Material(Shaders.Line));
        // The pivot sits at a quarter of the width, off centre, so that a flip about the pivot
        // moves the quad and a wrong one shows.
        var sprite = Sprite.Create(Texture.FromPixels(4, 4, new byte[64]), new Rect(0, 0, 4, 4), new Vector2(0.25f, 0.5f), 1f);
        SpriteRenderer Place(string name, Vector3 at)
        {
            var s = new SceneObject(name).AddComponent<SpriteRenderer>();
            s.Sprite = sprite;
            s.Transform.position = at;
            return s;
        }
        var near = Place("near", new Vector3(0f, 0f, 2f));
        near.Transform.localScale = Vector3.one * 2f;
        near.FlipX = true;
        var far = Place("far", new Vector3(0f, 0f, 8f));
        var ordered = Place("ordered", new Vector3(0f, 0f, 9f));
        // This sprite is the farthest at z = 9, and would be drawn first of the blended ones if
        // distance alone decided.
        ordered.SortingOrder = 1;
        Place("behind", new Vector3(0f, 0f, -20f));
        var go = new SceneObject("fx");
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.RateOverTime = 0f;
        fx.StartSpeed = 0f;
        fx.StartSize = 0.5f;
        fx.Shape = EmitterShape.Point;
        go.SetActive(true);
        // Both particles sit at the origin, nearer to the camera than the blended cube and the
        // sprites of sorting order 0.
        fx.Emit(2);

        var renderer = new SceneRenderer();
        var pass = renderer.BuildFrame(1280, 720)[0];
        var drawn = pass.Commands.Take(pass.MeshCount).ToList();
        // Opaque first; then the blended far to near, the sorting order above the distance.
        Assert.Equal(new[] { DrawKind.Mesh3D, DrawKind.WorldQuad, DrawKind.Mesh3D, DrawKind.WorldQuad, DrawKind.WorldParticles, DrawKind.WorldQuad }, drawn.Select(c => c.Kind));
        Assert.Same(opaque, drawn[0].Renderer);
        Assert.Same(glass, drawn[2].Renderer);
        // The sprite behind the camera is the one left out.
        Assert.Equal(1, renderer.CulledSprites);
        // None of them is drawn again in target pixels.
        Assert.DoesNotContain(pass.Commands.Skip(pass.MeshCount), c => c.Kind is DrawKind.Quad or DrawKind.Particles);

        // The near sprite: 4 x 4 units at scale 2, flipped about its pivot (a quarter from its left).
        var q = drawn[3];
        Assert.True(q.FlipX);
        // At scale 2 the quad is 8 wide with its pivot 2 from the left edge. The flip puts the
        // pivot 2 from the right edge, so the left edge lies at -6; the height of 8 is split
        // evenly.
        Near(new Vector3(-6f, -4f, 2f), q.Corner);
        // The axis still points to +x on a flipped sprite; the mirroring is told by the FlipX flag
        // alone.
        Near(new Vector3(8f, 0f, 0f), q.AxisX);
        Near(new Vector3(0f, 8f, 0f), q.AxisY);
        Assert.Equal(8f, drawn[1].Corner.z, 4);

        var batch = drawn[4].Particles;
        Assert.True(batch.InWorld);
        Assert.Equal(2, batch.Count);
        Near(Vector3.zero, batch.Quads[0].Position);
        Assert.Equal(0.5f, batch.Quads[0].Size, 4);
        // The camera is not turned, so the right axis given to the particle quads is the world's x
        // axis.
        Near(Vector3.right, batch.Right);

        // The 2D camera keeps drawing them in pixels.
        cam.Orthographic = true;
        pass = renderer.BuildFrame(1280, 720)[0];
        Assert.Contains(pass.Commands.Skip(pass.MeshCount), c => c.Kind == DrawKind.Particles);
        // Searches the whole pass, not just its tail, so a world quad left among the first
        // commands would be found too.
        Assert.DoesNotContain(pass.Commands, c => c.Kind is DrawKind.WorldQuad or DrawKind.WorldParticles);
    }

    [Fact]
    public void Debug_lines_draw_after_the_meshes_for_their_frame_or_their_duration()
    {
        Perspective(new Vector3(0f, 0f, -10f));
        Cube("cube", Vector3.zero, new Material(Shaders.Unlit));
        var renderer = new SceneRenderer();
        // Without any line there is no command at all, not an empty one.
        Assert.DoesNotContain(renderer.BuildFrame(1280, 720)[0].Commands, c => c.Kind == DrawKind.DebugLines);

        DebugDraw.Line(Vector3.zero, Vector3.up, Color.red);
        // A ray is stored as a line from its origin to origin plus direction: (1, 1, 1) + (2, 0,
        // 0) ends at (3, 1, 1).
        DebugDraw.Ray(Vector3.one, Vector3.right * 2f, Color.green, duration: 0.25f);
        var pass = renderer.BuildFrame(1280, 720)[0];
        // The cube and one command that holds both lines; the debug lines count among the world
        // commands.
        Assert.Equal(2, pass.MeshCount);
        var drawn = pass.Commands[1];
        Assert.Equal(DrawKind.DebugLines, drawn.Kind);
        Assert.Equal(2, drawn.Lines.Count);
        Assert.Equal(new Vector3(3f, 1f, 1f), drawn.Lines.Lines[1].To);

        Driver.Step(0.1f);   // the frame's line is gone, the lasting one stays until its time is up
        var lines = renderer.BuildFrame(1280, 720)[0].Commands.Single(c => c.Kind == DrawKind.DebugLines).Lines;
        Assert.Equal(Color.green, Assert.Single(lines.Lines.ToArray()).Color);
        // The steps now add up to 0.3 s, past the 0.25 s of the ray.
        Driver.StepFrames(2, 0.1f);
        Assert.DoesNotContain(renderer.BuildFrame(1280, 720)[0].Commands, c => c.Kind == DrawKind.DebugLines);
    }

    [Theory]
    [InlineData(CameraClear.SolidColor, true, true, false)]
    [InlineData(CameraClear.Skybox, true, true, true)]
    [InlineData(CameraClear.Depth, false, true, false)]
    [InlineData(CameraClear.Nothing, false, false, false)]
    public void Clear_flags_set_what_the_pass_clears(CameraClear flags, bool colour, bool depth, bool sky)
    {
        // A skybox is set for every row, so only the clear flag decides whether the pass gets it.
        RenderSettings.Skybox = new Material(Shaders.Skybox);
        var cam = Perspective(Vector3.zero);
        cam.ClearFlags = flags;
        var pass = new SceneRenderer().BuildFrame(1280, 720)[0];
        Assert.Equal((colour, depth, sky), (pass.Clear, pass.ClearDepth, pass.Skybox != null));
    }

    [Fact]
    public void A_clone_skins_and_strips_into_meshes_and_materials_of_its_own()
    {
        // One model carries a skinned mesh and a line, two renderers that build meshes of their
        // own from their data. Changing the clone must leave both results of the original alone.
        var go = new SceneObject("model");
        var bone = new SceneObject("bone");
        bone.Transform.SetParent(go.Transform, false);
        var mesh = new Mesh("m") { Vertices = new[] { Vector3.right, Vector3.up, Vector3.zero } };
        mesh.Triangles = new[] { 0, 1, 2 };
        // The bone index is left at its default of 0, the only bone there is.
        mesh.BoneWeights = new[] { new BoneWeight { weight0 = 1f }, new BoneWeight { weight0 = 1f }, new BoneWeight { weight0 = 1f } };
        mesh.BindPoses = new[] { Matrix4x4.identity };
        var skinned = go.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = new[] { bone.Transform };
        skinned.SharedMaterial = new Material(Shaders.Unlit);
        // Reading Material here gives the original its own copy before cloning, so the test can
        // see whether the clone takes over that very instance.
        var own = skinned.Material;
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.zero, Vector3.one });
        new SceneObject("cam").AddComponent<Camera>();
        // Bakes the original before it is cloned, so the clone comes from a renderer that already
        // holds a baked mesh.
        Driver.StepFrames(1);

        var copy = EngineObject.Instantiate(go);
        // Moves the clone's bone only. The baked result further down shows that the cloned
        // renderer follows this bone and not the original's: (1, 0, 0) + (5, 0, 0) = (6, 0, 0).
        copy.Transform.Find("bone").localPosition = new Vector3(5f, 0f, 0f);
        Driver.StepFrames(1);
        var copySkin = copy.GetComponent<SkinnedMeshRenderer>();
        Assert.NotSame(skinned.BakedMesh, copySkin.BakedMesh);
        Assert.Equal(Vector3.right, skinned.BakedMesh.Vertices[0]);
        Assert.Equal(new Vector3(6f, 0f, 0f), copySkin.BakedMesh.Vertices[0]);
        Assert.NotSame(own, copySkin.Material);
        Assert.Same(own, skinned.Material);
        copy.GetComponent<LineRenderer>().SetPosition(1, new Vector3(9f, 9f, 9f));
        Driver.StepFrames(1);
        // The original line ends at x = 1, with some room for its width. Points or a mesh shared
        // with the clone would stretch it to about 9.
        Assert.True(line.Bounds.max.x < 2f, $"{line.Bounds}");
    }
}
