using System.Security.Cryptography;
using System.Text;

namespace Engine.Packages.Manifests;

/// <summary>
/// Runs the manifest reader once (JSON, key import, signature check) on the thread pool while a remote package's
/// first requests are in flight, so that the manifest which then arrives is read by compiled code: read cold, the
/// reader takes about 50 ms before it looks at a byte. Reads a small manifest of its own; nothing is kept or trusted.
/// </summary>
/// <remarks>Thread-safe; runs at most once per process.</remarks>
internal static class ManifestReaderWarmUp
{
    private static readonly byte[] s_manifest = Encoding.UTF8.GetBytes(
        """{"FormatVersion":1,"PackageName":"warm-up","PackageVersion":"1","Bundles":[{"BundleName":"b","FileName":"b.bundle","FileSize":1,"FileCrc":"00000000","FileHash":"0000000000000000000000000000000000000000000000000000000000000000","ContentCrc":0,"Tags":["t"]}],"Assets":[{"AssetPath":"Assets/a","BundleIndex":0,"Tags":["t"]}]}""");

    // A well-formed signature file that verifies nothing.
    private static readonly byte[] s_signature = Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[64]));

    private static int s_started;

    /// <summary>Starts the warm-up unless it ran before; <paramref name="publicKeyPem"/> is the key manifests will be checked with, if known.</summary>
    public static void Start(string? publicKeyPem)
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
        {
            _ = Task.Run(() => Run(publicKeyPem));
        }
    }

    private static void Run(string? publicKeyPem)
    {
        try
        {
            _ = ManifestSerializer.Deserialize(s_manifest, "the reader's warm-up");
            if (publicKeyPem is not null)
            {
                _ = ManifestSignature.Verify(s_manifest, s_signature, publicKeyPem);
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or CryptographicException)
        {
            // The real manifest meets the same fault, and reports it.
        }
    }
}
