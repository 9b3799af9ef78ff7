using System.Text;

namespace Engine.Logging;

/// <summary>The level of a log entry.</summary>
public enum LogLevel
{
    /// <summary>A plain information line.</summary>
    Info,

    /// <summary>A warning line.</summary>
    Warning,

    /// <summary>An error line.</summary>
    Error,

    /// <summary>An exception, written with its text form.</summary>
    Exception,
}

/// <summary>One line of the engine log.</summary>
/// <param name="Level">The level the line was written at.</param>
/// <param name="Message">The text of the line; for exceptions, the exception's message.</param>
/// <param name="Exception">The exception of an exception entry.</param>
/// <param name="TimestampUtc">When the line was written.</param>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime TimestampUtc)
{
    /// <inheritdoc />
    public override string ToString() => Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Exception}";
}

/// <summary>
/// The engine log: plain, warning and error lines and exceptions, written to the console, to an optional
/// log file and to every attached capture.
/// </summary>
/// <remarks>
/// Thread-safe: lines may be written from any thread; each sink sees them in the order they were written. The log file
/// never grows past <see cref="MaxFileBytes"/> by more than one line: it is then renamed with ".1" appended (replacing
/// the older one) and a new file starts, so at most two files are kept.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    /// <summary>The default size at which the log file is rotated: 8 MiB.</summary>
    public const long DefaultMaxFileBytes = 8L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<LogCapture> _captures = [];
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;
    private long _maxFileBytes = DefaultMaxFileBytes;

    /// <summary>Whether lines are echoed to the standard error stream.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>The size in bytes past which the log file is rotated (see the remarks).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public long MaxFileBytes
    {
        get => _maxFileBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxFileBytes = value;
        }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Also appends every line to the given file (created with its folder when missing).</summary>
    public void AttachFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var writer = Open(full);
        lock (_gate)
        {
            _file?.Dispose();
            _file = writer;
            _filePath = full;
            _fileBytes = writer.BaseStream.Length;
        }
    }

    /// <summary>Writes a plain information line.</summary>
    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message ?? string.Empty, null, DateTime.UtcNow));

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message ?? string.Empty, null, DateTime.UtcNow));

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message ?? string.Empty, null, DateTime.UtcNow));

    /// <summary>Writes an exception with its full text form.</summary>
    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new LogEntry(LogLevel.Exception, exception.Message, exception, DateTime.UtcNow));
    }

    /// <summary>Starts collecting every line written from now on until the capture is disposed.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture(this);
        lock (_gate)
        {
            _captures.Add(capture);
        }

        return capture;
    }

    internal void Detach(LogCapture capture)
    {
        lock (_gate)
        {
            _captures.Remove(capture);
        }
    }

    private void Write(LogEntry entry)
    {
        lock (_gate)
        {
            foreach (var capture in _captures)
            {
                capture.Add(entry);
            }

            if (WriteToConsole)
            {
                Console.Error.WriteLine(entry.ToString());
            }

            if (_file is not null)
            {
                WriteToFile($"{entry.TimestampUtc:O} {entry}");
            }
        }

        Written?.Invoke(entry);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    private void WriteToFile(string line)
    {
        var bytes = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        // A file holding at least one line is rotated before it would pass the limit; a lone longer line still goes in.
        if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
        {
            _file!.Dispose();
            try
            {
                File.Move(_filePath!, _filePath + ".1", overwrite: true);
                _fileBytes = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Writing a line must never fail its caller: the file goes on growing until a later rotation succeeds.
            }

            _file = Open(_filePath!);
        }

        _file!.WriteLine(line);
        _fileBytes += bytes;
    }
}

/// <summary>Collects the log lines written while it is attached.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly EngineLog _log;
    private readonly List<LogEntry> _entries = [];

    internal LogCapture(EngineLog log) => _log = log;

    /// <summary>A snapshot of the lines captured so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The messages of the captured lines at the given level.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Message)];

    internal void Add(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _log.Detach(this);
}
