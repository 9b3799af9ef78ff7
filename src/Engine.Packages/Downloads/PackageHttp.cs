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
}
