using Engine;

namespace App;

/// <summary>The launcher's entry point.</summary>
public static class Program
{
    /// <summary>Runs the app.</summary>
    public static int Main(string[] args)
    {
        using var host = new GameHost(new GameHostOptions());
        host.Log.Info("Tidewell launcher: engine started.");
        host.StepFrames(3, 1.0 / 60);
        return 0;
    }
}
