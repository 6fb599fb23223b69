using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

/// <summary>
/// A server whose handler the test sets. The test thread plays the main thread: it calls
/// <see cref="HttpServer.Update"/> through <see cref="PumpUntil"/>, so handlers run on it.
/// </summary>
internal sealed class TestServer : HttpServer
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public TestServer(int port = 0)
        : base(port)
    {
    }

    public Action<HttpRequest, HttpResponse> Handler { get; set; } = (_, response) => response.BodyText = "ok";

    /// <summary>Paths of the requests handed to the handler, in order.</summary>
    public List<string> Handled { get; } = new();

    public override void HandleRequest(HttpRequest request, HttpResponse response)
    {
        Handled.Add(request.Url);
        Handler(request, response);
    }

    public static TestServer Started(Action<TestServer>? configure = null)
    {
        var server = new TestServer();
        configure?.Invoke(server);
        server.Start();
        return server;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a generous time.</summary>
    public void PumpUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience) throw new TimeoutException("The server did not get there in time.");
            Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without answering anything, until <paramref name="done"/> holds.</summary>
    public static void WaitUntil(Func<bool> done)
    {
        if (!SpinWait.SpinUntil(done, Patience)) throw new TimeoutException("The condition did not hold in time.");
    }

    public TcpClient Connect()
    {
        var client = new TcpClient();
        client.Connect(IPAddress.Loopback, LocalPort);
        client.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        return client;
    }

    /// <summary>Connects, sends <paramref name="raw"/> and reads the answer until the server closes.</summary>
    public Task<byte[]> Exchange(string raw)
    {
        var client = Connect();
        client.GetStream().Write(Wire.Bytes(raw));
        return ReadToEnd(client);
    }

    /// <summary>Everything the server sends until it closes the connection (a reset counts as the end).</summary>
    public static Task<byte[]> ReadToEnd(TcpClient client) => Task.Run(() =>
    {
        using (client)
        {
            var received = new MemoryStream();
            var buffer = new byte[4096];
            try
            {
                int n;
                while ((n = client.Client.Receive(buffer)) > 0) received.Write(buffer, 0, n);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
            }
            return received.ToArray();
        }
    });

    /// <summary>The bytes of an exchange that is ending on its own, as text.</summary>
    public static string Text(Task<byte[]> exchange)
    {
        if (!exchange.Wait(Patience)) throw new TimeoutException("The connection was not closed in time.");
        return Wire.Text(exchange.GetAwaiter().GetResult());
    }

    /// <summary>Answers frames until the exchange ends, then gives its bytes as text.</summary>
    public string Answer(Task<byte[]> exchange)
    {
        PumpUntil(() => exchange.IsCompleted);
        return Text(exchange);
    }
}
