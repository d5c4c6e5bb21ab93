using BenchmarkDotNet.Running;

namespace Hoseline.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Hoseline.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
