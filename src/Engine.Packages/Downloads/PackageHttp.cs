using System.Runtime.ExceptionServices;
using Engine.Net;

namespace Engine.Packages.Downloads;

/// <summary>The manager's HTTP requests, on the engine's shared client and its trust rules.</summary>
internal static class PackageHttp
{
    // The small files are held whole in memory, each under a limit far above any real one: a version file holds one
    // version text, a signature 88 bytes, a manifest some hundred bytes per bundle.
    public const long VersionFileMaxBytes = 64 << 10;

    public const long SignatureMaxBytes = 64 << 10;

    public const long ManifestMaxBytes = 64L << 20;

    public static HttpClient Client => HttpTrust.SharedClient;

    /// <summary>GETs a small file whole, refusing one above <paramref name="maxBytes"/>; the time-out covers the whole request.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, long maxBytes, TimeSpan timeout, TimeProvider clock, CancellationToken cancellationToken)
    {
        using var limit = new CancellationTokenSource(timeout, clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, cancellationToken);
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"GET {url} answered {(int)response.StatusCode} {response.ReasonPhrase}.", null, response.StatusCode);
            }

            return await HttpBodies.ReadAsync(response.Content, maxBytes, response.RequestMessage?.RequestUri ?? new Uri(url), linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException($"GET {url} did not finish within {timeout.TotalSeconds:0.###} s.");
        }
    }

    /// <summary>GETs a small file from the main URL, then from the fallback URL when the main one failed.</summary>
    public static async Task<byte[]> GetWithFallbackAsync(string mainUrl, string fallbackUrl, long maxBytes, TimeSpan timeout, TimeProvider clock, CancellationToken cancellationToken)
    {
        try
        {
            return await GetBytesAsync(mainUrl, maxBytes, timeout, clock, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or IOException && fallbackUrl != mainUrl)
        {
            return await GetBytesAsync(fallbackUrl, maxBytes, timeout, clock, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// GETs two small files at once, each as <see cref="GetWithFallbackAsync"/> does. When one fails the other is
    /// stopped, and the failure is thrown: the first file's when both failed on their own.
    /// </summary>
    public static async Task<(byte[] First, byte[] Second)> GetBothWithFallbackAsync((string Main, string Fallback, long MaxBytes) first, (string Main, string Fallback, long MaxBytes) second, TimeSpan timeout, TimeProvider clock, CancellationToken cancellationToken)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        async Task<byte[]> StoppingTheOtherOnFailure(Task<byte[]> fetch)
        {
            try
            {
                return await fetch.ConfigureAwait(false);
            }
            catch
            {
                stop.Cancel();
                throw;
            }
        }

        var firstFetch = StoppingTheOtherOnFailure(GetWithFallbackAsync(first.Main, first.Fallback, first.MaxBytes, timeout, clock, stop.Token));
        var secondFetch = StoppingTheOtherOnFailure(GetWithFallbackAsync(second.Main, second.Fallback, second.MaxBytes, timeout, clock, stop.Token));
        try
        {
            await Task.WhenAll(firstFetch, secondFetch).ConfigureAwait(false);
        }
        catch
        {
            cancellationToken.ThrowIfCancellationRequested();

            // The failure itself, not the stop it caused in the other fetch.
            if ((OwnFailure(firstFetch) ?? OwnFailure(secondFetch)) is { } failure)
            {
                ExceptionDispatchInfo.Throw(failure);
            }

            throw;
        }

        return (await firstFetch.ConfigureAwait(false), await secondFetch.ConfigureAwait(false));
    }

    private static Exception? OwnFailure(Task fetch) =>
        fetch.IsFaulted && fetch.Exception.InnerException is { } e && e is not OperationCanceledException ? e : null;
}
