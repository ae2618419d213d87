using BenchmarkDotNet.Running;

// Run all:   dotnet run -c Release --project bench/Kelumi.Benchmarks -- --filter '*'
// Run one:   dotnet run -c Release --project bench/Kelumi.Benchmarks -- --filter '*SceneFrame*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program
{
}
