// Benchmarks: run with `dotnet run -c Release --project bench/Bench [runtime]`.
string only = args.Length > 0 ? args[0] : null;
if (only is null or "runtime") RuntimeBench.Run();
