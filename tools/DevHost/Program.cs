namespace DevHost;

/// <summary>The development host's command line.</summary>
public static class Program
{
    /// <summary>Runs the host.</summary>
    public static int Main(string[] args)
    {
        Console.WriteLine("DevHost: nothing to serve yet.");
        return 0;
    }
}
