/*
 * Draws the sky, meshes, world quads, projected shadows and debug lines of one camera pass, and
 * owns the GPU objects they need. Draw3D swaps the camera's matrices and depth state in, walks the
 * leading commands in order and puts the 2D state back. On the way UploadMesh and MeshShader
 * supply cached buffers and programs, and one shared material is refilled before each mesh draw.
 * Meshes draw at once while quads and lines wait in Raylib's batch, so the batch is flushed around
 * state changes. Released meshes are queued and freed later by FreeReleasedMeshes; Free3D drops
 * everything.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVec4 = System.Numerics.Vector4;
using RlImage = Raylib_cs.Image;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Engine.Backend;

/// <summary>
/// The 3D part of a camera's pass: its meshes drawn depth-tested through the camera's view and
/// projection before its 2D commands, with our mesh shaders. A mesh is uploaded once (one GPU mesh
/// per sub-mesh) and again only when its version rises; the engine's left-handed world reaches GL
/// through the camera's view matrix, which turns z round.
/// </summary>
public sealed partial class Renderer
{
    /// <summary>
    /// The GPU side of one engine mesh. It hangs on the mesh's NativeHandle, where UploadMesh finds
    /// it again, and is also listed in gpuMeshes for clean-up.
    /// </summary>
    sealed class GpuMesh
    {
        /// <summary>
        /// Indexed by sub-mesh number. An entry whose VaoId is 0 has no buffers on the GPU and is
        /// skipped when drawing.
        /// </summary>
        public RlMesh[] subs = Array.Empty<RlMesh>();
        public int version = -1;
        /// <summary>False for a mesh of more than 65,536 vertices, sent as plain triangles.</summary>
        public bool indexed = true;
    }

    /// <summary>
    /// The copies not yet freed, so that Free3D can reach them without knowing the engine meshes.
    /// </summary>
    readonly List<GpuMesh> gpuMeshes = new();
    /// <summary>
    /// Copies whose mesh was released, waiting for FreeReleasedMeshes. Both sides lock the list
    /// itself, so adding to it needs neither the render thread nor a GL context.
    /// </summary>
    readonly List<GpuMesh> meshesToFree = new();
    /// <summary>
    /// Compiled programs by shader name and keyword bits. A failed compile is stored too, with Id
    /// 0, so it is neither retried nor logged on each draw.
    /// </summary>
    readonly Dictionary<(string, int), RlShader> meshShaders = new();
    /// <summary>
    /// One material serves all the mesh draws here. Whatever a draw leaves in its shader or maps is
    /// still there for the next, so each drawing method must set the maps its shader samples.
    /// </summary>
    RlMaterial meshMaterial;
    /// <summary>
    /// The material and the release event are both set up lazily, and Free3D clears both flags so
    /// that they can be set up again.
    /// </summary>
    bool meshMaterialMade, meshEventsAttached;

    /// <summary>Meshes uploaded so far, again after a change included (for diagnostics and tests).</summary>
    public int MeshUploads { get; private set; }

    /// <summary>
    /// Also the vertex stage of the cube map sky. Raylib's DrawMesh fills mvp, matModel and
    /// matNormal; for batched quads BeginQuadSurface sets the last two. _FlipV turns a v that runs
    /// up into a row of a picture stored top first: v = 1, the top, reads row 0. Render targets are
    /// stored bottom-up and need no turn.
    /// </summary>
    const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float _FlipV;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main() {
            fragTexCoord = vec2(vertexTexCoord.x, _FlipV > 0.5 ? 1.0 - vertexTexCoord.y : vertexTexCoord.y);
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The inputs every mesh shader shares: the texture times "_Color" and "_TintColor", times the
    // hit tint "_tex_cc"; the switch "_kaiguan" brightens the edges seen side-on. The keyword
    // variants: _ALPHATEST_ON drops pixels whose alpha is below "_Cutoff"; _EMISSION_ON adds
    // "_EmissionColor" after the light.
    const string MeshFragmentHead = """
        #version 330
        #ifdef _ALPHATEST_ON
        uniform float _Cutoff;
        #endif
        #ifdef _EMISSION_ON
        uniform vec4 _EmissionColor;
        #endif
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform vec4 _TintColor;
        uniform vec4 _tex_cc;
        uniform float _kaiguan;
        uniform vec4 _EyePosition;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        uniform vec4 _LightmapST;
        out vec4 finalColor;
        vec4 surface() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * _Color * _TintColor;
            c.rgb *= _tex_cc.rgb;
            if (_kaiguan > 0.5) {
                float rim = 1.0 - abs(dot(normalize(fragNormal), normalize(_EyePosition.xyz - fragPosition)));
                c.rgb += vec3(pow(rim, 2.0) * 0.8);
            }
        #ifdef _ALPHATEST_ON
            if (c.a < _Cutoff) discard;
        #endif
            return c;
        }
        vec4 finish(vec4 c) {
        #ifdef _EMISSION_ON
            c.rgb += _EmissionColor.rgb;
        #endif
            return c;
        }
        """;

    // The projector: each receiver's point through the projector's view and projection; outside its
    // view (or behind it) white, which the multiplying blend leaves unchanged.
    const string ProjectorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 _ProjectorMVP;
        out vec4 projected;
        void main() {
            projected = _ProjectorMVP * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Dividing by w gives the projector's own -1..1 view, which is then mapped to 0..1 for the
    /// lookup. Alpha sets how strongly the texture darkens: a red of 0.25 at alpha 1 multiplies the
    /// receiver by 0.25, at alpha 0.5 by 0.625, and at alpha 0 by 1.
    /// </summary>
    const string ProjectorFragment = """
        #version 330
        in vec4 projected;
        uniform sampler2D texture0;
        uniform float _FlipV;
        out vec4 finalColor;
        void main() {
            vec3 p = projected.xyz / projected.w;
            if (projected.w <= 0.0 || any(greaterThan(abs(p), vec3(1.0)))) { finalColor = vec4(1.0); return; }
            vec2 uv = p.xy * 0.5 + 0.5;
            if (_FlipV > 0.5) uv.y = 1.0 - uv.y;
            // a target cleared to transparent black casts nothing where nothing was drawn
            vec4 t = texture(texture0, uv);
            finalColor = vec4(mix(vec3(1.0), t.rgb, t.a), 1.0);
        }
        """;

    /// <summary>
    /// Id 0 means either not compiled yet or failed; the flag below tells the two apart, so a
    /// failure is logged once.
    /// </summary>
    RlShader projectorShader;
    bool projectorShaderTried;

    /// <summary>
    /// Draws a receiver's sub-mesh once more, multiplied by the projector's texture. DrawMesh3D
    /// must have made the shared material and checked the sub-mesh index, the surface and the
    /// renderer, as none of them is checked here.
    /// </summary>
    unsafe void DrawProjected(in DrawCommand c, GpuMesh g)
    {
        if (!projectorShaderTried)
        {
            projectorShaderTried = true;
            projectorShader = Raylib.LoadShaderFromMemory(ProjectorVertex, ProjectorFragment);
            if (!Raylib.IsShaderValid(projectorShader)) { Log.Error($"shader \"{Shaders.ProjectorMultiply}\" did not compile"); projectorShader = default; }
        }
        // After a failed compile the receiver simply gets no projection.
        if (projectorShader.Id == 0) return;
        meshMaterial.Shader = projectorShader;
        var tex = c.Surface.GetTexture("_ShadowTex") ?? c.Surface.MainTexture;
        var gt = tex != null ? Upload(tex) : null;
        // White multiplies by 1, so a projector whose texture is missing or will not upload leaves
        // the receiver as it was.
        meshMaterial.Maps[0].Texture = gt != null ? (gt.IsTarget ? gt.Target.Texture : gt.Texture) : White();
        meshMaterial.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        Float(projectorShader, "_FlipV", gt is { IsTarget: true } ? 0f : 1f);
        int loc = Location(projectorShader, "_ProjectorMVP");
        var model = c.Renderer.DrawMatrix;
        // The product takes the mesh's local vertices straight to the projector's clip space. The
        // model matrix has to be the one DrawMesh gets below, or the projection would slide over
        // the surface.
        if (loc >= 0) Raylib.SetShaderValueMatrix(projectorShader, loc, ToNumerics(c.Projector.ViewProjection * model));
        // This pass tints a surface and adds none, so it leaves the depth buffer alone. Blending
        // and depth writes are put back after the draw because the next command relies on them.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        Raylib.DrawMesh(g.subs[c.SubMesh], meshMaterial, ToNumerics(model));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The first entry is also the fallback for names without a program, so Unlit must stay first.
    /// A name listed here counts as a mesh shader for sprites and particles too, through
    /// IsMeshShader. In Lit the direction is negated because it points the way the light travels:
    /// ambient 0.3 and light 0.7 give 1.0 on a face met head-on and 0.3 on one turned away.
    /// </summary>
    static readonly (string name, string fragment)[] MeshShaderSources =
    {
        (Shaders.Unlit, MeshFragmentHead + "void main() { finalColor = finish(surface()); }"),
        (Shaders.Line, MeshFragmentHead + "void main() { finalColor = finish(surface()); }"),
        (Shaders.Lit, MeshFragmentHead + """
            void main() {
                vec4 c = surface();
                float d = max(dot(normalize(fragNormal), -normalize(_LightDir.xyz)), 0.0);
                finalColor = finish(vec4(c.rgb * (_Ambient.rgb + _LightColor.rgb * d), c.a));
            }
            """),
        (Shaders.Lightmapped, MeshFragmentHead + """
            void main() {
                vec4 c = surface();
                vec3 light = texture(texture1, fragTexCoord2 * _LightmapST.xy + _LightmapST.zw).rgb;
                finalColor = finish(vec4(c.rgb * light, c.a));
            }
            """),
        // flat dark, keeping the caster's outline (a sprite's transparent pixels stay so)
        (Shaders.ShadowReplace, MeshFragmentHead + "void main() { finalColor = vec4(0.25, 0.25, 0.25, surface().a); }"),
        (Shaders.FishShadowReplace, MeshFragmentHead + "void main() { finalColor = vec4(0.25, 0.25, 0.25, surface().a); }"),
    };

    /// <summary>
    /// Runs inside the engine's release event, so it makes no GL call and only hands the copy over.
    /// </summary>
    void OnMeshReleased(Engine.Mesh m)
    {
        // The handle is cleared afterwards, so the mesh no longer points at buffers that are about
        // to be freed, and a later upload would start a new copy.
        if (m.NativeHandle is GpuMesh g) lock (meshesToFree) meshesToFree.Add(g);
        m.NativeHandle = null;
    }

    /// <summary>
    /// Needs the GL context, since it deletes buffers. It must have run once before a release can
    /// be noticed, because the first call is what subscribes to the event.
    /// </summary>
    void FreeReleasedMeshes()
    {
        if (!meshEventsAttached) { Engine.Mesh.Released += OnMeshReleased; meshEventsAttached = true; }
        lock (meshesToFree)
        {
            // The copy leaves gpuMeshes as well, or Free3D would go over it again.
            foreach (var g in meshesToFree) { FreeMesh(g); gpuMeshes.Remove(g); }
            meshesToFree.Clear();
        }
    }

    /// <summary>
    /// Unloads the uploaded sub-meshes; UnloadMesh frees their GPU buffers together with the CPU
    /// arrays UploadMesh allocated for them.
    /// </summary>
    static void FreeMesh(GpuMesh g)
    {
        foreach (var s in g.subs) if (s.VaoId != 0) Raylib.UnloadMesh(s);
        // With the array emptied, a second call finds nothing to free, and a stale copy fails the
        // index check in DrawMesh3D.
        g.subs = Array.Empty<RlMesh>();
    }

    /// <summary>
    /// Call while the GL context still exists. Handles and flags are reset along with the objects,
    /// so shaders, cube maps and the material are made anew if drawing starts again.
    /// </summary>
    void Free3D()
    {
        // The event is static and would otherwise keep this renderer alive and calling back.
        if (meshEventsAttached) Engine.Mesh.Released -= OnMeshReleased;
        meshEventsAttached = false;
        foreach (var g in gpuMeshes) FreeMesh(g);
        gpuMeshes.Clear();
        // The old sky mesh still carries its freed copy in NativeHandle with a matching version,
        // so it is dropped and MakeSkyMesh builds another.
        skyMesh = null;
        foreach (var s in meshShaders.Values) if (s.Id != 0) Raylib.UnloadShader(s);
        meshShaders.Clear();
        foreach (var c in cubes.Values) if (c.texture.Id != 0) Raylib.UnloadTexture(c.texture);
        cubes.Clear();
        if (cubeSkyShader.Id != 0) Raylib.UnloadShader(cubeSkyShader);
        cubeSkyShader = default;
        cubeSkyShaderTried = false;
        if (projectorShader.Id != 0) Raylib.UnloadShader(projectorShader);
        projectorShader = default;
        projectorShaderTried = false;
        if (meshMaterialMade)
        {
            // The default material's shader and textures belong to Raylib; only the maps array is ours.
            unsafe { Raylib.MemFree(meshMaterial.Maps); }
            meshMaterialMade = false;
        }
    }

    /// <summary>Draws the pass's skybox and 3D meshes (the first <see cref="RenderPass.MeshCount"/> commands).</summary>
    void Draw3D(RenderPass pass, int targetWidth, int targetHeight)
    {
        // A pass without a camera has no matrices to draw through, so its 3D part is skipped
        // before any state changes.
        var cam = pass.Camera;
        if (cam == null) return;
        // Quads still waiting in the batch belong to the old matrices and must go out before those
        // are replaced.
        Rlgl.DrawRenderBatchActive();
        var oldProjection = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        // The viewport is touched only when the camera covers part of the target. On 800 x 600, a
        // rectangle at (400, 0) of 400 x 600 is partial; one covering the whole target is not.
        var r = cam.PixelRect;
        bool partial = r.x > 0f || r.y > 0f || r.width < targetWidth || r.height < targetHeight;
        if (partial) Rlgl.Viewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        // Both matrices are set directly, with no push or pop, so the two saved above are the sole
        // way back to the 2D state.
        Rlgl.SetMatrixProjection(ToNumerics(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(ToNumerics(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Our front faces are clockwise on screen (left-handed): GL's counter-clockwise "front" is what goes.
        Rlgl.EnableBackfaceCulling();
        // In rlgl 0 culls front faces and 1 back faces; the 1 set after the loop restores the
        // usual choice.
        Rlgl.SetCullFace(0);
        var eye = cam.Transform.position;
        // The sky goes first and writes no depth, so whatever follows paints over it.
        if (pass.Skybox is { IsDestroyed: false } sky) DrawSky(sky, cam);
        // The span reads the large command structs in place. The list must not gain or lose
        // commands while the loop runs.
        var span = CollectionsMarshal.AsSpan(pass.Commands);
        // Keeps the loop inside the list should MeshCount exceed it.
        int n = Math.Min(pass.MeshCount, span.Length);
        for (int i = 0; i < n; i++)
        {
            // Commands run in list order, which matters for the blended ones. A kind not named
            // below is passed over.
            ref readonly var c = ref span[i];
            if (c.Kind == DrawKind.Mesh3D) DrawMesh3D(in c, pass.ReplacementShader, eye);
            else if (c.Kind is DrawKind.WorldQuad or DrawKind.WorldParticles) DrawWorldQuads(in c, pass.ReplacementShader, eye);
            else if (c.Kind == DrawKind.DebugLines) DrawDebugLines(c.Lines);
        }
        // Lines and quads still in the batch need the camera's matrices and depth test, so they
        // are flushed before the state is turned back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProjection);
        Rlgl.SetMatrixModelView(oldView);
        if (partial) Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>
    /// Draws one sub-mesh at once. It returns quietly when the mesh is missing or destroyed, the
    /// command has no renderer, the sub-mesh has nothing uploaded or the shader failed to compile.
    /// </summary>
    unsafe void DrawMesh3D(in DrawCommand c, Engine.Shader replacement, Engine.Vector3 eye)
    {
        var mesh = c.Geometry;
        if (mesh == null || mesh.IsDestroyed || c.Renderer == null) return;
        var g = UploadMesh(mesh);
        // The unsigned comparison rejects negative numbers as well: -1 becomes 4294967295, beyond
        // any array length. VaoId stays 0 for a sub-mesh without triangles.
        if (g == null || (uint)c.SubMesh >= (uint)g.subs.Length || g.subs[c.SubMesh].VaoId == 0) return;
        var surface = c.Surface;
        if (!meshMaterialMade) { meshMaterial = Raylib.LoadMaterialDefault(); meshMaterialMade = true; }
        // A projector's command ends here with its own shader, and without a material it draws
        // nothing. The shared material is made just above because DrawProjected uses it too.
        if (c.Projector != null) { if (surface != null) DrawProjected(in c, g); return; }
        // The pass's replacement shader wins over the material's, and a mesh without a material
        // gets the engine's default.
        var shaderName = (replacement ?? surface?.Shader ?? Engine.Shader.Default).Name;
        // The keyword bits come from the material even under a replacement shader, so a cut-out
        // mesh keeps its holes in a shadow pass.
        if (!MeshShader(shaderName, surface?.VariantBits ?? 0, out var shader)) return;
        meshMaterial.Shader = shader;
        var main = surface?.MainTexture;
        var gt = main != null ? Upload(main) : null;
        var maps = meshMaterial.Maps;
        // White leaves the material's colours as they are when there is no texture or it will not
        // upload.
        maps[0].Texture = gt != null ? (gt.IsTarget ? gt.Target.Texture : gt.Texture) : White();
        maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        var lightmap = LightmapOf(c.Renderer);
        // Map 1 is the shader's texture1. It is set for unlit meshes too, since the shared
        // material would otherwise keep the lightmap of an earlier mesh. White means full light.
        maps[1].Texture = lightmap ?? White();
        // A render target is sampled without turning v; an ordinary picture needs the turn.
        SurfaceUniforms(shader, surface, eye, gt is { IsTarget: true } ? 0f : 1f, surface?.GetColor("_TintColor") ?? Engine.Color.white);
        var st = c.Renderer.LightmapScaleOffset;
        Vec4(shader, "_LightmapST", new Engine.Color(st.x, st.y, st.z, st.w));
        // From queue 2500 on a surface counts as see-through: it is tested against depth but
        // writes none, so things drawn later behind it still show. Queue 2499 still writes depth.
        bool blended = surface != null && surface.RenderQueue >= 2500;
        if (blended) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        // DrawMesh bypasses the batch and takes the view and projection set in Draw3D, so the
        // uniforms and maps are free to change as soon as it returns.
        Raylib.DrawMesh(g.subs[c.SubMesh], meshMaterial, ToNumerics(c.Renderer.DrawMatrix));
    }

    /// <summary>The material's inputs that every mesh shader reads, the light and the eye.</summary>
    void SurfaceUniforms(RlShader shader, Engine.Material surface, Engine.Vector3 eye, float flipV, Engine.Color tint)
    {
        // A missing material gives white factors and switches the rim off, which leaves the
        // texture's colour unchanged. Uniforms stay in a program between draws, so they are sent
        // even at these neutral values.
        Vec4(shader, "_Color", surface?.GetColor("_Color") ?? Engine.Color.white);
        Vec4(shader, "_TintColor", tint);
        Vec4(shader, "_tex_cc", surface?.GetColor("_tex_cc") ?? Engine.Color.white);
        Float(shader, "_kaiguan", surface?.GetFloat("_kaiguan") ?? 0f);
        Float(shader, "_FlipV", flipV);
        // Colours serve as carriers of four floats here, for positions and directions as well.
        Vec4(shader, "_EyePosition", new Engine.Color(eye.x, eye.y, eye.z, 1f));
        var l = RenderSettings.LightDirection;
        Vec4(shader, "_LightDir", new Engine.Color(l.x, l.y, l.z, 0f));
        Vec4(shader, "_LightColor", RenderSettings.LightColor);
        Vec4(shader, "_Ambient", RenderSettings.AmbientLight);
        // These two uniforms exist just in the variants compiled with their keywords. A set bit
        // also proves the material is not null, so it can be read directly.
        int bits = surface?.VariantBits ?? 0;
        // With the default 0.5 a pixel of alpha 0.49 is dropped and one of exactly 0.5 stays.
        if ((bits & Shaders.AlphaTestBit) != 0) Float(shader, "_Cutoff", surface.TryGetFloat("_Cutoff", out var cut) ? cut : 0.5f);
        if ((bits & Shaders.EmissionBit) != 0) Vec4(shader, "_EmissionColor", surface.TryGetColor("_EmissionColor", out var em) ? em : Engine.Color.black);
    }

    /// <summary>Whether the name is one of our mesh shaders (which sprites and particles may also draw with).</summary>
    static bool IsMeshShader(string name)
    {
        // The table is the one source of truth: a name compiled by MeshShader through its fallback
        // is still not a mesh shader here.
        foreach (var (n, _) in MeshShaderSources) if (n == name) return true;
        return false;
    }

    /// <summary>
    /// Switches to the mesh shader a sprite's or an emitter's quads draw with (the pass's replacement,
    /// else its material's when that names a mesh shader) with the material's inputs; false for UI
    /// commands and for quads drawn plainly. The quads' colour already holds "_TintColor".
    /// </summary>
    bool BeginQuadSurface(in DrawCommand c, Engine.Shader replacement, Engine.Vector3 eye)
    {
        // A command without a renderer is the GUI's or another flat one, and has no surface to
        // light.
        if (c.Renderer == null) return false;
        var surface = c.Surface;
        // A replacement hides the material's shader even when it is no mesh shader; the quads are
        // then not surfaced.
        var name = replacement?.Name ?? surface?.Shader.Name;
        if (name == null || !IsMeshShader(name) || !MeshShader(name, surface?.VariantBits ?? 0, out var shader)) return false;
        // Quads collected so far must be drawn under the shader they were meant for, so both
        // queues are emptied before the switch. On true, the caller has to call EndShaderMode.
        FlushQuads();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        // The texture coordinates from TextureAndUv are already turned the right way for pictures
        // and targets alike, hence no flip.
        SurfaceUniforms(shader, surface, eye, 0f, Engine.Color.white);
        // Batched vertices arrive with their placement applied. Without the identity, the program
        // would still hold the matrices of the last mesh drawn with it.
        int model = Location(shader, "matModel"), normal = Location(shader, "matNormal");
        if (model >= 0) Raylib.SetShaderValueMatrix(shader, model, NMatrix.Identity);
        if (normal >= 0) Raylib.SetShaderValueMatrix(shader, normal, NMatrix.Identity);
        return true;
    }

    /// <summary>
    /// A sprite or an emitter's particles in the world: quads through the camera's matrices, seen from
    /// both sides, depth-tested without writing depth, with their material's shader. Drawn now, before the next mesh.
    /// </summary>
    void DrawWorldQuads(in DrawCommand c, Engine.Shader replacement, Engine.Vector3 eye)
    {
        // Without a usable texture this gives the default white one and the full 0..1 range.
        uint texId = TextureAndUv(c, out float u0, out float v0, out float u1, out float v1);
        // Swapping the coordinates mirrors the picture while the corners, their order and the
        // normal stay put. A source from 0.25 to 0.5 is then read from 0.5 to 0.25.
        if (c.FlipX) (u0, u1) = (u1, u0);
        if (c.FlipY) (v0, v1) = (v1, v0);
        // Earlier geometry must be drawn before culling, depth writes or blending change below.
        Rlgl.DrawRenderBatchActive();
        bool surfaced = BeginQuadSurface(in c, replacement, eye);
        RlShader named = default;
        // The effect shaders are tried for single quads alone; particles without a mesh shader
        // draw plainly.
        bool shaded = !surfaced && c.Kind == DrawKind.WorldQuad && TryShader(ShaderNameOf(in c), out named);
        if (shaded)
        {
            Raylib.BeginShaderMode(named);
            // A plain quad reports a 1 x 1 texture, which keeps the texel size finite.
            SetUniforms(named, InputsOf(in c), in c, c.Texture?.Width ?? 1, c.Texture?.Height ?? 1);
        }
        // Flipped or turned sprites may show either side, and see-through edges must not hide what
        // is drawn behind them later, so culling and depth writes are both off until the flush.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (c.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
        if (c.Kind == DrawKind.WorldQuad)
        {
            var col = ToRl(c.Color);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // For AxisX (1, 0, 0) and AxisY (0, 1, 0) this gives (0, 0, -1), towards a viewer who
            // looks along +z. One call serves all four corners, as rlgl keeps the current normal.
            var n = Engine.Vector3.Cross(c.AxisY, c.AxisX).normalized;
            Rlgl.Normal3f(n.x, n.y, n.z);
            // v0 is the source's top row, v1 its bottom one.
            Corner(c.Corner, u0, v1);
            // The corners go round from bottom left by bottom right and top right to top left, and
            // the particles below use the same round.
            Corner(c.Corner + c.AxisX, u1, v1);
            Corner(c.Corner + c.AxisX + c.AxisY, u1, v0);
            Corner(c.Corner + c.AxisY, u0, v0);
            Rlgl.End();
        }
        else if (c.Particles is { Count: > 0 } batch)
        {
            // The batch carries the camera's right and up axes, so each particle faces the view
            // without a matrix of its own.
            var right = batch.Right;
            var up = batch.Up;
            var quads = batch.Quads;
            for (int start = 0; start < quads.Length; start += ParticleChunk)
            {
                // The last chunk may be short: 2500 particles go as 1024, 1024 and 452.
                int end = Math.Min(quads.Length, start + ParticleChunk);
                // Makes room for the whole chunk, four vertices a quad and 4096 at most, so that
                // the batch is not drawn in the middle of a quad.
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.SetTexture(texId);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < end; i++)
                {
                    ref readonly var q = ref quads[i];
                    // Tested after the conversion to bytes, so a particle too faint to show as a
                    // byte costs no vertices.
                    var col = ToRl(q.Color * c.Color);
                    if (col.A == 0) continue;
                    // The two half-axes reach from the centre to the sides. Size 2 at 0 degrees
                    // gives a = right and b = up; at 90 degrees a = up and b = -right, a quarter
                    // turn counter-clockwise.
                    float half = q.Size * 0.5f, rad = q.Rotation * (MathF.PI / 180f);
                    float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                    // the camera's axes turned counter-clockwise about its view
                    var a = right * cs + up * sn;
                    var b = up * cs - right * sn;
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Corner(q.Position - a - b, u0, v1);
                    Corner(q.Position + a - b, u1, v1);
                    Corner(q.Position + a + b, u1, v0);
                    Corner(q.Position - a + b, u0, v0);
                }
                Rlgl.End();
            }
        }
        // The quads are drawn here, while their shader, blending, culling and depth settings still
        // hold; the lines after it return to what DrawMesh3D expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (surfaced || shaded) Raylib.EndShaderMode();
        if (c.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The world's debug lines, one pixel wide, depth-tested without writing depth.</summary>
    static void DrawDebugLines(DebugLineList list)
    {
        // An absent or empty list leaves the batch and the depth state untouched.
        if (list == null || list.Count == 0) return;
        // Quads or lines already waiting would otherwise be drawn without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // The default texture is white, so the lines come out in their own colours.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var lines = list.Lines;
        for (int start = 0; start < lines.Length; start += ParticleChunk)
        {
            int end = Math.Min(lines.Length, start + ParticleChunk);
            // Two vertices a line, so a full chunk asks for 2048.
            Rlgl.CheckRenderBatchLimit((end - start) * 2);
            Rlgl.Begin(DrawMode.Lines);
            for (int i = start; i < end; i++)
            {
                ref readonly var l = ref lines[i];
                var col = ToRl(l.Color);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.Vertex3f(l.From.x, l.From.y, l.From.z);
                Rlgl.Vertex3f(l.To.x, l.To.y, l.To.z);
            }
            Rlgl.End();
        }
        // The flush has to come before depth writes return, since that is when the lines are
        // really drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The texture coordinate must be given first: rlgl attaches the current one to a vertex at the
    /// moment the vertex is added.
    /// </summary>
    static void Corner(Engine.Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>
    /// Shared by the six-sided and the cube map sky, and built by whichever draws first.
    /// </summary>
    Engine.Mesh skyMesh;

    /// <summary>
    /// Splits the cube into one sub-mesh per face so that each face can be drawn with its own
    /// texture.
    /// </summary>
    void MakeSkyMesh()
    {
        var cube = MeshPrimitives.Cube();
        skyMesh = new Engine.Mesh("sky") { Vertices = cube.Vertices };
        skyMesh.Uv = cube.Uv;
        skyMesh.Normals = cube.Normals;
        var all = cube.Triangles;
        // Six indices, two triangles, make a face: face 2 takes indices 12 to 17. The face number
        // becomes the sub-mesh number and has to match SkyFaces.
        for (int f = 0; f < 6; f++) skyMesh.SetTriangles(all[(f * 6)..(f * 6 + 6)], f);
    }

    // The faces of the sky cube in the order MeshPrimitives.Cube makes them: -z, +z, +x, -x, +y, -y.
    static readonly string[] SkyFaces = { "_BackTex", "_FrontTex", "_RightTex", "_LeftTex", "_UpTex", "_DownTex" };

    /// <summary>The six-sided sky: a cube around the eye, inside the far plane, behind everything (no depth written), each face "_Tint" times its texture.</summary>
    unsafe void DrawSky(Engine.Material sky, Camera cam)
    {
        // A cube map sky that cannot be drawn falls through to the six-sided path, where faces
        // without a texture show the plain tint.
        if (sky.Shader?.Name == Shaders.SkyboxCubemap && DrawCubeSky(sky, cam)) return;
        if (skyMesh == null) MakeSkyMesh();
        var g = UploadMesh(skyMesh);
        if (g == null || !MeshShader(Shaders.Unlit, 0, out var shader)) return;
        if (!meshMaterialMade) { meshMaterial = Raylib.LoadMaterialDefault(); meshMaterialMade = true; }
        meshMaterial.Shader = shader;
        // "_Tint" comes first, and "_Color" stands in for a material without it.
        var tint = sky.HasProperty("_Tint") ? sky.GetColor("_Tint") : sky.GetColor("_Color");
        // This is the same program that unlit meshes use, so whatever the last of them set must be
        // overwritten.
        Vec4(shader, "_Color", tint);
        Vec4(shader, "_TintColor", Engine.Color.white);
        Vec4(shader, "_tex_cc", Engine.Color.white);
        Float(shader, "_kaiguan", 0f);
        Float(shader, "_FlipV", 1f);
        var maps = meshMaterial.Maps;
        maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        // Centred on the eye, the cube never comes nearer as the camera moves, and without
        // rotation it stays fixed to the world as the camera turns.
        var place = ToNumerics(Engine.Matrix4x4.TRS(cam.Transform.position, Engine.Quaternion.identity, Engine.Vector3.one * cam.FarClipPlane));
        Rlgl.DisableDepthMask();
        // The cube is seen from inside, where culling could remove the very faces that should
        // show.
        Rlgl.DisableBackfaceCulling();
        for (int f = 0; f < 6; f++)
        {
            // A face without a texture becomes white times the tint. The map can be swapped
            // between faces because each DrawMesh finishes at once.
            var t = sky.GetTexture(SkyFaces[f]);
            var gt = t != null ? Upload(t) : null;
            maps[0].Texture = gt != null ? (gt.IsTarget ? gt.Target.Texture : gt.Texture) : White();
            Raylib.DrawMesh(g.subs[f], meshMaterial, place);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A cube map made from one engine texture, or the record that making it failed for that
    /// version.
    /// </summary>
    sealed class GpuCube
    {
        public Texture2D texture;
        /// <summary>
        /// Set before the attempt, so a bad picture is reported once and tried again only after its
        /// version changes.
        /// </summary>
        public int version = -1;
        public bool failed;
    }

    /// <summary>
    /// Entries stay until Free3D, which also unloads their textures.
    /// </summary>
    readonly Dictionary<Engine.Texture, GpuCube> cubes = new();
    RlShader cubeSkyShader;
    /// <summary>
    /// Keeps a failed compile from being repeated in each frame.
    /// </summary>
    bool cubeSkyShaderTried;

    /// <summary>
    /// Pairs with MeshVertex, whose fragPosition is in world space. The direction is left
    /// unnormalised because a cube map lookup ignores its length. Alpha is fixed at 1, so the sky
    /// is opaque whatever the tint's alpha.
    /// </summary>
    const string CubeSkyFragment = """
        #version 330
        in vec3 fragPosition;
        uniform samplerCube environmentMap;
        uniform vec4 _EyePosition;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() {
            // Our left-handed direction is what a cube map reads: +z ahead, +x to its right, +y up.
            vec3 d = fragPosition - _EyePosition.xyz;
            finalColor = vec4(texture(environmentMap, d).rgb * _Color.rgb, 1.0);
        }
        """;

    /// <summary>The sky from the cube map in "_Tex"; false when there is none to draw (the caller draws the tint).</summary>
    unsafe bool DrawCubeSky(Engine.Material sky, Camera cam)
    {
        // A render target is refused along with a missing or destroyed texture, and the caller
        // then draws the six-sided sky.
        var t = sky.GetTexture("_Tex");
        if (t == null || t.IsDestroyed || t is Engine.RenderTexture) return false;
        var cube = UploadCube(t);
        if (cube == null) return false;
        if (!cubeSkyShaderTried)
        {
            cubeSkyShaderTried = true;
            cubeSkyShader = Raylib.LoadShaderFromMemory(MeshVertex, CubeSkyFragment);
            // On success the sampler's location goes into the shader's Locs table, where DrawMesh
            // looks up which uniform a material map belongs to.
            if (!Raylib.IsShaderValid(cubeSkyShader)) { Log.Error($"shader \"{Shaders.SkyboxCubemap}\" did not compile"); cubeSkyShader = default; }
            else cubeSkyShader.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(cubeSkyShader, "environmentMap");
        }
        if (cubeSkyShader.Id == 0) return false;
        if (skyMesh == null) MakeSkyMesh();
        var g = UploadMesh(skyMesh);
        if (g == null) return false;
        if (!meshMaterialMade) { meshMaterial = Raylib.LoadMaterialDefault(); meshMaterialMade = true; }
        meshMaterial.Shader = cubeSkyShader;
        var eye = cam.Transform.position;
        Vec4(cubeSkyShader, "_EyePosition", new Engine.Color(eye.x, eye.y, eye.z, 1f));
        Vec4(cubeSkyShader, "_Color", sky.HasProperty("_Tint") ? sky.GetColor("_Tint") : Engine.Color.white);
        var maps = meshMaterial.Maps;
        // Map 1 is emptied because an earlier mesh may have left its lightmap there; this shader
        // samples nothing but the cube map.
        maps[0].Texture = White();
        maps[1].Texture = default;
        maps[(int)MaterialMapIndex.Cubemap].Texture = cube.texture;
        var place = ToNumerics(Engine.Matrix4x4.TRS(eye, Engine.Quaternion.identity, Engine.Vector3.one * cam.FarClipPlane));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // One cube map covers all the faces, so the sub-meshes are drawn without changing anything
        // between them.
        for (int f = 0; f < g.subs.Length; f++) Raylib.DrawMesh(g.subs[f], meshMaterial, place);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // The material is shared by every mesh: no other one may bind the cube map.
        maps[(int)MaterialMapIndex.Cubemap].Texture = default;
        return true;
    }

    /// <summary>The texture's picture as a GPU cube map, made again when its version rises; null when its layout is not one of six faces.</summary>
    unsafe GpuCube UploadCube(Engine.Texture t)
    {
        // A new entry has version -1 and no texture, and is filled in below.
        if (!cubes.TryGetValue(t, out var c)) cubes[t] = c = new GpuCube();
        // The answer for an unchanged version is remembered either way, success or failure.
        if (c.version == t.Version) return c.failed ? null : c;
        // Pending draws go out before the old texture is deleted.
        if (c.texture.Id != 0) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(c.texture); c.texture = default; }
        c.version = t.Version;
        // Assumed failed until the last step, so that each early return below leaves the entry
        // marked.
        c.failed = true;
        int w = t.Width, h = t.Height;
        // With faces of 256, a row is 1536 x 256, a column 256 x 1536, and a cross 1024 x 768 or
        // 768 x 1024. The products avoid division, which would let near misses through by
        // rounding.
        bool layout = w > 0 && h > 0 && (w == 6 * h || h == 6 * w || w * 3 == h * 4 || w * 4 == h * 3);
        if (!layout)
        {
            Log.Error($"cube map \"{t.Name}\" is {w} x {h}: six square faces in a row, a column or a cross are needed");
            return null;
        }
        RlImage img = default;
        // Encoded bytes win over raw pixels. Raw pixels are pinned just for the copy, so the image
        // owns native memory that UnloadImage can free. With neither, Data stays null and the
        // check below reports it.
        if (t.EncodedBytes != null)
        {
            img = Raylib.LoadImageFromMemory(EncodedType(t.EncodedBytes), t.EncodedBytes);
        }
        else if (t.Pixels != null)
            fixed (byte* p = t.Pixels)
                img = Raylib.ImageCopy(new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (img.Data == null) { Log.Error($"cube map \"{t.Name}\" could not be decoded"); return null; }
        // The faces are on the GPU after this call, so the image is freed whether or not it
        // worked.
        c.texture = Raylib.LoadTextureCubemap(img, CubemapLayout.AutoDetect);
        Raylib.UnloadImage(img);
        if (c.texture.Id == 0) { Log.Error($"cube map \"{t.Name}\" could not be made"); return null; }
        c.failed = false;
        return c;
    }

    /// <summary>
    /// The lightmap of a renderer, or null, which the caller turns into white. Null covers a
    /// negative index, one past the end of the list, an empty slot, a destroyed texture and a
    /// failed upload.
    /// </summary>
    Texture2D? LightmapOf(Engine.Renderer r)
    {
        if (r.LightmapIndex < 0) return null;
        var t = LightmapSettings.Lightmaps is { } all && r.LightmapIndex < all.Length ? all[r.LightmapIndex]?.LightmapColor : null;
        if (t == null || t.IsDestroyed) return null;
        var g = Upload(t);
        return g == null ? null : g.IsTarget ? g.Target.Texture : g.Texture;
    }

    /// <summary>
    /// Sends four floats by name. A uniform the program lacks, or that the GLSL compiler dropped as
    /// unused, has location -1 and is skipped, so callers can set one common list for all mesh
    /// shaders.
    /// </summary>
    void Vec4(RlShader s, string name, Engine.Color v)
    {
        int loc = Location(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, new NVec4(v.r, v.g, v.b, v.a), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The single-float partner of Vec4, with the same rule for absent uniforms.
    /// </summary>
    void Float(RlShader s, string name, float v)
    {
        int loc = Location(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    /// <summary>The program of a mesh shader for a set of keyword variants (<see cref="Shaders.AlphaTestBit"/>...), compiled at its first use.</summary>
    bool MeshShader(string name, int variant, out RlShader shader)
    {
        // A stored failure answers false here without compiling again.
        if (meshShaders.TryGetValue((name, variant), out shader)) return shader.Id != 0;
        string fragment = null;
        foreach (var (n, f) in MeshShaderSources) if (n == name) fragment = f;
        // A shader without its own program (a name the engine knows but draws plainly) draws unlit.
        fragment ??= MeshShaderSources[0].fragment;
        // Each keyword bit becomes a #define line. Both bits together give both defines, as a
        // program of its own under its own key.
        var defines = "";
        if ((variant & Shaders.AlphaTestBit) != 0) defines += "#define " + Shaders.AlphaTestKeyword + "\n";
        if ((variant & Shaders.EmissionBit) != 0) defines += "#define " + Shaders.EmissionKeyword + "\n";
        // GLSL wants #version before anything else, so the defines go right after it. The text
        // searched for includes the line break and must match the sources exactly.
        if (defines.Length > 0) fragment = fragment.Replace("#version 330\n", "#version 330\n" + defines);
        shader = Raylib.LoadShaderFromMemory(MeshVertex, fragment);
        if (!Raylib.IsShaderValid(shader)) { Log.Error($"shader \"{name}\" did not compile"); shader = default; }
        // Stored after a failure as well, with Id 0.
        meshShaders[(name, variant)] = shader;
        return shader.Id != 0;
    }

    /// <summary>The mesh's GPU copy, uploaded now when it is new or its version rose; null when it cannot be drawn.</summary>
    unsafe GpuMesh UploadMesh(Engine.Mesh m)
    {
        // An equal version means the buffers are current, and this is the usual way out.
        var g = m.NativeHandle as GpuMesh;
        if (g != null && g.version == m.Version) return g;
        if (g == null) { g = new GpuMesh(); m.NativeHandle = g; gpuMeshes.Add(g); }
        int vc = m.VertexCount;
        // 16-bit indices reach 65,536 vertices; a bigger mesh goes up as plain triangles, three vertices each.
        bool indexed = vc <= ushort.MaxValue + 1;
        // Buffers are about to be rewritten or deleted, so the draws waiting in the batch are sent
        // first.
        Rlgl.DrawRenderBatchActive();
        // The buffers can be refilled only if their sizes still fit: the same number of
        // sub-meshes, the same indexing and, in the loop, the same vertex and triangle counts.
        // Moving vertices keeps them; one added triangle rebuilds all the sub-meshes.
        bool inPlace = g.subs.Length == m.SubMeshCount && g.indexed == indexed;
        for (int s = 0; s < g.subs.Length && inPlace; s++)
            inPlace = g.subs[s].VertexCount == (indexed ? vc : m.GetTriangles(s).Length) && g.subs[s].TriangleCount * 3 == m.GetTriangles(s).Length;
        if (!inPlace)
        {
            FreeMesh(g);
            g.subs = new RlMesh[m.SubMeshCount];
            g.indexed = indexed;
        }
        for (int s = 0; s < g.subs.Length; s++)
        {
            // A reference, because RlMesh is a struct and the pointers and ids must land in the
            // array itself.
            ref var rm = ref g.subs[s];
            var tris = m.GetTriangles(s);
            // An indexed sub-mesh carries all the mesh's vertices, used or not. With 4 vertices
            // and two sub-meshes of one triangle, each holds 4 vertices and 3 indices; unindexed,
            // each would hold 3 vertices.
            int n = indexed ? vc : tris.Length;
            if (!inPlace)
            {
                // The arrays come from Raylib's allocator because UnloadMesh frees them with it.
                // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour, 2 for an
                // index. The minimum keeps a request from being zero.
                rm = new RlMesh { VertexCount = n, TriangleCount = tris.Length / 3 };
                rm.Vertices = (float*)Raylib.MemAlloc((uint)Math.Max(12, n * 12));
                rm.Normals = (float*)Raylib.MemAlloc((uint)Math.Max(12, n * 12));
                rm.TexCoords = (float*)Raylib.MemAlloc((uint)Math.Max(8, n * 8));
                rm.TexCoords2 = (float*)Raylib.MemAlloc((uint)Math.Max(8, n * 8));
                rm.Colors = (byte*)Raylib.MemAlloc((uint)Math.Max(4, n * 4));
                if (indexed) rm.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(2, tris.Length * 2));
            }
            if (indexed) Fill(m, tris, ref rm);
            else FillUnindexed(m, tris, ref rm);
            // Nothing to upload without triangles; VaoId stays 0 and DrawMesh3D skips the
            // sub-mesh.
            if (tris.Length == 0) continue;
            // The second argument asks for dynamic buffers, given to a mesh that has already
            // changed since it was made.
            if (!inPlace || rm.VaoId == 0) Raylib.UploadMesh(ref rm, m.Version > 1 || inPlace);
            else
            {
                // The second argument is Raylib's buffer slot, here matched to the array passed
                // with it. Each buffer is overwritten whole, from offset 0, which is why the
                // counts had to be equal.
                Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 12, 0);
                Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 8, 0);
                Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, n * 12, 0);
                Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
                Raylib.UpdateMeshBuffer(rm, 5, rm.TexCoords2, n * 8, 0);
                if (indexed) Raylib.UpdateMeshBuffer(rm, 6, rm.Indices, tris.Length * 2, 0);
            }
        }
        // Written last, so an upload broken off by an exception is tried again at the next draw.
        // The counter below rises once a mesh, however many sub-meshes it has.
        g.version = m.Version;
        MeshUploads++;
        return g;
    }

    /// <summary>
    /// Keeps the vertices in their places and copies the indices beside them.
    /// </summary>
    static unsafe void Fill(Engine.Mesh m, int[] tris, ref RlMesh rm)
    {
        for (int i = 0; i < m.VertexCount; i++) Put(m, i, i, ref rm);
        // The cast loses nothing: this path is taken up to 65,536 vertices, so the highest valid
        // index is 65535.
        for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];
    }

    /// <summary>Every corner of the triangles as a vertex of its own, in order (drawn without indices).</summary>
    static void FillUnindexed(Engine.Mesh m, int[] tris, ref RlMesh rm)
    {
        // A vertex shared by four triangles is written four times, the price of drawing without
        // indices.
        for (int i = 0; i < tris.Length; i++) Put(m, tris[i], i, ref rm);
    }

    /// <summary>
    /// Writes vertex "from" of the engine mesh into slot "to" of the native arrays. An attribute
    /// array whose length differs from the vertices' counts as absent and gets a default, so a
    /// half-filled mesh still draws. The arrays must already hold slot "to".
    /// </summary>
    static unsafe void Put(Engine.Mesh m, int from, int to, ref RlMesh rm)
    {
        var v = m.Vertices;
        var nrm = m.Normals;
        var uv = m.Uv;
        var uv2 = m.Uv2;
        var col = m.Colors;
        var p = v[from];
        rm.Vertices[to * 3] = p.x; rm.Vertices[to * 3 + 1] = p.y; rm.Vertices[to * 3 + 2] = p.z;
        var n = nrm.Length == v.Length ? nrm[from] : Engine.Vector3.up;
        rm.Normals[to * 3] = n.x; rm.Normals[to * 3 + 1] = n.y; rm.Normals[to * 3 + 2] = n.z;
        var t = uv.Length == v.Length ? uv[from] : default;
        rm.TexCoords[to * 2] = t.x; rm.TexCoords[to * 2 + 1] = t.y;
        // Without a second set the lightmap is read with the first one's coordinates.
        var t2 = uv2.Length == v.Length ? uv2[from] : t;
        rm.TexCoords2[to * 2] = t2.x; rm.TexCoords2[to * 2 + 1] = t2.y;
        var c = col.Length == v.Length ? col[from] : Engine.Color.white;
        // Adding 0.5 rounds to the nearest byte: 0.5 becomes 128. Values outside 0 to 1 are
        // clamped, so 2.0 gives 255 and does not wrap round.
        rm.Colors[to * 4] = (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255);
        rm.Colors[to * 4 + 1] = (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255);
        rm.Colors[to * 4 + 2] = (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255);
        rm.Colors[to * 4 + 3] = (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255);
    }

    /// <summary>Our matrices (column vectors, translation in the last column) as Raylib reads them.</summary>
    static NMatrix ToNumerics(in Engine.Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
