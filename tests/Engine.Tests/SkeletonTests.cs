/*
 * Checks skeleton reading, playback, drawing and packing against one small JSON skeleton, Fixture.
 * The playback tests take a rig, a Playback and a log from Rig, set animations on numbered tracks
 * and then call Run, which advances time, applies the state to the rig and recomputes the world
 * transforms; bones and slots are read only after that. Notices reach the log through event
 * handlers, so a test can compare their order. Other tests give broken JSON to the reader and the
 * archive packer, or draw the skeleton through RigGraphic and RigRenderer and inspect the frame's
 * commands.
 */
using System.Text;
using Engine.Skeletons;

namespace Engine.Tests;

public class SkeletonTests : UiTest
{
    // A root with an arm 10 units up; a body quad on the root and a flash quad on the arm that shows only in "blink".
    const string Fixture = """
    {
      "atlas": { "image": "atlas.png", "width": 64, "height": 32, "regions": { "body": [0, 0, 32, 32], "flash": [32, 0, 16, 16] } },
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "y": 10 } ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "body", "attachments": { "body": {} } },
        { "name": "flash", "bone": "arm", "attachments": { "flash": { "x": 5 } } }
      ],
      "events": [ "hit", "begin", "end" ],
      "animations": {
        "swing": { "bones": { "arm": { "rotate": [[0, 0], [1, 90]] } }, "events": [[0.5, "hit", 3]] },
        "lift": { "bones": { "arm": { "translate": [[0, 0, 0], [1, 0, 100]], "scale": [[0, 1, 1], [1, 2, 3]] } } },
        "blink": { "slots": { "flash": { "attachment": [[0, "flash"], [0.5, null]], "color": [[0, "ffffffff"], [1, "ff000000"]] } } },
        "short": { "events": [[0, "begin"], [0.25, "end"]] }
      }
    }
    """;

    /// <summary>
    /// Keep this a fresh read rather than one shared instance: a drawing test assigns Atlas on the
    /// result.
    /// </summary>
    static SkeletonData Data() => SkeletonData.Read(Encoding.UTF8.GetBytes(Fixture), "fixture");

    /// <summary>
    /// The handlers are attached before the caller sets any animation, so the log also catches
    /// notices raised while a test is still setting up. Each line is the notice and the animation's
    /// name; an event adds its own name.
    /// </summary>
    static (AnimatedRig rig, Playback state, List<string> log) Rig()
    {
        var d = Data();
        var rig = new AnimatedRig(d);
        var state = new Playback(d);
        var log = new List<string>();
        state.Start += e => log.Add($"start {e.AnimationName}");
        state.Interrupt += e => log.Add($"interrupt {e.AnimationName}");
        state.End += e => log.Add($"end {e.AnimationName}");
        state.Complete += e => log.Add($"complete {e.AnimationName}");
        state.Event += (e, s) => log.Add($"event {e.AnimationName} {s.Name}");
        return (rig, state, log);
    }

    /// <summary>
    /// Apply runs once, after the last update, so the rig shows the pose of the final time only and
    /// nothing of the steps between.
    /// </summary>
    static void Run(Playback state, AnimatedRig rig, float seconds, float dt = 0.05f)
    {
        // The small tolerance stops rounding in the summed t from adding a step: 0.25 at 0.05
        // gives five updates even if t lands just under 0.25. A length that is no multiple of dt
        // is rounded up to a whole step.
        for (float t = 0; t < seconds - 1e-4f; t += dt) state.Update(dt);
        state.Apply(rig);
        rig.UpdateWorldTransform();
    }

