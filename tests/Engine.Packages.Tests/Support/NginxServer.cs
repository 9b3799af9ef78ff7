/*
 * Runs a real nginx for the static hosting tests. StartAsync finds the program, writes
 * certificate, key and configuration into the given folder, starts the process and returns the
 * server only after WaitUntilServingAsync got an answer; if that fails, the process is disposed
 * first. The process's output arrives through Keep on other threads and is collected under a lock,
 * so that Output can add it to start-up errors. NginxFactAttribute uses the same program search to
 * decide whether a test is skipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevHost.Hosting;
using Engine.Net;

namespace Engine.Packages.Tests.Support;

/// <summary>
/// A stock nginx serving a folder over HTTPS on a free loopback port, as a child process with its configuration, logs,
/// pid and temporary files in its own folder; killed on dispose. The access log records status, raw URI and range.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    /// <summary>
    /// Searched after PATH, which often leaves out the sbin folders for ordinary users.
    /// </summary>
    private static readonly string[] s_fallbackFolders = ["/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin"];
    private readonly Process _process;
    /// <summary>
    /// Also serves as its own lock: output callbacks append to it while a failing start may be
    /// reading it.
    /// </summary>
    private readonly StringBuilder _output = new();

    private NginxServer(Process process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        BaseUrl = "https://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Why the nginx tests cannot run here, or null when they can. In CI they always run, and fail without nginx.</summary>
    public static string? UnavailableReason =>
        FindProgram() is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? null
            : "nginx is not installed (apt-get install nginx-light).";

    public string Folder { get; }

    public string BaseUrl { get; }

    /// <summary>The access log: one line per request, "status "uri" "range" body-bytes".</summary>
    public IReadOnlyList<string> AccessLog => File.Exists(Path.Combine(Folder, "access.log")) ? File.ReadAllLines(Path.Combine(Folder, "access.log")) : [];

    /// <summary>Starts nginx over <paramref name="root"/> with the authority's server certificate and waits until it answers over TLS.</summary>
    public static async Task<NginxServer> StartAsync(string root, string folder, LocalCertificateAuthority authority)
    {
        // With CI set, UnavailableReason is null even without nginx, so the test is not skipped
        // and fails here.
        var program = FindProgram() ?? throw new InvalidOperationException("nginx is not installed, and CI is set: the static-hosting tests need it (apt-get install nginx-light).");
        // nginx creates the temp folders named in its configuration but not their parent, so the
        // parent has to exist. This call creates the server's own folder too.
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        File.WriteAllText(Path.Combine(folder, "server.crt"), authority.ServerCertificatePem());
        File.WriteAllText(Path.Combine(folder, "server.key"), authority.ServerKeyPem());
        var port = FreePort();
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), Configuration(root, folder, port));

        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -p prefix is what the relative nginx.conf is resolved against, and -e keeps messages
        // logged before the configuration is read out of the built-in log path. ArgumentList
        // passes each item whole, so a folder with spaces needs no quoting.
        foreach (var argument in new[] { "-p", folder + "/", "-c", "nginx.conf", "-e", "error.log" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        var server = new NginxServer(process, folder, port);
        // The handlers are attached before reading begins so that no line is missed. Both pipes
        // are drained, as a full one would block nginx.
        process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await server.WaitUntilServingAsync();
        }
        catch
        {
            // The caller never receives this server, so the process has to be stopped here.
            server.Dispose();
            throw;
        }

        return server;
    }

    public void Dispose()
    {
        // An InvalidOperationException here means that no process is left to stop, so it is
        // ignored. The wait after the kill is limited to five seconds and gives nginx time to let
        // go of its files.
        try
        {
            if (!_process.HasExited)
            {
                // The whole tree: the master and its worker.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private static string Configuration(string root, string folder, int port)
    {
        // Backslashes are doubled first; in the other order, those added before quotes would be
        // doubled too. For example, a"b becomes "a\"b" and a\b becomes "a\\b".
        string Quoted(string path) => "\"" + path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
        var temp = Path.Combine(folder, "temp");
        // With two dollar signs only double braces are filled in, so nginx's own braces and $
        // variables stay as text. "daemon off" keeps nginx in the started process, which HasExited
        // and Kill rely on. The tests match the "ranges" log format literally: $request_uri is the
        // URI as sent, doubled slash included, and a request without a range logs "-".
        return $$"""
            daemon off;
            worker_processes 1;
            pid {{Quoted(Path.Combine(folder, "nginx.pid"))}};
            error_log {{Quoted(Path.Combine(folder, "error.log"))}} warn;
            events { worker_connections 64; }
            http {
                default_type application/octet-stream;
                client_body_temp_path {{Quoted(Path.Combine(temp, "body"))}};
                proxy_temp_path {{Quoted(Path.Combine(temp, "proxy"))}};
                fastcgi_temp_path {{Quoted(Path.Combine(temp, "fastcgi"))}};
                uwsgi_temp_path {{Quoted(Path.Combine(temp, "uwsgi"))}};
                scgi_temp_path {{Quoted(Path.Combine(temp, "scgi"))}};
                log_format ranges '$status "$request_uri" "$http_range" $body_bytes_sent';
                access_log {{Quoted(Path.Combine(folder, "access.log"))}} ranges;
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}} ssl;
                    server_name localhost;
                    ssl_certificate {{Quoted(Path.Combine(folder, "server.crt"))}};
                    ssl_certificate_key {{Quoted(Path.Combine(folder, "server.key"))}};
                    root {{Quoted(root)}};
                }
            }
            """;
    }

    private async Task WaitUntilServingAsync()
    {
        // nginx gives no ready signal; any HTTP answer over a trusted TLS connection means it serves.
        using var client = new HttpClient(HttpTrust.CreateHandler()) { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // Checked on each round, so a rejected configuration is reported at once with nginx's
            // output and not after the 20 seconds.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with {_process.ExitCode}: {Output()}");
            }

            try
            {
                // The status does not matter: GetAsync does not throw for a 403 or 404, which is
                // enough to show that nginx answers.
                using var response = await client.GetAsync(BaseUrl + "/");
                return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                // A refused connection is normal while nginx starts. Once the deadline has passed,
                // the filter no longer matches and the next handler reports the last error.
                await Task.Delay(50);
            }
            catch (HttpRequestException e)
            {
                throw new InvalidOperationException($"nginx did not answer over TLS: {e.Message} {Output()}", e);
            }
        }
    }

    /// <summary>
    /// Joins the captured console lines with error.log, since nginx may explain a failed start in
    /// either place.
    /// </summary>
    private string Output()
    {
        var log = Path.Combine(Folder, "error.log");
        lock (_output)
        {
            return _output + (File.Exists(log) ? File.ReadAllText(log) : string.Empty);
        }
    }

    /// <summary>
    /// A null line marks the end of the stream and is dropped.
    /// </summary>
    private void Keep(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so that nginx
        // can bind the number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gives the first existing file in PATH order, then in the fallback folders, or null. Empty
    /// PATH entries are removed because they would turn into a bare "nginx" looked up in the
    /// current folder.
    /// </summary>
    private static string? FindProgram() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(s_fallbackFolders)
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);
}

/// <summary>A test that needs nginx; skipped, with the reason, only outside CI where it is not installed.</summary>
internal sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, before the test would run; left null, the
    /// test runs as an ordinary fact.
    /// </summary>
    public NginxFactAttribute()
    {
        if (NginxServer.UnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}
