using BuiltIn.Launch;
using Engine;
using Engine.Logging;

namespace App.Running;

/// <summary>
/// Watches the engine log for a failure the launcher cannot go on from: a static initialiser of one of the system's
/// own types that failed (the type then stays unusable for the life of the process). The run is then ended at its
/// next frame and reported as failed.
/// </summary>
/// <remarks>Log lines may be written on any thread; the quit is posted to the engine's main thread.</remarks>
public sealed class FatalErrorWatch : IDisposable
{
    private readonly GameHost _host;
    private Exception? _error;

    /// <summary>Starts watching <paramref name="host"/>'s log.</summary>
    public FatalErrorWatch(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        host.Log.Written += OnWritten;
    }

    /// <summary>The first fatal failure seen, or null.</summary>
    public Exception? Error => Volatile.Read(ref _error);

    /// <summary>One line for the console about the failure seen, or null when there was none.</summary>
    public string? Describe() => Error is { } error ? $"the launcher cannot go on: {error.Message} {error.GetBaseException().Message}" : null;

    /// <inheritdoc />
    public void Dispose() => _host.Log.Written -= OnWritten;

    private static bool IsSystemType(string? typeName) => typeName is not null && typeof(AppLauncher).Assembly.GetType(typeName) is not null;

    private void OnWritten(LogEntry entry)
    {
        for (var e = entry.Exception; e is not null; e = e.InnerException)
        {
            if (e is TypeInitializationException failed && IsSystemType(failed.TypeName))
            {
                if (Interlocked.CompareExchange(ref _error, failed, null) is null)
                {
                    _host.MainThread.Post(static state => ((GameHost)state!).Platform.Quit(), _host);
                }

                return;
            }
        }
    }
}
