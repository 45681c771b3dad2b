using BenchmarkDotNet.Running;

namespace RouteSiege.Benchmarks;

public static class Program
{
    // Run one with: dotnet run -c Release --project bench/Benchmarks -- --filter '*FrameLoop*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
