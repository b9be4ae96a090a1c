/*
 * Checks the camera effects and the background of the fishing scene. The camera tests build a
 * camera with its effect component and look at the passes that SceneRenderer.BuildFrame returns,
 * or at the replacement shader set on the camera. The background test runs the fades by stepping
 * time and reads the colours from the materials. Objects that gather their neighbours on waking
 * are built inactive and switched on once complete.
 */
using Engine;
using Hall.Tests.Pools;

namespace Hall.Tests.Games.Fishing;

[Collection(PoolTest.Collection)]
public sealed class FishSceneTests : FishTest
{
    [Fact]
    public void The_wave_picks_its_parameters_at_each_enable_and_draws_the_picture_through_its_material()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var wave = cam.SceneObject.AddComponent<BY_ScreenWaveEffect>();
        Assert.Equal((40f, 0.002f, 3f), (wave._Frequency, wave._Amplitude, wave._Speed));
        wave._shader = Shaders.Wave;
        wave.Enabled = false;
        // The flag is set while the component is disabled because the parameters are chosen on
        // enabling. The speed of 9 is there to be overwritten: the enable puts back 3.
        wave.IsGameEffect = true;
        wave._Speed = 9f;
        wave.Enabled = true;
        Assert.Equal((50f, 0.003f, 3f), (wave._Frequency, wave._Amplitude, wave._Speed));

        var passes = new SceneRenderer().BuildFrame(640, 480).Where(p => p.Camera == cam).ToList();
        // The first pass renders the camera's view into a target, and the second draws that
        // target's texture through the wave material.
        Assert.Equal(2, passes.Count);
        var blit = passes[1].Commands[0];
        Assert.Same(passes[0].Target, blit.Texture);
        Assert.Equal(Shaders.Wave, blit.Material.Shader);
        Assert.Equal((50f, 0.003f, 3f), (blit.Material.GetFloat("_Frequency"), blit.Material.GetFloat("_Amplitude"), blit.Material.GetFloat("_Speed")));
        var again = new SceneRenderer().BuildFrame(640, 480).Where(p => p.Camera == cam).ToList();
        Assert.Same(blit.Material, again[1].Commands[0].Material);   // made once
        EngineObject.DestroyImmediate(cam.SceneObject);
    }

    [Fact]
    public void The_shadow_camera_draws_with_the_fishing_replacement_shader()
    {
        var o = new SceneObject("shadowCam");
        // Keeps the components asleep until both the camera and the shadow component are on the
        // object.
        o.SetActive(false);
        var cam = o.AddComponent<Camera>();
        o.AddComponent<BY_Shadow>();
        o.SetActive(true);
        Assert.Equal("BYShadow/BYShadowReplace", cam.ReplacementShader?.Name);
        EngineObject.DestroyImmediate(o);
    }

    [Fact]
    public void The_background_switches_its_picture_and_fades_across_or_in()
    {
        var bg = new SceneObject("Background");
        // The controller collects the particle renderers below it when it wakes, so the child must
        // be in place first. The background's own renderer is not in that list.
        bg.SetActive(false);
        var r = bg.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shaders.Unlit);
        var parts = new SceneObject("particles");
        parts.Transform.SetParent(bg.Transform, false);
        var pr = parts.AddComponent<MeshRenderer>();
        pr.SharedMaterial = new Material(Shaders.Unlit);
        pr.Material.SetColor("_TintColor", new Color(1, 1, 1, 1));
        var ctrl = bg.AddComponent<BY_SceneAnimController>();
        bg.SetActive(true);
        Assert.Equal(new Renderer[] { pr }, ctrl.particles);

        r.Material.MainTexture = Texture.FromPixels(1, 1, new byte[4], "old");
        ctrl.SetScene(99);                                      // no such picture: no main texture
        Assert.Null(r.Material.MainTexture);

        ctrl.SceneFadeIn();
        Assert.Equal(0f, r.Material.Color.a);
        // Ten steps make 1 s of the 2 s fade: the picture is on its way from alpha 0 to 1 and the
        // particles' tint from 1 to 0.5. The ranges are wide as only the middle of the fade is
        // meant; eleven more steps go just past its end.
        for (int i = 0; i < 10; i++) Driver.Step(0.1f);
        Assert.InRange(r.Material.Color.a, 0.2f, 0.9f);          // halfway through the 2 s
        Assert.InRange(pr.Material.GetColor("_TintColor").a, 0.55f, 0.95f);
        for (int i = 0; i < 11; i++) Driver.Step(0.1f);
        Assert.Equal(1f, r.Material.Color.a, 2);
        Assert.Equal(0.5f, pr.Material.GetColor("_TintColor").a, 2);

        ctrl.SceneFadeCross();
        // The 2.2 s cover the whole cross fade, which takes the tint from 0.5 to 0 and then
        // destroys the background object.
        for (int i = 0; i < 22; i++) Driver.Step(0.1f);
        Assert.Equal(0f, pr.Material.GetColor("_TintColor").a, 2);
        Assert.True(bg.IsDestroyed);
    }
}
