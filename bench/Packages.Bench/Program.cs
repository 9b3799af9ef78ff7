using BenchmarkDotNet.Running;

namespace Packages.Bench;

/// <summary>Runs the package benches.</summary>
public static class Program
{
    /// <summary>Runs the interleaved bundle-stream reads for "pairs [ROUNDS]", else passes the command line to BenchmarkDotNet's switcher.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "pairs")
        {
            BundleStreamPairs.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
