using BenchmarkDotNet.Running;

namespace Engine.Window.Bench;

/// <summary>Runs the window benchmarks; pass BenchmarkDotNet arguments such as --filter or --job short.</summary>
internal static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
