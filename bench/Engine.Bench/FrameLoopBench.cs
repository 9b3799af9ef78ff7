using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>The cost of the frame loop itself: one virtual-clock frame of an empty scene.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = new GameHost(new GameHostOptions { PersistentDataPath = Path.GetTempPath(), LogToConsole = false });

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void EmptyFrame() => _host.Step(1.0 / 60);
}
