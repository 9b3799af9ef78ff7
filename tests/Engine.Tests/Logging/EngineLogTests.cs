/*
 * Exercises EngineLog through its two outputs, the in-memory capture and the log file. One test
 * goes through the log a TestEngine owns, and the others build an EngineLog directly with the
 * console turned off. Files are read only after the log that writes them has been disposed.
 */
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
        // Entries are collected from here until the capture is disposed. What was gathered stays
        // readable afterwards, which the assertion relies on.
        var capture = log.Capture();
        log.Info("during");
        capture.Dispose();
        log.Info("after");

        Assert.Equal(["during"], capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_log_file_is_rotated_at_its_limit_keeping_one_older_file_and_no_line_is_lost_between_them()
    {
        var folder = Directory.CreateTempSubdirectory("engine-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "engine.log");
            // This text has no "line " in it, so the parsing below would throw if it were still in
            // either file. It must have been rotated out by then.
            File.WriteAllText(path, "left by an earlier run\n");
            const long Limit = 1000;
            using (var log = new EngineLog { WriteToConsole = false, MaxFileBytes = Limit })
            {
                log.AttachFile(path);
                // Each message is 39 characters, so 200 of them come to at least 7800 bytes,
                // enough to pass the 1000 byte limit several times.
                for (var i = 0; i < 200; i++)
                {
                    log.Info($"line {i:000} {new string('x', 30)}");
                }
            }

            Assert.InRange(new FileInfo(path).Length, 1, Limit);
            Assert.InRange(new FileInfo(path + ".1").Length, Limit / 2, Limit);
            // Exactly two files may remain, so an older generation has to be dropped when the next
            // one is made.
            Assert.Equal([Path.GetFileName(path), Path.GetFileName(path) + ".1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            var kept = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).Select(l => int.Parse(l.Split("line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // The older file is read first, so the numbers must run on without a gap and end at
            // 199. With 40 lines kept, for example, they are 160 to 199.
            Assert.Equal(Enumerable.Range(200 - kept.Count, kept.Count), kept);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
