/*
 * Supplies the services that a package test plugs into the manager: bundle decryption, remote URLs
 * and a log sink. XorDecryption opens the bundle file as a FileStream whose block reads undo the
 * transform, then passes that stream to the bundle loader, either directly or as a request.
 * JoinedRemote only concatenates strings, and ListLogger collects prefixed lines under a lock.
 */
using Engine.Packages.Bundles;
using Engine.Packages.Manifests;
using Engine.Packages.Services;

namespace Engine.Packages.Tests.Support;

/// <summary>A decryption service like the launcher's: a file stream that undoes the bundle transform on block reads.</summary>
internal sealed class XorDecryption : IDecryptionServices
{
    public Bundle? LoadBundle(BundleFileInfo fileInfo, out Stream? managedStream)
    {
        // The stream is not disposed here; it also goes out through managedStream, so closing it
        // is left to the caller.
        var stream = new XorFileStream(fileInfo.FileLoadPath);
        managedStream = stream;
        return Bundle.LoadFromStream(stream, fileInfo.FileLoadCrc, 1024);
    }

    public BundleLoadRequest LoadBundleAsync(BundleFileInfo fileInfo, out Stream? managedStream)
    {
        var stream = new XorFileStream(fileInfo.FileLoadPath);
        managedStream = stream;
        return Bundle.LoadFromStreamAsync(stream, fileInfo.FileLoadCrc, 1024);
    }

    private sealed class XorFileStream(string path) : FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            var n = base.Read(array, offset, count);
            // Only the n bytes just read are transformed, so a short read or the end of the file
            // (n = 0) leaves the rest of the buffer alone.
            BundleTransform.Apply(array.AsSpan(offset, n), BundleTransform.BuildKey);
            return n;
        }
    }
}

/// <summary>Remote URLs joined as the launcher joins them: base, "/", file name.</summary>
internal sealed class JoinedRemote(string main, string fallback) : IRemoteServices
{
    public string GetRemoteMainUrl(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackUrl(string fileName) => fallback + "/" + fileName;
}

/// <summary>A logger that keeps every line.</summary>
internal sealed class ListLogger : IPackageLogger
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Copies under the lock, so a caller can enumerate the result while other threads
                // go on adding.
                return [.. _lines];
            }
        }
    }

    public void Log(string message) => Add("log: " + message);

    public void Warning(string message) => Add("warning: " + message);

    public void Error(string message) => Add("error: " + message);

    public void Exception(Exception exception) => Add("exception: " + exception.Message);

    private void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
