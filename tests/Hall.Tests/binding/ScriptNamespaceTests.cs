/*
 * Compares the names scripts see with the host's own type names, which differ in namespace. Names
 * are read through tostring, through an argument error and through the VM's name lookup.
 */
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The engine's C# namespaces are not the scripts': the scripts keep the names they have always seen.</summary>
public class EngineScriptNamespaceTests
{
    [Fact]
    public void Scripts_see_the_engine_types_under_their_own_names()
    {
        using var vm = DelegateVm.New();
        // The delegate types are called with a function because the text is taken from a callback
        // made by them; a nested type shows a plus sign before its name.
        object[] r = vm.Eval(@"
            local f = function() end
            return tostring(Scrollers.Recycling.RecyclingScroller), tostring(Scrollers.Looping.LoopScrollCore),
                   tostring(Motion.Tweening.TweenAction(f)), tostring(Meshes.Simplification.ProgressDelegate(f)),
                   tostring(Skeletons.Playback.TrackDelegate(f))", 5);
        Assert.Equal(new object[]
        {
            "Scrollers.Recycling.RecyclingScroller", "Scrollers.Looping.LoopScrollCore", "Motion.Tweening.TweenAction",
            "Meshes.Simplification.ProgressDelegate", "Skeletons.Playback+TrackDelegate",
        }, r);
        Assert.StartsWith("bad argument #1 (Engine.EngineObject expected, got Motion.Tweening.Core.ValueGetter`1",
            vm.ErrorOf("Engine.EngineObject.Destroy(Motion.Tweening.Core.ValueGetter_float(function() return 1 end))"));
        // The script name is not always the host name without its first part: here Skeletons
        // becomes Skeletons.Rendering, while the next one merely loses Engine.
        Assert.Equal("Skeletons.Rendering.RigRenderer", vm.ScriptFullName(typeof(Engine.Skeletons.RigRenderer)));
        Assert.Equal("Http.IDownloadSink", vm.ScriptFullName(typeof(Engine.Http.IDownloadSink)));
    }
}
