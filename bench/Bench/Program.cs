// Benchmarks: `dotnet run -c Release --project bench/Bench [runtime|engine|ui|anim|binding|anchor|render|startup|startup-window|resources|archive|net|download|tween|text|web|pools]` (all when no name is given).
string only = args.Length > 0 ? args[0] : null;
// Each line tests the name by itself, so with no argument all of them run in this order, in one
// process. The match is exact and case-sensitive: "net" runs one benchmark, while "Net" or an
// unknown name runs none and prints nothing.
if (only is null or "runtime") RuntimeBench.Run();
if (only is null or "engine") EngineBench.Run();
if (only is null or "ui") UiBench.Run();
if (only is null or "anim") AnimBench.Run();
if (only is null or "binding") BindingBench.Run();
if (only is null or "anchor") AnchorBench.Run();
if (only is null or "render") RenderBench.Run();
if (only is null or "startup") StartupBench.Run();
// The whole string is compared, so "startup" does not start this one too.
if (only is null or "startup-window") WindowStartupBench.Run();
if (only is null or "resources") ResourceBench.Run();
if (only is null or "archive") ArchiveBench.Run();
if (only is null or "net") NetBench.Run();
if (only is null or "download") DownloadBench.Run();
if (only is null or "tween") TweenBench.Run();
if (only is null or "text") TextBench.Run();
if (only is null or "web") WebBench.Run();
if (only is null or "pools") PoolBench.Run();
