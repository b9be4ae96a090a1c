// The namespaces the scripts see engine types under where they differ from the C# ones: module paths,
// full names in error texts and constructor names are made from these, and the VM names objects by them.
// A type rule comes before the rule of its namespace.
using LuaRuntime;

[assembly: LuaNamespace("Engine.Tweening", "Motion.Tweening")]
[assembly: LuaNamespace(typeof(Engine.Tweening.ValueGetter<>), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.ValueSetter<>), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.IValueOps<>), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.FloatOps), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.IntOps), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.Vector2Ops), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.Vector3Ops), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.ColorOps), "Motion.Tweening.Core")]
[assembly: LuaNamespace(typeof(Engine.Tweening.QuaternionOps), "Motion.Tweening.Core")]

[assembly: LuaNamespace("Engine.Scrollers", "Scrollers.Recycling")]
[assembly: LuaNamespace(typeof(Engine.Scrollers.LoopScrollCore), "Scrollers.Looping")]
[assembly: LuaNamespace(typeof(Engine.Scrollers.ScrollbarVisibility), "Scrollers.Looping")]

[assembly: LuaNamespace("Engine.Skeletons", "Skeletons.Rendering")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.AnimatedRig), "Skeletons")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.TrackItem), "Skeletons")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.TrackSignal), "Skeletons")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.Playback), "Skeletons")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.SkeletonData), "Skeletons")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.RigAnimation), "Skeletons")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.RigBone), "Skeletons")]
[assembly: LuaNamespace(typeof(Engine.Skeletons.RigSlot), "Skeletons")]

[assembly: LuaNamespace("Engine.Http", "Http")]
[assembly: LuaNamespace(typeof(Engine.ProgressDelegate), "Meshes.Simplification")]

[assembly: LuaNamespace("Engine.Physics", "Engine")]