    /// <summary>
    /// The three animations can share one rig because they key different things: swing the arm's
    /// rotation, lift its position and scale, blink the flash slot. Each has keys one second apart,
    /// so after 0.25 s every interpolated value is a quarter of the way.
    /// </summary>
    [Fact]
    public void Bone_and_slot_timelines_interpolate_between_keys_and_bones_follow_their_parents()
    {
        var (rig, state, _) = Rig();
        state.SetAnimation(0, "swing", false);
        state.SetAnimation(1, "lift", false);
        state.SetAnimation(2, "blink", false);
        Run(state, rig, 0.25f);
        var arm = rig.FindBone("arm");
        Assert.Equal(22.5f, arm.Rotation, 3);
        Assert.Equal(35f, arm.Y, 3);                         // setup 10 + a quarter of 100
        Assert.Equal(1.25f, arm.ScaleX, 3);
        Assert.Equal(1.5f, arm.ScaleY, 3);
        // The slot names no attachment in its setup, so this can come only from blink's key at 0.
        // Attachment keys do not interpolate; this one holds until the null key at 0.5.
        Assert.Equal("flash", rig.FindSlot("flash").Attachment?.Name);
        // Colour text has alpha last: "ff000000" ends with green and alpha both 0, so each is at
        // 0.75 here. Read alpha first, it would leave alpha at 1.
        Assert.Equal(0.75f, rig.FindSlot("flash").Color.a, 3);
        Assert.Equal(0.75f, rig.FindSlot("flash").Color.g, 3);

        rig.X = 100;
        rig.UpdateWorldTransform();
        var p = arm.LocalToRig(10, 0);                       // along the arm's x axis, turned 22.5 degrees
        // The arm's ScaleX stretches the 10 units to 12.5 before the turn, and ScaleY has no part
        // since the point's y is 0. The result is about (111.55, 39.78).
        Assert.Equal(100 + 10 * MathF.Cos(22.5f * Mathf.Deg2Rad) * 1.25f, p.x, 3);
        Assert.Equal(35 + 10 * MathF.Sin(22.5f * Mathf.Deg2Rad) * 1.25f, p.y, 3);

        Run(state, rig, 1f);                                 // past the end: the last keys hold
        Assert.Equal(90f, arm.Rotation, 3);
        Assert.Null(rig.FindSlot("flash").Attachment);

        var entry = state.SetAnimation(0, "swing", false);   // start and end times cut the animation
        entry.AnimationStart = 0.5f;
        Run(state, rig, 0.25f);
        // A track time of 0.25 counted from a start of 0.5 reads the keys at 0.75, and 0.75 of 90
        // is 67.5.
        Assert.Equal(67.5f, arm.Rotation, 3);
        entry.TimeScale = 0; entry.Alpha = 0.5f;            // a frozen entry at half weight over the setup pose
        Run(state, rig, 0.25f);
        // The stopped clock keeps the entry at 67.5, and half of that over the setup's 0 is 33.75.
        // Blending over the pose left by the previous Apply would give 67.5 again.
        Assert.Equal(33.75f, arm.Rotation, 3);
    }

    /// <summary>
    /// Each row has a label, a setup, the seconds run after it and the whole expected log. The loop
    /// row passes hits at 0.5, 1.5 and 2.5 and ends at 1 and 2 within 2.6 s. In the mix row 0.2 s
    /// is short of the 0.3 s fade, so no end appears. In the queue row short ends at 0.25, swing
    /// starts at 0.75 and its hit falls at 1.25. In the last row the cut at 0.2 comes before the
    /// event at 0.25.
    /// </summary>
    public static TheoryData<string, Action<Playback>, float, string[]> NoticeCases() => new()
    {
        { "a loop completes at every loop end", s => s.SetAnimation(0, "swing", true), 2.6f,
            ["start swing", "event swing hit", "complete swing", "event swing hit", "complete swing", "event swing hit"] },
        { "a set interrupts, the new entry starts, the old one ends", s => { s.SetAnimation(0, "swing", true); s.Update(0.1f); s.SetAnimation(0, "lift", false); }, 0.1f,
            ["start swing", "interrupt swing", "start lift", "end swing"] },
        { "with a mix the old one ends when the fade is over", s => { s.SetMix("swing", "lift", 0.3f); s.SetAnimation(0, "swing", true); s.SetAnimation(0, "lift", false); }, 0.2f,
            ["start swing", "interrupt swing", "start lift"] },
        { "the queue moves on after the end plus the delay", s => { s.SetAnimation(0, "short", false); s.AddAnimation(0, "swing", false, 0.5f); }, 1.5f,
            ["start short", "event short begin", "event short end", "complete short", "interrupt short", "start swing", "end short", "event swing hit"] },
        { "events outside the start and end times do not fire", s => { var e = s.SetAnimation(0, "short", false); e.AnimationEnd = 0.2f; }, 0.5f,
            ["start short", "event short begin", "complete short"] },
    };

    [Theory]
    [MemberData(nameof(NoticeCases))]
    public void Notices_come_in_the_order_they_happen(string label, Action<Playback> setup, float seconds, string[] expected)
    {
        var (rig, state, log) = Rig();
        setup(state);
        Run(state, rig, seconds);
        // The whole sequence must match, so a missing, extra or swapped notice fails; the message
        // prints the log as it came.
        Assert.True(expected.SequenceEqual(log), $"{label}: {string.Join(", ", log)}");
    }

