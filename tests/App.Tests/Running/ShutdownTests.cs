using System.Diagnostics;
using Engine.Storage;
using Xunit.Abstractions;

namespace App.Tests.Running;

// Process managers, containers and scripts stop programs with SIGTERM, a terminal with SIGINT: the launcher must end
// promptly and cleanly on either, whether or not it runs the embedded development host.
public sealed class ShutdownTests(ITestOutputHelper log) : IDisposable
{
    private const int Sigint = 2;
    private const int Sigterm = 15;
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-stop-").FullName;

    public static TheoryData<string, bool> Signals => new()
    {
        { "SIGTERM", true },
        { "SIGINT", true },
        { "SIGTERM", false },
        { "SIGINT", false },
    };

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_ends_the_running_launcher_with_exit_code_0_its_store_closed_and_intact(string signal, bool embeddedHost)
    {
        var data = Path.Combine(_folder, "data");
        // A resource host that refuses connections keeps the embedded host off; mode 4 then boots without the network.
        var environment = embeddedHost
            ? new Dictionary<string, string?>()
            : new Dictionary<string, string?> { ["TIDEWELL_RESOURCE_HOST"] = "127.0.0.1:9", ["TIDEWELL_GATEWAY_HOST"] = "127.255.255.254" };
        string[] arguments = ["--headless", "--frames", "1000000", "--network", "lan", "--timing", .. embeddedHost ? Array.Empty<string>() : ["--mode", "4"]];
        using var app = RunningApp.Start(data, environment, arguments);
        await app.WaitForOutputAsync("[timing] game-start ", TimeSpan.FromMinutes(3));

        var sent = Stopwatch.StartNew();
        app.Signal(signal == "SIGTERM" ? Sigterm : Sigint);
        var exitCode = await app.WaitForExitAsync(TimeSpan.FromSeconds(10));
        log.WriteLine($"{signal} {(embeddedHost ? "with" : "without")} the embedded host: the launcher ended {sent.Elapsed.TotalSeconds:F2} s after the signal");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {app.Errors}");
        Assert.Contains($"[app] {signal} received: stopping", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", app.Errors, StringComparison.Ordinal);
        // Closing the store folds its write-ahead log back into the file; a killed process leaves the log beside it.
        Assert.False(File.Exists(Path.Combine(data, "prefs.db-wal")), "the store was not closed");
        using (var store = new PreferenceStore(Path.Combine(data, "prefs.db")))
        {
            Assert.Null(store.SetAsidePath);
            Assert.True(store.HasKey("mActiveCountsKey"));
        }

        Assert.EndsWith("\n", File.ReadAllText(Path.Combine(data, "logs", "engine.log")), StringComparison.Ordinal);
    }
}
