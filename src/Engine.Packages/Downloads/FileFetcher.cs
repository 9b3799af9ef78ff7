using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Net;
using System.Security.Cryptography;
using Engine.Packages.Manifests;

namespace Engine.Packages.Downloads;

/// <summary>One file to fetch into the cache.</summary>
internal sealed record FetchJob(string FileName, long FileSize, string FileCrc, string FileHash, string FinalPath, string PartPath, string MainUrl, string FallbackUrl);

/// <summary>
/// Fetches one file into the cache: streamed to a part file, resumed with a range request after an interrupted
/// attempt, checked whole (size, CRC-32, SHA-256) and only then moved to its final name.
/// </summary>
/// <remarks>Thread-safe; one file is fetched by one caller at a time (a gate per final path).</remarks>
internal static class FileFetcher
{
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> s_gates = new(StringComparer.Ordinal);

    /// <summary>Whether the cache holds the file whole (it was checked before it was moved there).</summary>
    public static bool IsHeld(string finalPath, long size)
    {
        // One look at the file: its existence and length come together.
        var info = new FileInfo(finalPath);
        return info.Exists && info.Length == size;
    }

    /// <summary>
    /// Fetches <paramref name="job"/> with up to <paramref name="retries"/> further attempts; an attempt that receives
    /// nothing for <paramref name="stallTimeout"/> ends. Answers null on success, else the last attempt's error.
    /// <paramref name="progress"/> gets the bytes of the file held so far (part file included).
    /// </summary>
    public static async Task<string?> FetchAsync(FetchJob job, int retries, TimeSpan stallTimeout, TimeProvider clock, Action<long> progress, Action<string>? attemptFailed, CancellationToken cancellationToken)
    {
        var writer = new PartWriter();
        try
        {
            return await FetchAsync(job, writer, retries, stallTimeout, clock, progress, attemptFailed, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await writer.CloseAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// As <see cref="FetchAsync(FetchJob, int, TimeSpan, TimeProvider, Action{long}, Action{string}?, CancellationToken)"/>,
    /// with the lanes of <paramref name="writer"/>, which a worker keeps from file to file; no file is open on it
    /// before or after.
    /// </summary>
    public static async Task<string?> FetchAsync(FetchJob job, PartWriter writer, int retries, TimeSpan stallTimeout, TimeProvider clock, Action<long> progress, Action<string>? attemptFailed, CancellationToken cancellationToken)
    {
        var gate = s_gates.GetOrAdd(job.FinalPath, static _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (IsHeld(job.FinalPath, job.FileSize))
            {
                progress(job.FileSize);
                return null;
            }

            string? error = null;
            for (var attempt = 0; attempt <= retries; attempt++)
            {
                cancellationToken.ThrowIfCancellationRequested();
                var url = attempt % 2 == 0 ? job.MainUrl : job.FallbackUrl;
                try
                {
                    error = await AttemptAsync(job, writer, url, stallTimeout, clock, progress, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
                {
                    throw;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or UnauthorizedAccessException)
                {
                    error = e is OperationCanceledException ? $"'{job.FileName}' received nothing for {stallTimeout.TotalSeconds:0.###} s." : $"'{job.FileName}': {e.Message}";
                }

                if (error is null)
                {
                    return null;
                }

                attemptFailed?.Invoke(error);
            }

            return error;
        }
        finally
        {
            gate.Release();
        }
    }

    private static async Task<string?> AttemptAsync(FetchJob job, PartWriter writer, string url, TimeSpan stallTimeout, TimeProvider clock, Action<long> progress, CancellationToken cancellationToken)
    {
        using var stall = new StallWatch(stallTimeout, clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stall.Token, cancellationToken);
        var token = linked.Token;

        await using var part = OpenPart(job.PartPath);
        var held = part.Length;
        if (held > job.FileSize)
        {
            part.SetLength(0);
            held = 0;
        }

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new Crc32();
        if (held == job.FileSize)
        {
            // A whole part file (the process stopped before moving it): check it without asking the server.
            HashPart(part, sha, crc);
            if (Mismatch(job, crc, sha) is null)
            {
                progress(held);
                return Complete(job, part);
            }

            part.SetLength(0);
            held = 0;
            sha.GetHashAndReset();
            crc.Reset();
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (held > 0)
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(held, null);
        }

        using var response = await PackageHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        stall.Touch();
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The part file is no use to this server: start over on the next attempt.
            part.SetLength(0);
            progress(0);
            return $"'{job.FileName}': the server refused to resume at byte {held}.";
        }

        if (!response.IsSuccessStatusCode)
        {
            return $"'{job.FileName}': GET {url} answered {(int)response.StatusCode} {response.ReasonPhrase}.";
        }

        var resumed = response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == held;
        if (!resumed && part.Length > 0)
        {
            // The server ignored the range (or none was asked): the body is the whole file.
            part.SetLength(0);
        }

        if (!resumed)
        {
            held = 0;
        }

        if (held > 0)
        {
            HashPart(part, sha, crc);
        }

        part.Position = held;
        progress(held);
        var (received, tooLarge) = await ReceiveAsync(job, writer, response, part, sha, crc, held, stall, progress, token).ConfigureAwait(false);
        if (tooLarge)
        {
            part.SetLength(0);
            progress(0);
            return $"'{job.FileName}' is larger than the {job.FileSize} bytes its manifest lists.";
        }

        if (received != job.FileSize)
        {
            // The body ended early: keep what came, so the next attempt resumes from there.
            return $"'{job.FileName}' ended after {received} of {job.FileSize} bytes.";
        }

        if (Mismatch(job, crc, sha) is { } found)
        {
            part.SetLength(0);
            progress(0);
            return $"'{job.FileName}' does not match its manifest ({found}); it was discarded.";
        }

        return Complete(job, part);
    }

    /// <summary>
    /// Receives the body into blocks that a <see cref="PartWriter"/> writes and hashes behind the connection. Every
    /// byte received is written before this returns, also when the body fails part-way, so a retry resumes after it;
    /// a body longer than the manifest's size stops at the first byte too many (answered as too large).
    /// </summary>
    private static async Task<(long Received, bool TooLarge)> ReceiveAsync(FetchJob job, PartWriter writer, HttpResponseMessage response, Stream part, IncrementalHash sha, Crc32 crc, long held, StallWatch stall, Action<long> progress, CancellationToken token)
    {
        // The file goes to the writer's lanes from its first full block on, so a file that fits one block is not
        // handed across threads, and the first read of a worker's first file is not kept waiting for the lanes to start.
        var begun = false;
        var block = writer.RentBlock();
        var filled = 0;
        var tooLarge = false;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            int n;
            while ((n = await body.ReadAsync(block.AsMemory(filled), token).ConfigureAwait(false)) > 0)
            {
                stall.Touch();
                if (held + n > job.FileSize)
                {
                    tooLarge = true;
                    break;
                }

                filled += n;
                held += n;
                progress(held);
                if (filled == block.Length)
                {
                    var full = block;
                    block = null;
                    if (!begun)
                    {
                        writer.Begin(part, sha, crc);
                        begun = true;
                    }

                    await writer.PostAsync(full, filled).ConfigureAwait(false);
                    block = writer.RentBlock();
                    filled = 0;
                }
            }
        }
        finally
        {
            if (block is not null)
            {
                if (filled > 0 && !tooLarge && begun)
                {
                    await writer.PostAsync(block, filled).ConfigureAwait(false);
                }
                else
                {
                    try
                    {
                        // A body that fits one block is stored here: starting the lanes would cost more than it saves.
                        if (filled > 0 && !tooLarge)
                        {
                            part.Write(block, 0, filled);
                            sha.AppendData(block, 0, filled);
                            crc.Append(block.AsSpan(0, filled));
                        }
                    }
                    finally
                    {
                        writer.ReturnBlock(block);
                    }
                }
            }

            if (begun)
            {
                await writer.EndAsync().ConfigureAwait(false);
            }
        }

        return (held, tooLarge);
    }

    private static void HashPart(FileStream part, IncrementalHash sha, Crc32 crc)
    {
        var buffer = PartWriter.Rent();
        try
        {
            part.Position = 0;
            int n;
            while ((n = part.Read(buffer)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                crc.Append(buffer.AsSpan(0, n));
            }
        }
        finally
        {
            PartWriter.Return(buffer);
        }
    }

    // Null when the file's CRC-32 and SHA-256 are the manifest's (compared in their text forms, as the manifest
    // holds them); else what the file has. Resets the SHA-256.
    private static string? Mismatch(FetchJob job, Crc32 crc, IncrementalHash sha)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        sha.GetHashAndReset(hash);
        Span<char> hashText = stackalloc char[SHA256.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(hash, hashText, out _);
        Span<char> crcText = stackalloc char[PackageFiles.CrcTextLength];
        PackageFiles.WriteCrcText(crc.GetCurrentHashAsUInt32(), crcText);
        if (crcText.SequenceEqual(job.FileCrc) && hashText.SequenceEqual(job.FileHash))
        {
            return null;
        }

        return $"CRC-32 {crcText}, SHA-256 {hashText}";
    }

    // The part files' folder is made when a file finds it missing (the first file, or after it was removed), not
    // looked up again for every file.
    private static FileStream OpenPart(string partPath)
    {
        try
        {
            return Open(partPath);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
            return Open(partPath);
        }

        // Unbuffered: the part writer hands whole blocks to the file, from its own thread.
        static FileStream Open(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
    }

    private static string? Complete(FetchJob job, FileStream part)
    {
        part.Close();
        try
        {
            File.Move(job.PartPath, job.FinalPath, overwrite: true);
        }
        catch (DirectoryNotFoundException) when (File.Exists(job.PartPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(job.FinalPath)!);
            File.Move(job.PartPath, job.FinalPath, overwrite: true);
        }

        return null;
    }
}
