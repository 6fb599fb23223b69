/*
 * Relays bytes both ways between a client and a target port, with one pair of sockets per
 * connection. Open starts an accept loop, which gives each client its own copying task. The
 * sockets of live connections sit in a shared list, locked because the loop, the copying tasks and
 * Shut may use it at once. Shut disposes the listed sockets, which makes the copying tasks fail
 * and finish.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmere.RecordServer.Tests;

/// <summary>
/// A loopback port that passes connections on to another port (a database), and can be shut and opened
/// again on the same port: shut, it refuses new connections and cuts the open ones, as a database that
/// was stopped does.
/// </summary>
internal sealed class TcpGate : IAsyncDisposable
{
    private readonly int target;
    private readonly List<Socket> open = [];
    private TcpListener? listener;

    private TcpGate(int target, int port)
    {
        this.target = target;
        Port = port;
    }

    public int Port { get; private set; }

    public static TcpGate OpenTo(int target)
    {
        // Port 0 lets the system pick a free port.
        var gate = new TcpGate(target, 0);
        gate.Open();
        return gate;
    }

    public void Open()
    {
        var next = new TcpListener(IPAddress.Loopback, Port);
        // Set before Start binds, so that reopening is not refused while cut connections linger on
        // the port.
        next.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        next.Start();
        // Keeps the port picked on the first opening, so later openings use the same one and
        // clients' addresses stay valid.
        Port = ((IPEndPoint)next.LocalEndpoint).Port;
        listener = next;
        _ = AcceptAsync(next);
    }

    public void Shut()
    {
        listener?.Stop();
        listener = null;
        lock (open)
        {
            foreach (var socket in open)
            {
                socket.Dispose();
            }

            open.Clear();
        }
    }

    public ValueTask DisposeAsync()
    {
        Shut();
        return ValueTask.CompletedTask;
    }

    private async Task AcceptAsync(TcpListener from)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await from.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // ends.
                return;
            }

            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Both sockets are listed before the connection to the target is made, so Shut can
            // also cut one that is still connecting.
            lock (open)
            {
                open.Add(client);
                open.Add(server);
            }

            _ = PassAsync(client, server);
        }
    }

    private async Task PassAsync(Socket client, Socket server)
    {
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, target);
            await using var a = new NetworkStream(client, ownsSocket: true);
            await using var b = new NetworkStream(server, ownsSocket: true);
            // Either side ending ends both.
            await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            // Shut, or one side went away.
        }
        finally
        {
            // Needed when connecting fails before the streams own the sockets; after the streams
            // have closed them, disposing again does nothing.
            client.Dispose();
            server.Dispose();
            lock (open)
            {
                open.Remove(client);
                open.Remove(server);
            }
        }
    }
}
