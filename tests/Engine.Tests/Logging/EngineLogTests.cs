using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void Lines_reach_the_capture_at_their_levels_and_the_log_file_in_the_data_folder()
    {
        using var engine = new TestEngine(logToFile: true);
        var log = engine.Host.Log;
        log.Info("plain");
        log.Warning("careful");
        log.Error("broken");
        log.Exception(new InvalidOperationException("thrown"));

        Assert.Equal(
            [(LogLevel.Info, "plain"), (LogLevel.Warning, "careful"), (LogLevel.Error, "broken"), (LogLevel.Exception, "thrown")],
            engine.Log.Entries.Select(e => (e.Level, e.Message)));
        log.Dispose();
        var file = File.ReadAllText(Path.Combine(engine.DataPath, "logs", "engine.log"));
        Assert.Contains("[Info] plain", file, StringComparison.Ordinal);
        Assert.Contains("[Error] broken", file, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: thrown", file, StringComparison.Ordinal);
    }

    [Fact]
    public void A_capture_sees_only_the_lines_written_while_it_is_attached()
    {
        using var log = new EngineLog { WriteToConsole = false };
        log.Info("before");
        var capture = log.Capture();
        log.Info("during");
        capture.Dispose();
        log.Info("after");

        Assert.Equal(["during"], capture.Messages(LogLevel.Info));
    }
}
