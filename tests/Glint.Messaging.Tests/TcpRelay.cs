/*
 * Passes bytes between a client and the server so that a test can break the connection at will.
 * The accept loop starts in the constructor, opens an outbound connection for each inbound one and
 * runs two copy tasks, one per direction. Cut and Restore act on state shared with that loop: the
 * list of open pairs, guarded by its own lock, and the refusing flag.
 */
using System.Net;
using System.Net.Sockets;

namespace Glint.Messaging.Tests;

/// <summary>A loopback relay to the server whose connections the test can cut, like a network that drops.</summary>
public sealed class TcpRelay : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reports once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<(TcpClient, TcpClient)> _pairs = new();
    /// <summary>
    /// Volatile, because the test's thread writes it and the accept loop reads it without a lock.
    /// </summary>
    private volatile bool _refusing;

    public TcpRelay(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Cuts every relayed connection; while refusing, new ones are cut as they come.</summary>
    public void Cut(bool refuse)
    {
        // Set before the pairs are closed, so a client that reconnects at once is already refused.
        _refusing = refuse;
        lock (_pairs)
        {
            foreach (var (a, b) in _pairs)
            {
                // The zero timeout closes the socket without waiting for unsent data, as a lost
                // network would. A pair whose copying has ended may already be disposed, hence the
                // catch.
                try { a.Client?.Close(0); } catch (ObjectDisposedException) { }
                a.Dispose();
                b.Dispose();
            }
            _pairs.Clear();
        }
    }

    public void Restore() => _refusing = false;

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient inbound;
            // Stopping the listener makes the pending accept throw, which is how the loop ends.
            try { inbound = await _listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (_refusing)
            {
                inbound.Dispose();
                continue;
            }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(IPAddress.Loopback, _target); }
            catch (SocketException)
            {
                inbound.Dispose();
                continue;
            }
            lock (_pairs) _pairs.Add((inbound, outbound));
            _ = PipeAsync(inbound, outbound);
            _ = PipeAsync(outbound, inbound);
        }
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException) { }
        // When one direction ends, both sockets are closed, which ends the other direction too.
        // Both tasks do this, and a second Dispose does nothing.
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        _listener.Stop();
        Cut(true);
    }
}
