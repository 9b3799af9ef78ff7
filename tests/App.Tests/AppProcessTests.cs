using System.Diagnostics;

namespace App.Tests;

// The app as a user runs it: a real process, the embedded development host on loopback, headless frames.
public sealed class AppProcessTests : IDisposable
{
    private const string GatewayKey = "Zq8pLw3";
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-app-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private async Task<(int ExitCode, string Output, string Errors)> RunAppAsync(IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("TIDEWELL_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["TIDEWELL_DATA_FOLDER"] = Path.Combine(_folder, "data");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var output = process.StandardOutput.ReadToEndAsync(limit.Token);
        var errors = process.StandardError.ReadToEndAsync(limit.Token);
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output, await errors);
    }

    [Fact]
    public async Task The_default_run_boots_against_the_embedded_host_and_a_second_run_uses_the_cache()
    {
        var shot = Path.Combine(_folder, "first.png");
        var env = new Dictionary<string, string?> { ["TIDEWELL_GATEWAY_KEY"] = GatewayKey };

        var first = await RunAppAsync(env, "--headless", "--frames", "240", "--screenshot", shot, "--network", "lan");

        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Contains("[devhost] building the sample package", first.Output, StringComparison.Ordinal);
        Assert.Contains("[boot] Check Version", first.Output, StringComparison.Ordinal);
        Assert.Contains("[boot] Downloading resources", first.Output, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":10006", first.Output, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":10012", first.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(GatewayKey, first.Output + first.Errors, StringComparison.Ordinal);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);

        var second = await RunAppAsync(env, "--headless", "--frames", "120", "--network", "lan");

        Assert.True(second.ExitCode == 0, second.Errors);
        Assert.Contains("[devhost] reusing the sample package", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[boot] Downloading resources", second.Output, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":10012", second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_display_the_window_run_says_so_in_one_line_and_names_the_headless_flag()
    {
        var result = await RunAppAsync(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Help_lists_the_flags_and_the_settings()
    {
        var result = await RunAppAsync(new Dictionary<string, string?>(), "--help");

        Assert.Equal(0, result.ExitCode);
        foreach (var word in new[] { "--headless", "--frames", "--screenshot", "--scene", "--settings", "--mode", "--network", "TIDEWELL_GATEWAY_KEY", "resourceHost" })
        {
            Assert.Contains(word, result.Output, StringComparison.Ordinal);
        }
    }
}
