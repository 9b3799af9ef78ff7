using BenchmarkDotNet.Running;

namespace Engine.Bench;

/// <summary>Runs the engine benchmarks; pass BenchmarkDotNet arguments such as --filter or --job short.</summary>
internal static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
