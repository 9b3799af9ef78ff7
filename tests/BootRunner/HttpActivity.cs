/*
 * Keeps running totals of requests and busy connections by adding up the signed changes the HTTP
 * stack reports to a MeterListener; InFlight is true while either is above zero. Changes count
 * only from the moment the constructor starts the listener, so create it before the first request.
 * Measurements arrive on the threads that record them, hence the interlocked access.
 */
using System.Diagnostics.Metrics;

namespace BootRunner;

/// <summary>
/// Whether this process has an HTTP exchange under way (a request awaiting its answer, or a connection still busy
/// with one), from the HTTP stack's own metrics.
/// </summary>
internal sealed class HttpActivity : IDisposable
{
    private const string MeterName = "System.Net.Http";
    private const string ActiveRequests = "http.client.active_requests";
    private const string OpenConnections = "http.client.open_connections";

    private readonly MeterListener _listener = new();
    private long _requests;
    private long _busyConnections;

    public HttpActivity()
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == MeterName && instrument.Name is ActiveRequests or OpenConnections)
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<long>(OnMeasurement);
        // Start also publishes instruments that already exist, so both callbacks have to be set
        // before it.
        _listener.Start();
    }

    public bool InFlight => Interlocked.Read(ref _requests) > 0 || Interlocked.Read(ref _busyConnections) > 0;

    public void Dispose() => _listener.Dispose();

    private void OnMeasurement(Instrument instrument, long change, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
    {
        if (instrument.Name == ActiveRequests)
        {
            Interlocked.Add(ref _requests, change);
            return;
        }

        foreach (var tag in tags)
        {
            // A connection going from idle to active is reported as -1 under idle and +1 under
            // active, so counting the active tag alone leaves idle pooled connections out.
            if (tag.Key == "http.connection.state" && tag.Value as string == "active")
            {
                Interlocked.Add(ref _busyConnections, change);
            }
        }
    }
}
