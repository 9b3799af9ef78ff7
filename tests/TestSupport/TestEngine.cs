using Engine;
using Engine.Logging;
using Microsoft.Extensions.Time.Testing;

namespace TestSupport;

/// <summary>
/// An engine on the virtual clock with a hand-driven wall clock, a temporary data folder and a log capture, for one test.
/// </summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>Makes the engine on the calling thread; with <paramref name="logToFile"/> its log also goes to the data folder.</summary>
    public TestEngine(bool logToFile = false)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new GameHostOptions { PersistentDataPath = DataPath, Clock = Clock, LogToConsole = false, LogToFile = logToFile });
        Log = Host.Log.Capture();
    }

    /// <summary>The wall clock, moved only by the test.</summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public GameHost Host { get; }

    public LogCapture Log { get; }

    /// <summary>The engine's persistent-data folder, removed at the end.</summary>
    public string DataPath { get; }

    /// <summary>The unhandled errors the engine logged.</summary>
    public IReadOnlyList<LogEntry> Failures => [.. Log.Entries.Where(e => e.Level == LogLevel.Exception)];

    /// <summary>Steps frames of 0.02 s until the condition holds (see <see cref="Frames.PumpUntil"/>).</summary>
    public bool PumpUntil(Func<bool> condition) => Frames.PumpUntil(Host, condition);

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
