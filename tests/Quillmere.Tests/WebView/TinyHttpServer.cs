/*
 * A minimal HTTP server for tests, listening from construction until Dispose. AcceptAsync runs in
 * the background and starts an AnswerAsync for each connection without awaiting it, so slow
 * clients do not hold up others. Pages put in with Add are shared between the test's thread and
 * those answers, and access goes through a lock on the dictionary.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Tests.WebView;

/// <summary>Serves fixed pages on 127.0.0.1 at a free port, one request per connection, for browser tests.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port. The real number is known once the listener has
    /// started, which the constructor sees to before Port can be read.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (int Status, string Body)> pages = new();
    private readonly CancellationTokenSource stop = new();

    public TinyHttpServer()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Adding a path again replaces its page, also while the server is running.
    /// </summary>
    public void Add(string path, string html, int status = 200)
    {
        lock (pages) pages[path] = (status, html);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener surfaces here as an exception, the normal
                // way out of the loop.
                return;
            }
            _ = AnswerAsync(client);
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var requestLine = await reader.ReadLineAsync() ?? "";
                // Skips the headers up to the blank line. A connection closed early gives null,
                // which ends the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }
                // "GET /a.html HTTP/1.1" yields "/a.html". The method is ignored, and a query
                // string stays part of the key, so "/a.html?x=1" is a 404 unless added in that
                // form.
                var path = requestLine.Split(' ') is [_, var p, ..] ? p : "/";
                (int Status, string Body) page;
                lock (pages) page = pages.TryGetValue(path, out var found) ? found : (404, "<html><body>missing</body></html>");
                // Content-Length counts bytes, not characters: "é" is one character but two bytes
                // in UTF-8.
                var body = Encoding.UTF8.GetBytes(page.Body);
                var head = $"HTTP/1.1 {page.Status} {(page.Status == 200 ? "OK" : "Error")}\r\nContent-Type: text/html; charset=utf-8\r\n" +
                    $"Content-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
            }
            catch (IOException)
            {
            }
        }
    }
}
