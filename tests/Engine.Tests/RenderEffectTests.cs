/*
 * Checks how camera image effects are chained into render passes and how materials hold their
 * inputs. Building a frame runs each effect's OnRenderImage, whose blits become passes that the
 * test then inspects by target, texture and material. The material test needs no frame: it sets
 * values and reads them back through the images that share the material.
 */
using Engine;

namespace Engine.Tests;

public class RenderEffectTests : EngineTest
{
    sealed class Effect : Behaviour, ICameraImageEffect
    {
        /// <summary>
        /// Left null, the effect writes nothing to its destination.
        /// </summary>
        public Action<RenderTexture, RenderTexture> Run;
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Run?.Invoke(source, destination);
    }

    [Fact]
    public void A_camera_with_effects_draws_into_a_borrowed_target_and_the_effects_blit_on()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var mat = new Engine.UI.UiMaterial(Shaders.GaussBlur);
        RenderTexture seen = null;
        cam.SceneObject.AddComponent<Effect>().Run = (src, dst) =>
        {
            seen = src;
            // Any size below 4096 shifted right by 12 gives 0, which the clamp raises to 1.
            var half = ImageEffects.GetTemporary(src.Width >> 12, src.Height >> 12);   // far too small: clamped to 1 x 1
            Assert.Equal((1, 1), (half.Width, half.Height));
            ImageEffects.Blit(src, half, mat);
            ImageEffects.Blit(half, dst);
            ImageEffects.ReleaseTemporary(half);
        };
        cam.SceneObject.AddComponent<Effect>();          // writes nothing: its input is copied through
        // ToList runs the frame to its end, so the callback has filled "seen" before the checks.
        // The four passes are the camera's picture, the two blits of the first effect, and the
        // copy made for the silent second one.
        var passes = new SceneRenderer().BuildFrame(640, 480).ToList();
        Assert.Equal(4, passes.Count(p => p.Camera == cam));
        Assert.Same(seen, passes[0].Target);              // the camera's picture
        Assert.Equal((Screen.Width, Screen.Height), (seen.Width, seen.Height));
        Assert.Same(mat, passes[1].Commands[0].Material);
        Assert.Same(seen, passes[1].Commands[0].Texture);
        Assert.NotNull(passes[2].Target);                 // into the second effect's input
        Assert.Null(passes[3].Target);                    // the last result goes to the screen
        Assert.Same(passes[2].Target, passes[3].Commands[0].Texture);
        Assert.Null(passes[3].Commands[0].Material);

        ImageEffects.Blit(seen, null);                    // outside an effect: refused with a log line
        Assert.Contains(Errors, e => e.Contains("only while"));
        EngineObject.DestroyImmediate(cam.SceneObject);
    }

    [Fact]
    public void Materials_keep_inputs_by_name_and_are_shared_not_copied()
    {
        var m = new Engine.UI.UiMaterial(Shaders.GuideMask);
        var a = new SceneObject("a", rectTransform: true).AddComponent<Image>();
        var b = new SceneObject("b", rectTransform: true).AddComponent<Image>();
        a.Material = b.Material = m;
        // Set after the material was assigned, so reading it through the second image proves that
        // both hold the same object.
        m.SetFloat("_Radius", 5);
        m.SetColor("_Tint", Color.red);
        Assert.Equal(5f, b.Material.GetFloat("_Radius"));
        Assert.Equal(Color.red, b.Material.GetColor("_Tint"));
        Assert.Equal(0f, m.GetFloat("missing"));
        Assert.True(m.HasProperty("_Tint"));
        // The copy takes its own values: writing 1 to it leaves the source at 5.
        var copy = new Engine.UI.UiMaterial(m);
        copy.SetFloat("_Radius", 1);
        Assert.Equal(5f, m.GetFloat("_Radius"));
    }
}