    [Fact]
    public void A_queued_entry_starts_delay_seconds_after_the_end_and_keeps_the_overshoot()
    {
        var (rig, state, log) = Rig();
        state.SetAnimation(0, "short", false);
        var next = state.AddAnimation(0, "swing", false, 0.5f);
        Run(state, rig, 0.7f);                                // ends at 0.25, waits until 0.75
        Assert.Equal("short", state.GetCurrent(0).AnimationName);
        state.Update(0.1f);
        Assert.Same(next, state.GetCurrent(0));
        // Time stands at 0.8 and the start was due at 0.25 + 0.5 = 0.75, so the entry begins with
        // the 0.05 left over from that step instead of at 0.
        Assert.Equal(0.05f, next.TrackTime, 3);
        // a handler may set animations: the new entry's notices follow the one that caused them
        state.Complete += e => { if (e.AnimationName == "swing") state.SetAnimation(0, "blink", false); };
        // Drops the earlier notices so that only the next second is compared: swing goes from 0.05
        // to 1.05, past its hit at 0.5 and its end at 1, where the handler above sets blink.
        log.Clear();
        Run(state, rig, 1f);
        Assert.Equal(["event swing hit", "complete swing", "interrupt swing", "start blink", "end swing"], log);
    }

    [Fact]
    public void A_mix_cross_fades_keyed_values_and_fades_out_what_the_new_animation_does_not_key()
    {
        var (rig, state, log) = Rig();
        state.SetMix("swing", "lift", 1f);
        state.SetAnimation(0, "swing", false);
        Run(state, rig, 0.5f);
        var lift = state.SetAnimation(0, "lift", false);
        // The duration was picked up from the pair given to SetMix when lift replaced swing; the
        // test sets nothing on the entry itself.
        Assert.Equal(1f, lift.MixDuration);
        Run(state, rig, 0.5f);                                // swing at 1.0 (90), lift at 0.5, half mixed
        var arm = rig.FindBone("arm");
        Assert.Equal(45f, arm.Rotation, 2);                   // only swing keys rotation: faded by half
        Assert.Equal(10 + 25f, arm.Y, 2);                      // lift's 50 at half weight
        Assert.DoesNotContain("end swing", log);
        // This brings the mix to 1.05 s, just past its length of 1, so swing ends and lift lets go
        // of it. Rotation then returns to the setup's 0, since lift has no key for it.
        Run(state, rig, 0.55f);
        Assert.Contains("end swing", log);
        Assert.Equal(0f, arm.Rotation, 3);
        Assert.Null(lift.MixingFrom);
    }

