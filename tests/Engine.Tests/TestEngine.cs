using Engine.Logging;

namespace Engine.Tests;

/// <summary>An engine on the virtual clock with a temporary data folder and a log capture, for one test.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(bool logToFile = false)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new GameHostOptions { PersistentDataPath = DataPath, LogToConsole = false, LogToFile = logToFile });
        Log = Host.Log.Capture();
    }

    public GameHost Host { get; }

    public LogCapture Log { get; }

    public string DataPath { get; }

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
