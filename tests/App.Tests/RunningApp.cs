using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace App.Tests;

/// <summary>
/// The launcher as a real child process (headless), its output collected as it comes. Disposing it kills the process
/// when it still runs, so a failed test leaves nothing behind.
/// </summary>
internal sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly Lock _gate = new();
    private readonly List<(string Text, TaskCompletionSource Seen)> _awaited = [];

    private RunningApp(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Collect(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_gate)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>
    /// Starts App.dll with the data folder and the TIDEWELL_* settings given (and no others from this process). SIGINT
    /// is set back to its default first: a shell running the tests in the background leaves it ignored, and an
    /// ignored SIGINT stays ignored in every child.
    /// </summary>
    public static RunningApp Start(string dataFolder, IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        StartUnder([], dataFolder, environment, arguments);

    /// <summary>As <see cref="Start"/>, run by the program and arguments of <paramref name="wrapper"/> (a tracer, say).</summary>
    public static RunningApp StartUnder(IReadOnlyList<string> wrapper, string dataFolder, IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        string[] program = [.. wrapper, .. OperatingSystem.IsLinux() ? ["env"] : Array.Empty<string>()];
        var start = new ProcessStartInfo(program.Length > 0 ? program[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in program.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }

        if (OperatingSystem.IsLinux())
        {
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("TIDEWELL_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["TIDEWELL_DATA_FOLDER"] = dataFolder;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return new RunningApp(Process.Start(start) ?? throw new InvalidOperationException("The app did not start."));
    }

    /// <summary>Completes when a line of standard output has contained <paramref name="text"/>; fails after <paramref name="limit"/> or when the app ends first.</summary>
    public async Task WaitForOutputAsync(string text, TimeSpan limit)
    {
        TaskCompletionSource seen;
        lock (_gate)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal))
            {
                return;
            }

            seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _awaited.Add((text, seen));
        }

        var ended = _process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, ended, Task.Delay(limit));
        Assert.True(first == seen.Task, $"the app never printed '{text}' ({(first == ended ? "it ended" : "time-out")}): {Output}\n{Errors}");
    }

    /// <summary>Sends a signal (SIGTERM 15, SIGINT 2) to the app.</summary>
    public void Signal(int signal) => Assert.True(Kill(_process.Id, signal) == 0, $"signal {signal} could not be sent to {_process.Id}");

    /// <summary>Waits for the app to end and answers its exit code; fails (and kills it) after <paramref name="limit"/>.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the app did not end within {limit.TotalSeconds} s: {Output}\n{Errors}");
        }

        // The exit is seen before the last lines are read; waiting again without a limit drains them.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        finally
        {
            _process.Dispose();
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Kill(int pid, int signal);

    private void Collect(StringBuilder into, string? line)
    {
        if (line is null)
        {
            return;
        }

        List<TaskCompletionSource> ready = [];
        lock (_gate)
        {
            into.Append(line).Append('\n');
            if (into == _output)
            {
                foreach (var waiter in _awaited.Where(w => line.Contains(w.Text, StringComparison.Ordinal)).ToArray())
                {
                    _awaited.Remove(waiter);
                    ready.Add(waiter.Seen);
                }
            }
        }

        foreach (var seen in ready)
        {
            seen.TrySetResult();
        }
    }
}
