using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevHost.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevHost.Telemetry;

/// <summary>
/// The telemetry gateway of the development host: accepts POSTs to the gateway methods whose "sKey" header matches
/// the configured key, keeps every accepted body in arrival order, optionally appends each to a JSON-lines file and
/// prints a one-line summary of each.
/// </summary>
/// <remarks>
/// Thread-safe: requests arrive on Kestrel's threads; <see cref="Posts"/> may be read from any thread. A missing or
/// wrong key is answered 401 and nothing is kept. The key itself is never printed or written.
/// </remarks>
public sealed class TelemetrySink : IDevHostFeature
{
    /// <summary>The gateway's fixed port.</summary>
    public const int GatewayPort = 8274;

    /// <summary>The gateway methods the sink accepts, each at the path "/" followed by its name.</summary>
    public static readonly IReadOnlyList<string> Methods = ["traceNewUserLaunch", "traceUserLaunch", "traceGameEvent", "deviceInfo", "trace", "reportHostInfo"];

    private readonly Lock _gate = new();
    private readonly List<TelemetryPost> _posts = [];
    private readonly List<(int Count, TaskCompletionSource Gate)> _waiters = [];
    private readonly byte[] _keyHash;
    private readonly string? _jsonLinesPath;
    private readonly TextWriter? _output;
    private int _rejected;

    /// <summary>Makes a sink that accepts posts carrying <paramref name="key"/>.</summary>
    /// <param name="key">The gateway key the "sKey" header must carry.</param>
    /// <param name="jsonLinesPath">A file to append each accepted post to as one JSON line, or null.</param>
    /// <param name="output">Where to print a one-line summary of each accepted post, or null for nowhere.</param>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public TelemetrySink(string key, string? jsonLinesPath = null, TextWriter? output = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        _jsonLinesPath = jsonLinesPath is null ? null : Path.GetFullPath(jsonLinesPath);
        _output = output;
        if (_jsonLinesPath is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_jsonLinesPath)!);
        }
    }

    /// <summary>A snapshot of the accepted posts, in arrival order.</summary>
    public IReadOnlyList<TelemetryPost> Posts
    {
        get
        {
            lock (_gate)
            {
                return [.. _posts];
            }
        }
    }

    /// <summary>The number of posts refused for a missing or wrong key.</summary>
    public int RejectedCount => Volatile.Read(ref _rejected);

    /// <summary>Completes once at least <paramref name="count"/> posts have been accepted.</summary>
    public Task WaitForCountAsync(int count, CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            if (_posts.Count >= count)
            {
                return Task.CompletedTask;
            }

            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((count, gate));
            return gate.Task.WaitAsync(cancellationToken);
        }
    }

    /// <summary>Forgets every post kept so far.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _posts.Clear();
        }
    }

    /// <inheritdoc />
    public void Map(IEndpointRouteBuilder endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        foreach (var method in Methods)
        {
            endpoints.MapPost("/" + method, (HttpContext context) => ReceiveAsync(method, context));
        }
    }

    private async Task ReceiveAsync(string method, HttpContext context)
    {
        if (!KeyMatches(context.Request.Headers["sKey"]))
        {
            Interlocked.Increment(ref _rejected);
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        var post = new TelemetryPost(method, buffer.ToArray(), context.Request.ContentType, DateTimeOffset.UtcNow);
        Keep(post);
        context.Response.StatusCode = StatusCodes.Status200OK;
    }

    private bool KeyMatches(Microsoft.Extensions.Primitives.StringValues values)
    {
        // Hashing first makes the comparison take the same time whatever the length of the offered key.
        var offered = values.Count == 1 ? values[0] ?? "" : "";
        var equal = CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(offered)), _keyHash);
        return equal && values.Count == 1;
    }

    private void Keep(TelemetryPost post)
    {
        List<TaskCompletionSource> ready = [];
        lock (_gate)
        {
            _posts.Add(post);
            if (_jsonLinesPath is not null)
            {
                File.AppendAllText(_jsonLinesPath, JsonLine(post) + "\n");
            }

            _output?.WriteLine(Summary(post));
            foreach (var waiter in _waiters.Where(w => _posts.Count >= w.Count).ToArray())
            {
                _waiters.Remove(waiter);
                ready.Add(waiter.Gate);
            }
        }

        foreach (var gate in ready)
        {
            gate.TrySetResult();
        }
    }

    /// <summary>The one-line summary printed for a post: the method and the body, with line breaks shown escaped.</summary>
    public static string Summary(TelemetryPost post)
    {
        ArgumentNullException.ThrowIfNull(post);
        var body = new StringBuilder(post.Body.Length);
        foreach (var c in post.Body)
        {
            body.Append(c < 0x20 || c == 0x7F ? $"\\x{(int)c:X2}" : c.ToString());
        }

        return $"telemetry {post.Method} {body}";
    }

    private static string JsonLine(TelemetryPost post)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("receivedUtc", post.ReceivedUtc);
            writer.WriteString("method", post.Method);
            writer.WriteString("contentType", post.ContentType);
            writer.WriteString("body", post.Body);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
