using BenchmarkDotNet.Running;

// Runs the benchmarks: dotnet run -c Release --project bench/Tessel.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
