using BenchmarkDotNet.Running;

// Run all:   dotnet run -c Release --project bench/Kelumi.Benchmarks -- --filter '*'
// Run one:   dotnet run -c Release --project bench/Kelumi.Benchmarks -- --filter '*SceneFrame*'
// Start-up, scene loads, memory: dotnet run -c Release --project bench/Kelumi.Benchmarks -- startup [runs]
if (args.Length > 0 && args[0] == "startup") return StartupMeasure.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program
{
}
