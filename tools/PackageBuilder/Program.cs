namespace PackageBuilder;

/// <summary>The package builder's command line.</summary>
public static class Program
{
    /// <summary>Runs the builder.</summary>
    public static int Main(string[] args)
    {
        Console.WriteLine("PackageBuilder: no command given.");
        return 0;
    }
}
