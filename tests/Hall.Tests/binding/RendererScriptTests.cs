/*
 * Drives a sprite and a particle emitter through one script and checks what scripts and host then
 * see of their materials, sorting, bounds and debug lines. The script gets both components as
 * arguments and returns its findings as one string, which the host splits and compares part by
 * part. Afterwards a camera is added and a frame is built, to find the lines the script drew.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>What scripts see of sprites and particle emitters on the renderer base, and the debug lines.</summary>
public class RendererScriptTests
{
    /// <summary>
    /// Both renderers start on one shared material. Reading s.Material gives the sprite a copy of
    /// its own, which SharedMaterial then returns too; the shared alpha stays 0.5 and the emitter
    /// keeps the shared one until its own Material is read. The last entry is the error text caught
    /// by pcall.
    /// </summary>
    const string Script = @"
        local s, fx = ...
        local out = {}
        local shared = Engine.Material.New('mesh/unlit')
        shared:SetColor('_TintColor', Color.New(1, 1, 1, 0.5))
        s.SharedMaterial = shared
        fx.SharedMaterial = shared
        local own = s.Material
        own:SetColor('_TintColor', Color.New(1, 0, 0, 1))
        own:EnableKeyword('_ALPHATEST_ON')
        out[#out + 1] = tostring(own ~= shared) .. ' ' .. own.Name .. ' ' .. tostring(s.SharedMaterial == own)
            .. ' ' .. shared:GetColor('_TintColor').a .. ' ' .. tostring(own:IsKeywordEnabled('_ALPHATEST_ON'))
        out[#out + 1] = tostring(fx.SharedMaterial == shared) .. ' ' .. tostring(fx.Material ~= shared)
        s.SortingOrder = 7
        s.LightmapIndex = 2
        out[#out + 1] = s.SortingOrder .. ' ' .. s.LightmapIndex .. ' ' .. tostring(s.ReceiveShadows) .. ' ' .. s.Bounds.size.x
        out[#out + 1] = select(2, pcall(function() s.Material = Engine.UI.UiMaterial.New('ui/default') end))
        Engine.DebugDraw.Line(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1), Color.New(1, 0, 0, 1), 0)
        Engine.DebugDraw.Ray(Vector3.New(0, 0, 0), Vector3.New(0, 1, 0), Color.New(0, 1, 0, 1), 1)
        return table.concat(out, ' / ')";

    [Fact]
    public void Scripts_give_sprites_and_emitters_renderer_materials_and_draw_debug_lines()
    {
        var driver = new HeadlessDriver();
        var sprite = new SceneObject("sprite", true).AddComponent<SpriteRenderer>();
        // 64 bytes are 4 x 4 pixels of 4 bytes. At 2 pixels per unit the sprite is 4 / 2 = 2 units
        // wide, the bounds size expected in the third part.
        sprite.Sprite = Sprite.Create(Texture.FromPixels(4, 4, new byte[64]), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 2f);
        var fx = new SceneObject("fx", true).AddComponent<ParticleEmitter>();
        try
        {
            driver.Step();
            using var vm = DelegateVm.New();
            // The wrapper function gives the script's ... something to receive, namely the two
            // components passed by Invoke.
            var f = (LuaFunction)vm.DoString("return function(...) " + Script + " end", LuaState.ChunkName, 1)[0];
            // The separator has spaces around the slash, so the name mesh/unlit is not split.
            var result = ((string)f.Invoke(sprite, fx)[0]).Split(" / ");
            Assert.Equal("true mesh/unlit (Instance) true 0.5 true", result[0]);
            Assert.Equal("true true", result[1]);
            Assert.Equal("7 2 true 2", result[2]);
            Assert.Contains("Material", result[3]);                     // a UI material is not a renderer's
            Assert.Equal(Color.red, Material.TintOf(sprite.SharedMaterial));
            var lines = new SceneObject("cam").AddComponent<Camera>();
            lines.Orthographic = false;
            // Single also requires that both lines share one command, in the order they were
            // drawn.
            var drawn = new SceneRenderer().BuildFrame(640, 360)[0].Commands.Single(c => c.Kind == DrawKind.DebugLines).Lines;
            Assert.Equal(new[] { Color.red, Color.green }, drawn.Lines.ToArray().Select(l => l.Color));
        }
        finally
        {
            EngineObject.DestroyImmediate(sprite.SceneObject);
            EngineObject.DestroyImmediate(fx.SceneObject);
        }
    }
}
