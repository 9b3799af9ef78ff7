/*
 * Runs the boot runner as a child dotnet process and turns its output into a report. RunAsync
 * prepares the command line and environment, then follows standard output: a DIALOG line calls the
 * callback and sends a confirmation back, a REPORT line gives the result, and other lines are
 * skipped. Parse wraps the JSON in a BootReport, whose properties look up their value at each
 * read, so a missing one throws only when a test asks for it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace BuiltIn.Tests.Launcher.Boot;

/// <summary>What one boot in a fresh process ended with (the runner's JSON report).</summary>
public sealed record BootReport(JsonElement Json)
{
    public string State => Json.GetProperty("state").GetString()!;

    public IReadOnlyList<string> Tips => [.. Json.GetProperty("tips").EnumerateArray().Select(e => e.GetString()!)];

    public IReadOnlyList<float> Bar => [.. Json.GetProperty("bar").EnumerateArray().Select(e => e.GetSingle())];

    /// <summary>
    /// Each line is "Level: message"; LogAt("Info") picks "Info: x" and returns "x".
    /// </summary>
    public IReadOnlyList<string> Log => [.. Json.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];

    /// <summary>
    /// Index 0 holds the text of id 1, hence the shift in Text.
    /// </summary>
    public IReadOnlyList<string> Texts => [.. Json.GetProperty("texts").EnumerateArray().Select(e => e.GetString()!)];

    public IReadOnlyList<string> OpenedUrls => [.. Json.GetProperty("openedUrls").EnumerateArray().Select(e => e.GetString()!)];

    public bool DialogShown => Json.GetProperty("dialogShown").GetBoolean();

    /// <summary>
    /// A JSON null comes back as null here, while an absent property throws.
    /// </summary>
    public string? DialogContent => Json.GetProperty("dialogContent").GetString();

    public bool DownLoadRes => Json.GetProperty("downLoadRes").GetBoolean();

    public string? StoredVersion => Json.GetProperty("storedVersion").GetString();

    public bool TagsDownloaded => Json.GetProperty("tagsDownloaded").GetBoolean();

    public bool FirstDownloadFinish => Json.GetProperty("firstDownloadFinish").GetBoolean();

    public string? ResourceUrl => Json.GetProperty("resourceUrl").GetString();

    public string? VersionConfigInfo => Json.GetProperty("versionConfigInfo").GetString();

    public string? LocalVersion => Json.GetProperty("localVersion").GetString();

    public string? LocalStoreVersion => Json.GetProperty("localStoreVersion").GetString();

    public string? ServerVersion => Json.GetProperty("serverVersion").GetString();

    public bool InAudit => Json.GetProperty("inAudit").GetBoolean();

    public bool HasServerInfo => Json.GetProperty("hasServerInfo").GetBoolean();

    public bool GameHotEntryLoaded => Json.GetProperty("gameHotEntryLoaded").GetBoolean();

    /// <summary>Requests the engine sent that had no answer when the runner gave up waiting (0 when every one ended).</summary>
    public int RequestsInFlight => Json.GetProperty("requestsInFlight").GetInt32();

    /// <summary>The launcher text of that id in the run's language.</summary>
    public string Text(int id) => Texts[id - 1];

    /// <summary>The log lines at a level ("Info", "Error", ...), messages only.</summary>
    public IReadOnlyList<string> LogAt(string level) =>
        [.. Log.Where(l => l.StartsWith(level + ": ", StringComparison.Ordinal)).Select(l => l[(level.Length + 2)..])];
}

/// <summary>Starts the boot runner as a child process with the TIDEWELL_* settings and reads its report.</summary>
public static class BootProcess
{
    /// <summary>
    /// Real time for one child's output and exit, apart from any --max-seconds handed to the
    /// runner.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The runner must have been built into the tests' own output folder.
    /// </summary>
    private static string RunnerPath => Path.Combine(AppContext.BaseDirectory, "BootRunner.dll");

    /// <summary>Runs one boot; <paramref name="onDialog"/>, when given, runs when the dialog shows, before it is confirmed.</summary>
    public static async Task<BootReport> RunAsync(IReadOnlyDictionary<string, string> environment, IReadOnlyList<string> arguments, Func<BootReport, Task>? onDialog = null)
    {
        // Redirecting streams and changing the environment both require UseShellExecute to be off.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The path has to come first: dotnet takes it as the program and hands it the arguments
        // that follow.
        start.ArgumentList.Add(RunnerPath);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The flag goes in only with a callback, since otherwise nobody would write the
        // confirmation.
        if (onDialog is not null)
        {
            start.ArgumentList.Add("--confirm");
        }

        // Settings inherited from the developer's shell must not reach the boot. The names are
        // copied first because the loop removes entries from the collection it reads.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("TIDEWELL_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }

        // Runs after the removal, which would otherwise wipe these settings too.
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(s_limit);
            // Read alongside standard output: a full error pipe would block the child, and the
            // loop below would wait until the time-out.
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            BootReport? report = null;
            // A null line means the child has closed its output, which ends the loop.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("DIALOG ", StringComparison.Ordinal) && onDialog is not null)
                {
                    // Awaited before the confirmation is sent, so the dialog is still open while
                    // the callback works.
                    await onDialog(Parse(line["DIALOG ".Length..]));
                    await process.StandardInput.WriteLineAsync("confirm");
                    await process.StandardInput.FlushAsync();
                }
                else if (line.StartsWith("REPORT ", StringComparison.Ordinal))
                {
                    report = Parse(line["REPORT ".Length..]);
                }
            }

            // Output can end before the process does; ExitCode needs the exit, and callers reuse
            // the data folder afterwards.
            await process.WaitForExitAsync(timeout.Token);
            return report ?? throw new InvalidOperationException($"The boot runner ended with {process.ExitCode} and no report: {await errors}");
        }
        finally
        {
            // A time-out or a failed check above must not leave the runner behind.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    private static BootReport Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        // The clone outlives the document, which is disposed on return.
        return new BootReport(document.RootElement.Clone());
    }
}
