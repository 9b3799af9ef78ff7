/*
 * Counts the loopback connections that reach it: the constructor starts an accept loop that serves
 * one client at a time until Dispose stops the listener and so ends the pending accept with an
 * exception.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Net;

/// <summary>A plain-HTTP listener on 127.0.0.1 that answers "200 ok" and counts the connections it got.</summary>
internal sealed class PlainHttpListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private int _connections;

    public PlainHttpListener()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public int Connections => Volatile.Read(ref _connections);

    public void Dispose() => _listener.Stop();

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                // The client is disposed at the end of each pass, which closes its connection as
                // the response header announces.
                using var client = await _listener.AcceptTcpClientAsync();
                // Counted before the answer is written, so a client that drops out early still
                // shows.
                Interlocked.Increment(ref _connections);
                await client.GetStream().WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // Stopped.
        }
    }
}
