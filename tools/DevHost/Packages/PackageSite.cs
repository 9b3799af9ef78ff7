using System.Net.Http.Headers;
using DevHost.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevHost.Packages;

/// <summary>
/// The resource side of the development host: the version configuration at "/androidtidewell/config.json" and the
/// package folders at "/androidtidewell/1/package/" and "/androidtidewell/audit/package/" (file URLs with a doubled
/// slash included), plain GET with single byte ranges, as any static host serves them; plus test faults.
/// </summary>
public sealed class PackageSite : IDevHostFeature
{
    /// <summary>The path of the version configuration.</summary>
    public const string ConfigPath = "/androidtidewell/config.json";

    /// <summary>The path of the package.</summary>
    public const string PackagePath = "/androidtidewell/1/package/";

    /// <summary>The path of the audit package.</summary>
    public const string AuditPackagePath = "/androidtidewell/audit/package/";

    private const int ChunkSize = 64 * 1024;
    private readonly string _packageFolder;
    private readonly string _auditFolder;
    private readonly Func<string?> _config;

    /// <summary>Serves <paramref name="packageFolder"/> (and <paramref name="auditPackageFolder"/>, by default the same) and the configuration that <paramref name="config"/> answers (null: 404).</summary>
    public PackageSite(string packageFolder, Func<string?> config, string? auditPackageFolder = null)
    {
        ArgumentNullException.ThrowIfNull(packageFolder);
        ArgumentNullException.ThrowIfNull(config);
        _packageFolder = Path.GetFullPath(packageFolder);
        _auditFolder = Path.GetFullPath(auditPackageFolder ?? packageFolder);
        _config = config;
    }

    /// <summary>The test switches.</summary>
    public PackageFaults Faults { get; } = new();

    /// <inheritdoc />
    public void Map(IEndpointRouteBuilder endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        endpoints.MapGet("/androidtidewell/{**rest}", ServeAsync);
    }

    private async Task ServeAsync(HttpContext context)
    {
        // Take the raw path: file URLs are the base URL (ending in '/'), another '/', and the file name.
        var path = context.Request.Path.Value ?? string.Empty;
        if (path == ConfigPath)
        {
            var json = _config();
            if (json is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            context.Response.ContentType = "application/json";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync(json, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        string folder;
        string rest;
        if (path.StartsWith(PackagePath, StringComparison.Ordinal))
        {
            folder = _packageFolder;
            rest = path[PackagePath.Length..];
        }
        else if (path.StartsWith(AuditPackagePath, StringComparison.Ordinal))
        {
            folder = _auditFolder;
            rest = path[AuditPackagePath.Length..];
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var fileName = rest.TrimStart('/');
        if (fileName.Length == 0 || fileName.Contains('/', StringComparison.Ordinal) || fileName.Contains('\\', StringComparison.Ordinal) || fileName.Contains("..", StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var range = RangeHeaderValue.TryParse(context.Request.Headers.Range.ToString(), out var asked) && asked.Ranges.Count == 1 ? asked : null;
        var fault = Faults.Next(fileName, range?.Ranges.First().From);
        await ServeFileAsync(context, Path.Combine(folder, fileName), range, fault).ConfigureAwait(false);
    }

    /// <summary>Serves the file, or the single range asked when its unit is bytes.</summary>
    private static async Task ServeFileAsync(HttpContext context, string file, RangeHeaderValue? range, Fault? fault)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        if (fault?.Kind == FaultKind.Status)
        {
            response.StatusCode = fault.StatusCode;
            return;
        }

        if (fault?.Kind == FaultKind.Silent)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            return;
        }

        var info = new FileInfo(file);
        if (!info.Exists)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        long length = info.Length;
        long from = 0;
        long to = length - 1;
        response.Headers.AcceptRanges = "bytes";
        if (range?.Unit == "bytes")
        {
            var r = range.Ranges.First();
            if (r.From is null)
            {
                from = Math.Max(0, length - (r.To ?? 0));
            }
            else
            {
                from = r.From.Value;
                to = Math.Min(r.To ?? length - 1, length - 1);
            }

            if (from >= length || from > to)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return;
            }

            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
        }

        var count = to - from + 1;
        response.ContentType = "application/octet-stream";
        response.ContentLength = count;
        if (fault?.Kind == FaultKind.DropMidFile)
        {
            response.Headers.Connection = "close";
        }

        await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        input.Position = from;
        var buffer = new byte[ChunkSize];
        long sent = 0;
        var corruptAt = fault?.Kind == FaultKind.Corrupt ? count / 2 : -1;
        var chunk = fault?.Kind == FaultKind.Slow ? Math.Max(1, fault.BytesPerSecond / 10) : ChunkSize;
        try
        {
            while (sent < count)
            {
                if (fault?.Kind == FaultKind.DropMidFile && sent >= fault.AfterBytes)
                {
                    // End the body short of its length and let the host close the connection: an abort resets it
                    // at once and loses whatever of the bytes written (headers included) the client has not read yet.
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    return;
                }

                var want = (int)Math.Min(Math.Min(chunk, count - sent), fault?.Kind == FaultKind.DropMidFile ? Math.Max(1, fault.AfterBytes - sent) : long.MaxValue);
                var n = await input.ReadAsync(buffer.AsMemory(0, want), aborted).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (corruptAt >= sent && corruptAt < sent + n)
                {
                    buffer[corruptAt - sent] ^= 0xFF;
                }

                await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
                sent += n;
                if (fault?.Kind == FaultKind.Slow)
                {
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    await Task.Delay(100, aborted).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
    }
}
