using System.Diagnostics;
using Engine.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests;

/// <summary>
/// An engine on the virtual clock with a hand-driven wall clock, a temporary data folder and a log capture, for one test.
/// </summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(bool logToFile = false)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new GameHostOptions { PersistentDataPath = DataPath, Clock = Clock, LogToConsole = false, LogToFile = logToFile });
        Log = Host.Log.Capture();
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public GameHost Host { get; }

    public LogCapture Log { get; }

    public string DataPath { get; }

    /// <summary>Steps frames until the condition holds; the real-time bound only guards against a hang.</summary>
    public bool PumpUntil(Func<bool> condition)
    {
        var guard = Stopwatch.StartNew();
        return Host.StepUntil(() =>
        {
            if (condition())
            {
                return true;
            }

            Thread.Yield();
            return guard.Elapsed > TimeSpan.FromSeconds(30);
        }, 0.02, int.MaxValue) && condition();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        if (Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
