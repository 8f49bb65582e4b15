using BenchmarkDotNet.Running;

// Runs the benchmarks: dotnet run -c Release --project bench/Tessel.Bench -- --filter '*'
// or one of the measurement probes: ... -- startup-headless | frames | memory | scale (see Probes).
_ = Tessel.Bench.Probes.MainEntered;
if (args.Length > 0 && Array.IndexOf(Tessel.Bench.Probes.Commands, args[0]) >= 0) return Tessel.Bench.Probes.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
