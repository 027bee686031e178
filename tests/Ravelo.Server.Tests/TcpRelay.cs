/*
 * Relays TCP so that a test can break and restore the path to a target. Resume starts a listener
 * and an Accept loop, which dials the target for each incoming connection and runs one Pipe in
 * each direction. Cut cancels that loop and disposes the clients gathered in the shared list,
 * after which Resume may be called again.
 */
using System.Net;
using System.Net.Sockets;

namespace Ravelo.Server.Tests;

/// <summary>
/// Passes TCP connections from a loopback port of its own to a target, until it is cut: then every
/// connection through it closes and new ones are refused, as while the target restarts.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    readonly string targetHost;
    readonly int targetPort;
    /// <summary>
    /// Guarded by its own lock, because Accept adds to it while Cut may run on another thread.
    /// </summary>
    readonly List<TcpClient> open = new();
    TcpListener listener;
    CancellationTokenSource running;

    public TcpRelay(string targetHost, int targetPort)
    {
        this.targetHost = targetHost;
        this.targetPort = targetPort;
        Resume();
    }

    public int port { get; private set; }

    /// <summary>Listens (again, on the same port) and relays.</summary>
    public void Resume()
    {
        // The port is 0 on the first call, so the system picks a free one; it is stored below, and
        // later calls bind that same number.
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        running = new CancellationTokenSource();
        // The loop gets its listener and token as arguments, so an old loop never picks up the
        // ones a later Resume puts in the fields.
        _ = Accept(listener, running.Token);
    }

    /// <summary>Closes every relayed connection and the port.</summary>
    public void Cut()
    {
        running.Cancel();
        listener.Stop();
        lock (open)
        {
            foreach (var client in open) client.Dispose();
            open.Clear();
        }
    }

    async Task Accept(TcpListener from, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient incoming;
            try
            {
                incoming = await from.AcceptTcpClientAsync(token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var outgoing = new TcpClient();
            try
            {
                await outgoing.ConnectAsync(targetHost, targetPort, token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                // With the target down, the caller sees its connection close, and the loop goes on
                // to serve the next one.
                incoming.Dispose();
                outgoing.Dispose();
                continue;
            }
            lock (open)
            {
                open.Add(incoming);
                open.Add(outgoing);
            }
            _ = Pipe(incoming, outgoing, token);
            _ = Pipe(outgoing, incoming, token);
        }
    }

    static async Task Pipe(TcpClient from, TcpClient to, CancellationToken token)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // Whichever direction ends first closes both clients, which makes the opposite copy end
        // too; disposing a client twice does no harm.
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Cut();
        return ValueTask.CompletedTask;
    }
}
