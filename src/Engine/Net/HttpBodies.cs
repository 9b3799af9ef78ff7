using System.Globalization;
using System.Text;

namespace Engine.Net;

/// <summary>Response bodies held in memory: read with a size limit, and decoded as text.</summary>
public static class HttpBodies
{
    private const int ChunkBytes = 81920;

    /// <summary>
    /// Reads the whole body of <paramref name="content"/> (the response of <paramref name="url"/>) into memory, refusing
    /// one longer than <paramref name="limitBytes"/> as soon as that is known: from its declared length before reading,
    /// else when the bytes read pass the limit, so no more than the limit and one chunk of 80 KiB is ever held.
    /// </summary>
    /// <exception cref="HttpRequestException">The body is longer than the limit (<see cref="HttpRequestError.ConfigurationLimitExceeded"/>); the message names the URL and the limit.</exception>
    /// <exception cref="IOException">The body could not be read to its end.</exception>
    public static async Task<byte[]> ReadAsync(HttpContent content, long limitBytes, Uri url, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(limitBytes);
        limitBytes = Math.Min(limitBytes, Array.MaxLength);
        var declared = content.Headers.ContentLength;
        if (declared > limitBytes)
        {
            throw TooLarge(url, limitBytes);
        }

        var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            if (declared is { } length)
            {
                // The handler ends the stream at the declared length, and fails a body that ends before it.
                var exact = new byte[length];
                await stream.ReadExactlyAsync(exact, cancellationToken).ConfigureAwait(false);
                return exact;
            }

            // Whole chunks, not a doubling buffer, so what is held never passes the limit by more than one chunk.
            var chunks = new List<byte[]>();
            long total = 0;
            while (true)
            {
                var chunk = new byte[ChunkBytes];
                var filled = await stream.ReadAtLeastAsync(chunk, chunk.Length, throwOnEndOfStream: false, cancellationToken).ConfigureAwait(false);

                total += filled;
                if (total > limitBytes)
                {
                    throw TooLarge(url, limitBytes);
                }

                if (filled < chunk.Length)
                {
                    var body = new byte[total];
                    var at = 0;
                    foreach (var full in chunks)
                    {
                        full.CopyTo(body, at);
                        at += full.Length;
                    }

                    chunk.AsSpan(0, filled).CopyTo(body.AsSpan(at));
                    return body;
                }

                chunks.Add(chunk);
            }
        }
    }

    /// <summary>The body as UTF-8 text, without a leading byte-order mark, as text decoding normally reads it.</summary>
    public static string DecodeText(ReadOnlySpan<byte> body)
    {
        var preamble = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(body.StartsWith(preamble) ? body[preamble.Length..] : body);
    }

    /// <summary>A size in bytes as a person reads it: "64 KiB", "16 MiB", or a plain byte count.</summary>
    public static string FormatBytes(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB",
        >= 1 << 10 when bytes % (1 << 10) == 0 => (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KiB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };

    private static HttpRequestException TooLarge(Uri url, long limitBytes) =>
        new(HttpRequestError.ConfigurationLimitExceeded, $"The response of {url} is larger than its limit of {FormatBytes(limitBytes)}; it was not read further.");
}
