using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Moves the one-time cost of a process's first TLS connection off its first request: reading the system's trusted
/// roots (the chain builder loads them all on first use, about 80 ms here), the chain builder's own first run and the
/// shared client's construction. Nothing is sent and nothing is trusted that would not be anyway.
/// </summary>
/// <remarks>Thread-safe; the work runs once per process, on the thread pool.</remarks>
public static class TlsWarmUp
{
    private static Task? s_task;

    /// <summary>Starts the warm-up, at most once per process; call it once the extra trusted root (if any) is set.</summary>
    /// <returns>The warm-up's task (it never faults), for callers that want to wait for it.</returns>
    public static Task Start()
    {
        var task = Volatile.Read(ref s_task);
        if (task is not null)
        {
            return task;
        }

        var started = new Task(Run);
        if (Interlocked.CompareExchange(ref s_task, started, null) is { } other)
        {
            return other;
        }

        started.Start(TaskScheduler.Default);
        return started;
    }

    private static void Run()
    {
        try
        {
            _ = HttpTrust.SharedClient;
            using (var roots = new X509Store(StoreName.Root, StoreLocation.LocalMachine))
            {
                roots.Open(OpenFlags.ReadOnly | OpenFlags.OpenExistingOnly);
                foreach (var certificate in roots.Certificates)
                {
                    certificate.Dispose();
                }
            }

            if (HttpTrust.ExtraTrustedRoot is { } root)
            {
                // The same custom-root build a connection to the development host or a private host makes.
                using var chain = new X509Chain();
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(root);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                _ = chain.Build(root);
            }
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // A store that cannot be read now is read (and its failure reported) by the first real connection.
        }
    }
}
