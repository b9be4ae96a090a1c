using System.Globalization;
using Engine;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>Progress callbacks of animator states: the behaviour's rules, and the scripts' front on a real animator.</summary>
public sealed class AnimProgressTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New();

    public void Dispose() => vm.Dispose();

    // Registrations "A:0.5", "B:0.6:L" (loop), ":P" (persist), ":LP"; operations E (enter), X (exit), U<t> (a frame at
    // normalised time t) and +<registration> (registered in between). Expected: "A@i" for each call, i the operation's index.
    [Theory]
    [InlineData("A:0", "E U0 U0.1 X", "A@1", 0)]
    [InlineData("A:0.5", "E U0.2 U0.5 U0.7 X E", "A@2", 0)]                         // one-shot; dead, pruned at the next entry
    [InlineData("A:0.8", "E U0.5 X E U0.5 U0.8 X", "A@5", 0)]                        // left early: still armed for the next visit
    [InlineData("A:1", "E U0.5 U1 X", "A@2", 0)]
    [InlineData("A:1", "E U0.5 X", "A@2", 0)]                                         // left before 1: fires at exit
    [InlineData("A:1:P", "E U1 U1.2 X E U1", "A@1 A@3 A@5", 1)]                      // at its point and again at exit, every visit
    [InlineData("A:0.5:L", "E U0.5 U1.4 U1.5 U2.5 X E U0.5", "A@1 A@3 A@4 A@5", 0)]  // each pass, once at exit, then dead
    [InlineData("A:0.5:LP", "E U0.5 U1.5 X E U0.5", "A@1 A@2 A@3 A@5", 1)]           // persist too: starts over at 0.5
    [InlineData("A:2.5:L", "E U1 U2 U2.5", "A@3", 1)]
    [InlineData("A:2.5", "E U1 X", "A@2", 0)]                                         // left during the first pass: at exit
    [InlineData("A:0.3:L B:0.6", "E U0.3 U0.6 U1.3 X", "A@1 B@2", 0)]                // the last registration's flags govern both
    [InlineData("A:0.5:P B:0.5:P", "E U0.5 X", "A@1", 1)]                            // the same progress again: the second dropped
    [InlineData("A:0.2", "E +B:-100 U0.5 X E", "A@2 B@4", 0)]                        // an entry callback fires at the next entry
    [InlineData("A:-5", "E U0 U3 X", "", 1)]                                          // never fires, stays registered
    [InlineData("A:-1", "E U0 U0.1 X E U0", "A@1 A@2 A@5", 1)]                       // every frame of every visit
    [InlineData("A:-10", "E U0.5 X E X", "A@2", 0)]
    public void Registered_callbacks_fire_by_their_progress_flags_and_visits(string regs, string ops, string want, int left)
    {
        var smb = new DGS_StateManagerSMB();
        var calls = new List<string>();
        int op = 0;
        void Reg(string r)
        {
            var p = r.Split(':');
            string name = p[0];
            string flags = p.Length > 2 ? p[2] : "";
            smb.RegisterAnimCallback(() => calls.Add($"{name}@{op}"), float.Parse(p[1], CultureInfo.InvariantCulture), flags.Contains('L'), flags.Contains('P'));
        }
        foreach (var r in regs.Split(' ')) Reg(r);
        foreach (var o in ops.Split(' '))
        {
            if (o == "E") smb.Enter();
            else if (o == "X") smb.Exit();
            else if (o[0] == 'U') smb.Tick(float.Parse(o[1..], CultureInfo.InvariantCulture));
            else Reg(o[1..]);
            op++;
        }
        Assert.Equal(want, string.Join(' ', calls));
        smb.Enter();   // prunes the dead
        Assert.Equal(left, smb.animEvents.Count);
    }

    // idle loops (1 s); die (1 s) when the bool "die" is set; the die state carries a behaviour named "die",
    // idle one left at "default"
    const string Controller = """
    { "name": "Monster",
      "parameters": [ { "name": "die", "type": "Bool" }, { "name": "moveSpeed", "type": "Float", "default": 1 } ],
      "clips": [ { "name": "idle", "loop": true, "length": 1 }, { "name": "die", "length": 1 } ],
      "layers": [ { "name": "Base", "states": [
          { "name": "idle", "clip": "idle", "observers": [ { "type": "DGS_StateManagerSMB" } ],
            "transitions": [ { "to": "die", "conditions": [ { "parameter": "die", "mode": "If" } ] } ] },
          { "name": "die", "clip": "die", "observers": [ { "type": "DGS_StateManagerSMB", "fields": { "conditionName": "die" } } ],
            "transitions": [ { "to": "idle", "conditions": [ { "parameter": "die", "mode": "IfNot" } ] } ] } ] } ] }
    """;

    [Fact]
    public void Scripts_play_a_state_by_condition_and_are_called_at_its_progress_on_a_real_animator()
    {
        var go = new SceneObject("monster");
        var anim = go.AddComponent<Animator>();
        anim.Controller = AnimatorControllerJson.Read(Controller);
        go.AddComponent<DGS_AnimatorController>();
        vm.SetGlobal("ctrl", go.GetComponent<DGS_AnimatorController>());
        driver.Step(0.2f);                          // idle entered before anything is registered
        vm.DoString(@"
            calls = {}
            ctrl:PlayAnimation('die', function() calls[#calls + 1] = 'half' end, 0.5)
            ctrl:AddAnimationCallback('DGS_StateManagerSMB', AnimCallback(function() calls[#calls + 1] = 'idle in' end), -100)
            ctrl:AddAnimationCallback('die', function() calls[#calls + 1] = 'die out' end, -10, false, true)");
        Assert.True(anim.GetBool("die"));
        driver.StepFrames(4, 0.2f);                 // die entered at the first frame, 0.6 s in by the fourth
        Assert.Equal("die", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal("half", (string)vm.Eval("return table.concat(calls, ',')"));
        vm.DoString("ctrl:StopAnimation('die')");
        driver.Step(0.2f);
        Assert.Equal("half,die out,idle in", (string)vm.Eval("return table.concat(calls, ',')"));

        Assert.Equal("invalid arguments to method: DGS_AnimatorController.PlayAnimation", vm.ErrorOf("ctrl:PlayAnimation('die', 1, 2, 3, 4)"));
        vm.DoString("ctrl:PlayAnimation('nobody', function() end, 0.5) ctrl:PlayAnimation('die', 'moveSpeed', 1.5)");
        Assert.Equal(1.5f, anim.GetFloat("moveSpeed"));
        Assert.True(anim.GetBool("nobody") == false && anim.GetBool("die"));
        vm.DoString("ctrl:RemoveAllAnimCallback()");
        var smbs = new List<DGS_StateManagerSMB>();
        anim.GetObservers(smbs);
        Assert.All(smbs, s => Assert.Empty(s.animEvents));
    }
}
