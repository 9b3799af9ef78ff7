using System.Runtime.InteropServices;
using Engine;

namespace App.Running;

/// <summary>
/// Ends a run cleanly on SIGTERM or SIGINT, as process managers, containers and scripts stop programs: the first
/// signal asks the engine to quit at its next frame, so the run returns through its normal end (the store and the log
/// closed, the embedded host stopped); a second signal ends the process at once.
/// </summary>
/// <remarks>Signals arrive on a thread of their own; the quit is posted to the engine's main thread.</remarks>
public sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly TextWriter _output;
    private readonly Lock _gate = new();
    private GameHost? _host;
    private int _received;

    /// <summary>Takes over SIGTERM and SIGINT for this process until disposed; the stop is announced on <paramref name="output"/>.</summary>
    public ShutdownSignals(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>Whether a stop was asked for.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    /// <summary>Makes a stop quit <paramref name="host"/> at its next frame; at once when a stop was already asked for.</summary>
    public void Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        lock (_gate)
        {
            _host = host;
            if (Requested)
            {
                PostQuit(host);
            }
        }
    }

    /// <summary>Forgets the engine attached (it has ended).</summary>
    public void Detach()
    {
        lock (_gate)
        {
            _host = null;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private static void PostQuit(GameHost host) => host.MainThread.Post(static state => ((GameHost)state!).Platform.Quit(), host);

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // Not cancelled: the system's default for the signal ends the process now.
            context.Cancel = false;
            return;
        }

        context.Cancel = true;
        _output.WriteLine($"[app] {context.Signal} received: stopping (a second signal ends the process at once)");
        lock (_gate)
        {
            if (_host is { } host)
            {
                PostQuit(host);
            }
        }
    }
}