    /// <summary>
    /// Each file breaks one rule of the reader: valid JSON, at least one bone, parents listed
    /// before children, an atlas region for each attachment, key times that do not run backwards,
    /// numbers where numbers belong, and bones that exist. The label is also the name given to the
    /// reader.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles() => new()
    {
        { "not JSON", "{ bones: " },
        { "no bones", """{ "bones": [] }""" },
        { "parent after child", """{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""" },
        { "region missing", """{ "atlas": { "image": "a.png", "width": 8, "height": 8, "regions": {} }, "bones": [ { "name": "r" } ], "slots": [ { "name": "s", "bone": "r", "attachments": { "x": {} } } ] }""" },
        { "keys out of order", """{ "bones": [ { "name": "r" } ], "animations": { "a": { "bones": { "r": { "rotate": [[1, 0], [0.5, 1]] } } } } }""" },
        { "value not a number", """{ "bones": [ { "name": "r", "x": "far" } ] }""" },
        { "unknown bone in an animation", """{ "bones": [ { "name": "r" } ], "animations": { "a": { "bones": { "q": { "rotate": [[0, 1]] } } } } }""" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_skeleton_is_one_clear_log_line_and_no_rig(string label, string json)
    {
        Assert.Null(SkeletonData.TryRead(Encoding.UTF8.GetBytes(json), label));
        // Single fails on two lines as well as on none, so one fault must not be reported twice.
        var line = Assert.Single(Errors);
        Assert.StartsWith($"skeleton \"{label}\"", line);
    }

    [Fact]
    public void Archives_pack_skeletons_with_their_atlas_and_refuse_or_report_corrupt_ones()
    {
        // The blank picture has the 64 x 32 size that the fixture's atlas states, at four bytes a
        // pixel.
        var png = PngEncoder.Encode(64, 32, new byte[64 * 32 * 4]);
        var b = new ArchiveBuilder();
        b.Add("atlas.png", AssetKind.Texture, png);
        // The kind is found from the file name; were the ending unknown, Value would throw here.
        b.Add("rig.skel.json", AssetKinds.FromFileName("rig.skel.json")!.Value, Encoding.UTF8.GetBytes(Fixture));
        // An object without bones is refused by Add itself, and the builder can still build the
        // archive from what it took before.
        Assert.Throws<ArchiveException>(() => b.Add("bad.skel.json", AssetKind.Skeleton, Encoding.UTF8.GetBytes("{}")));
        var archive = AssetArchive.LoadFromMemory(b.Build(), "rigs");
        var d = archive.LoadAsset<SkeletonData>("rig");
        Assert.NotNull(d);
        Assert.Equal(64, d.Atlas.Width);
        Assert.Equal(4, d.Animations.Count);

        // written past the packer: loading logs the damage and gives nothing
        var raw = RawZip.Make(RawZip.Manifest("{\"name\":\"bad.skel.json\",\"kind\":\"skeleton\"}"), ("bad.skel.json", Encoding.UTF8.GetBytes("{\"bones\":7}"), true));
        var damaged = AssetArchive.LoadFromMemory(raw, "damaged");
        Assert.Null(damaged.LoadAsset<SkeletonData>("bad"));
        Assert.Contains(Logged, l => l.msg.Contains("bad.skel.json") && l.msg.Contains("no bones"));
    }

    [Fact]
    public void A_rig_draws_its_shown_quads_as_a_canvas_graphic_and_in_the_world()
    {
        var d = Data();
        d.Atlas = Solid(64, 32, 255, 255, 255);
        var canvas = NewCanvas();
        var g = Box(canvas, "rig", Vector2.zero, new Vector2(100, 100)).AddComponent<RigGraphic>();
        g.StartingAnimation = "blink";
        g.SkeletonData = d;
        Driver.Step(0.1f);
        // The canvas is drawn in the last pass and the camera's view in the first. Single also
        // demands that both quads share one mesh command.
        var ui = new SceneRenderer().BuildFrame(400, 300)[^1].Commands.Single();
        Assert.Equal(DrawKind.Mesh, ui.Kind);
        Assert.Same(d.Atlas, ui.Texture);
        Assert.Equal(8, ui.Mesh.VertexCount);                 // body and flash
        // The first four vertices belong to the body, the first slot listed, and its four corners
        // share two x values.
        var xs = ui.Mesh.Vertices.ToArray().Take(4).Select(v => v.position.x).Distinct().Order();
        Assert.Equal([184f, 216f], xs);                       // the 32-wide body around the canvas centre
        Assert.Equal(0.5f, g.GetMesh().GetVert(1).uv0.x, 3);  // the body's region is the atlas's left half (top-right corner)
        Driver.StepFrames(5, 0.1f);
        Assert.Equal(4, g.GetMesh().VertexCount);             // the flash went at 0.5 s

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        var r = new SceneObject("world").AddComponent<RigRenderer>();
        r.SkeletonData = d;
        r.Transform.position = new Vector3(1, 0, 0);
        Driver.Step();
        var world = new SceneRenderer().BuildFrame(400, 300)[0].Commands.Where(c => c.Kind == DrawKind.Mesh).Single();
        // No animation plays on this one, and flash has no attachment in its setup, so only the
        // body's quad is drawn.
        Assert.Equal(4, world.Mesh.VertexCount);
        Assert.Same(d.Atlas, world.Texture);
    }

    [Fact]
    public void Stepping_a_playing_rig_allocates_nothing()
    {
        var d = Data();
        var canvas = NewCanvas();
        var g = Box(canvas, "rig", Vector2.zero, new Vector2(100, 100)).AddComponent<RigGraphic>();
        g.SkeletonData = d;
        g.State.SetAnimation(0, "swing", true);
        // Looping blink hides and shows the flash every second, so each measured round includes
        // the mesh shrinking and growing.
        g.State.SetAnimation(1, "blink", true);
        g.State.Event += (e, s) => { };
        var renderer = new SceneRenderer();
        // A warm-up of three seconds, three loops of each animation, lets buffers reach their size
        // and code be compiled before anything is counted.
        for (int i = 0; i < 60; i++) { Driver.Step(0.05f); renderer.BuildFrame(400, 300); }
        // Three rounds of three seconds each: an allocation of the rig's frames shows in every round,
        // while something once in the process's life (the runtime's own work, a line another thread
        // logged) lands in one at most. The lines logged meanwhile are in the message.
        int logged = Logged.Count;
        var rounds = new long[3];
        for (int r = 0; r < rounds.Length; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) { Driver.Step(0.05f); renderer.BuildFrame(400, 300); }
            rounds[r] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(rounds.Min() == 0,
            $"bytes per round: {string.Join(", ", rounds)}; logged meanwhile: {string.Join(" | ", Logged.Skip(logged).Select(l => l.msg))}");
    }
}
