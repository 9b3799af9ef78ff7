using BenchmarkDotNet.Running;

namespace Packages.Bench;

/// <summary>Runs the package benches.</summary>
public static class Program
{
    /// <summary>Passes the command line to BenchmarkDotNet's switcher.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
