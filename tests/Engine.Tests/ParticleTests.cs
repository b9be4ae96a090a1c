/*
 * Steps particle emitters by fixed frame times and compares particle counts, positions and draw
 * commands with values worked out by hand. Make builds each emitter inactive, configures it and
 * then activates it, which starts it playing. Tests that need exact particles set the rate to 0
 * and call Emit. The last two tests build a frame with SceneRenderer and look at the commands of
 * their own camera's pass.
 */
using Engine;

namespace Engine.Tests;

public class ParticleTests : EngineTest
{
    ParticleEmitter Make(Action<ParticleEmitter> setup, string name = "fx")
    {
        var go = new SceneObject(name);
        // Kept inactive until setup has run, since on an active object the emitter would begin
        // playing with its default settings. The fixed seed makes its random values repeat from
        // run to run.
        go.SetActive(false);
        var e = go.AddComponent<ParticleEmitter>();
        e.Seed = 7;
        setup(e);
        go.SetActive(true);   // plays on activation
        return e;
    }

    [Fact]
    public void Rate_bursts_and_lifetimes_give_the_expected_counts()
    {
        var e = Make(e =>
        {
            e.Duration = 1f; e.Looping = false; e.RateOverTime = 20f; e.StartLifetime = 0.5f;
            e.Bursts.Add(new ParticleBurst(0.25f, 30));
            e.Bursts.Add(new ParticleBurst(0.6f, 5, Cycles: 2, Interval: 0.2f));
        });
        Assert.True(e.IsPlaying);
        Driver.StepFrames(5, 0.05f);                 // 0.25 s: 5 by rate; the burst at 0.25 is due in the next step
        Assert.Equal(5, e.ParticleCount);
        Driver.Step(0.05f);
        // The sixth particle by rate and the 30 of the burst: 6 + 30 = 36.
        Assert.Equal(36, e.ParticleCount);
        Driver.StepFrames(5, 0.05f);                 // 0.55 s: 11 born by rate; a newborn ages in its birth step, so the first two (of 0.05 and 0.1) are gone
        Assert.Equal(11 - 2 + 30, e.ParticleCount);
        Driver.StepFrames(10, 0.05f);                // 1.05 s: emission over; bursts at 0.6 and 0.8 came
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);                    // particles still live
        // Now at 1.65 s. The last particles by rate were born around 1 s and live 0.5 s, so the
        // emitter is empty, and with emission over it counts as stopped.
        Driver.StepFrames(12, 0.05f);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsStopped);
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void A_fixed_seed_gives_the_same_particles_and_a_start_delay_holds_the_emission()
    {
        float[] Run()
        {
            var e = Make(e => { e.RateOverTime = 50f; e.StartSpeed = new FloatRange(1f, 3f); e.StartDelay = 0.1f; e.Shape = EmitterShape.Circle; });
            // Two frames use up the 0.1 s delay with nothing born. The next four make 0.2 s, which
            // at 50 a second gives the 10 particles expected below.
            Driver.StepFrames(2, 0.05f);
            Assert.Equal(0, e.ParticleCount);
            Driver.StepFrames(4, 0.05f);
            // Adds one position and one velocity component into a single number per particle, so a
            // difference in either the circle's start point or the random speed shows up in the
            // comparison.
            var r = e.Particles.ToArray().Select(p => p.position.x + p.velocity.y).ToArray();
            EngineObject.DestroyImmediate(e.SceneObject);
            return r;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(10, a.Length);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Stop_lets_particles_finish_clear_removes_them_and_looping_goes_on()
    {
        var e = Make(e => { e.Duration = 0.5f; e.Looping = true; e.RateOverTime = 10f; e.StartLifetime = 1f; });
        // Ten a second with a life of 1 s holds ten particles, which takes two passes of the 0.5 s
        // duration.
        Driver.StepFrames(20, 0.05f);                // 1 s of a 0.5 s loop: still emitting
        Assert.True(e.IsEmitting);
        Assert.Equal(10, e.ParticleCount);
        e.Stop();
        // Stop ends the emission, but the emitter is not stopped while particles live. Clear then
        // removes the rest and completes it.
        Assert.False(e.IsStopped);
        Assert.True(e.IsAlive());
        Driver.StepFrames(2, 0.05f);
        Assert.True(e.ParticleCount is > 0 and < 10);
        e.Clear();
        Assert.True(e.IsStopped);
        e.Play();
        // At ten a second the first particle is due at 0.1 s; the extra 0.01 keeps float rounding
        // from deciding the count.
        Driver.Step(0.11f);
        Assert.Equal(1, e.ParticleCount);
        e.SceneObject.SetActive(false);               // going inactive ends everything; coming back plays afresh
        Assert.True(e.IsStopped);
        e.SceneObject.SetActive(true);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void Gravity_local_and_world_space_and_hierarchy_scaling()
    {
        var parent = new SceneObject("p");
        parent.Transform.localScale = new Vector3(2, 2, 1);
        var world = Make(e => { e.SimulationSpace = SimulationSpace.World; e.Shape = EmitterShape.Point; e.StartSpeed = 0f; e.GravityModifier = 1f; e.RateOverTime = 0f; e.ScalingMode = ParticleScaling.Hierarchy; e.StartSize = 1f; });
        // Passing false keeps the local values, so the emitter takes on the parent's scale of 2.
        world.Transform.SetParent(parent.Transform, false);
        world.Emit(1);
        Assert.Equal(2f, world.Particles[0].size, 4);           // the parent's scale counts
        Driver.Step(0.1f);
        // Gravity changes the speed before the speed moves the particle: -9.81 * 0.1 gives -0.981,
        // and times 0.1 again gives -0.0981. The parent's scale does not enter into it.
        Assert.Equal(-9.81f * 0.01f, world.Particles[0].position.y, 4);
        parent.Transform.position = new Vector3(100, 0, 0);      // world particles stay behind
        // A frame of no time runs the update without moving the particle, so a change in x could
        // come only from the moved parent.
        Driver.Step(0.0f);
        Assert.Equal(0f, world.Particles[0].position.x, 4);

        // A box of no size puts the particle at a single point, and it leaves along +y, where the
        // whole speed of 1 * 3 is found.
        var local = Make(e => { e.Shape = EmitterShape.Box; e.BoxSize = new Vector2(0, 0); e.StartSpeed = 1f; e.RateOverTime = 0f; e.ScalingMode = ParticleScaling.Local; });
        local.Transform.localScale = new Vector3(3, 3, 1);
        local.Emit(1);
        Assert.Equal(3f, local.Particles[0].velocity.y, 4);      // speeds scale with the emitter's own scale
        Assert.Equal(3f, local.Particles[0].size, 4);
    }

    [Fact]
    public void Particles_sort_with_sprites_by_order_and_draw_in_one_batch()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        var tex = Texture.FromPixels(4, 4, new byte[64]);
        var sprite = Sprite.Create(tex);
        var back = new SceneObject("back").AddComponent<SpriteRenderer>();
        back.Sprite = sprite; back.SortingOrder = 0;
        var front = new SceneObject("front").AddComponent<SpriteRenderer>();
        front.Sprite = sprite; front.SortingOrder = 10;
        // Created last but with order 5, so it has to be drawn between the sprites of order 0 and
        // 10; drawing by creation order would put it at the end.
        var fx = Make(e => { e.RateOverTime = 0f; e.SortingOrder = 5; e.StartSpeed = 0f; e.Shape = EmitterShape.Point; e.StartSize = 8f; e.ColorOverLifetime = new ColorGradient(Color.white, new Color(1, 1, 1, 0)); e.StartLifetime = 2f; });
        fx.Emit(3);
        Driver.Step(1f / 3f);
        var pass = new SceneRenderer().BuildFrame(200, 100).First(p => p.Camera == cam);
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.Particles, DrawKind.Quad }, pass.Commands.Select(c => c.Kind));
        var batch = pass.Commands[1].Particles;
        // The three particles share one command, which is what keeps them to one batch.
        Assert.Equal(3, batch.Count);
        Assert.Equal(new Vector2(Screen.Width / 2, Screen.Height / 2), batch.Quads[0].Center);   // the camera looks at the origin
        Assert.Equal(8f, batch.Quads[0].Size);
        Assert.Equal(1f - 1f / 6f, batch.Quads[0].Color.a, 3);  // a third of a second into a two-second life
        EngineObject.DestroyImmediate(cam.SceneObject);
    }
    /// <summary>
    /// The template names one picture that is in the archive and one that is not. The first emitter
    /// must hold the very sprite object the archive gives out, and the second ends with none while
    /// the rest of the template still loads.
    /// </summary>
    [Fact]
    public void An_emitter_template_takes_its_sprite_from_its_archive_keeps_it_when_captured_and_draws_additively()
    {
        var dir = Directory.CreateTempSubdirectory("fx-archive").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "spark.png"), ArchiveFolder.Png(8, 8));
            File.WriteAllText(Path.Combine(dir, "fx.prefab"), """
                { "format": 1, "root": { "id": 1, "name": "fx", "active": true, "children": [
                  { "id": 2, "name": "glow", "active": true, "components": [ { "id": 3, "type": "ParticleEmitter", "enabled": true,
                      "fields": { "rate": 0, "looping": false, "sprite": { "asset": "spark.png" }, "additive": true } } ] },
                  { "id": 4, "name": "lost", "active": true, "components": [ { "id": 5, "type": "ParticleEmitter", "enabled": true,
                      "fields": { "rate": 0, "sprite": { "asset": "nowhere.png" } } } ] } ] } }
                """);
            var archive = AssetArchive.LoadFromMemory(ArchivePacker.PackFolder(dir), "fx.u3d");
            var spark = archive.LoadAsset<Sprite>("spark.png");
            var fx = archive.LoadAsset<Template>("fx").Instantiate();
            var glow = fx.Transform.Find("glow").SceneObject.GetComponent<ParticleEmitter>();
            Assert.Same(spark, glow.Sprite);
            Assert.True(glow.Additive);
            Assert.Null(fx.Transform.Find("lost").SceneObject.GetComponent<ParticleEmitter>().Sprite);   // logged, left empty

            // The capture has no archive path to go by in this call, yet the copy must refer to
            // the same sprite object.
            var again = Template.FromSceneObject(fx).Instantiate();   // captured from the scene: the sprite goes with it
            Assert.Same(spark, again.Transform.Find("glow").SceneObject.GetComponent<ParticleEmitter>().Sprite);
            EngineObject.DestroyImmediate(again);

            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.PixelSpace = true;
            // Both emitters have a rate of 0, so these two are the only particles and the first
            // particle command found below is glow's.
            glow.Emit(2);
            Driver.Step(0.1f);
            var cmd = new SceneRenderer().BuildFrame(200, 100).First(p => p.Camera == cam).Commands.First(c => c.Kind == DrawKind.Particles);
            Assert.True(cmd.Additive);
            Assert.Same(spark.Texture, cmd.Texture);
            EngineObject.DestroyImmediate(cam.SceneObject);
            EngineObject.DestroyImmediate(fx);
            archive.Unload(true);
        }
        finally { Directory.Delete(dir, true); }
    }
}
