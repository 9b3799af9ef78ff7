using Engine.Logging;

namespace Engine.Tasks.Tests;

/// <summary>An engine on the virtual clock with a log capture, for one test.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Host = new GameHost(new GameHostOptions { PersistentDataPath = Path.GetTempPath(), LogToConsole = false });
        Log = Host.Log.Capture();
    }

    public GameHost Host { get; }

    public LogCapture Log { get; }

    public IReadOnlyList<LogEntry> Failures => [.. Log.Entries.Where(e => e.Level == LogLevel.Exception)];

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
