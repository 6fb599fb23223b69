/*
 * Serves www/ to the browser tests over a loopback socket. The constructor starts listening and
 * leaves AcceptLoop running; each connection goes to its own Serve task, which takes the request
 * line from ReadHead, gets status, type and bytes from Lookup, writes the answer and closes. The
 * list of misses is shared between those tasks and the tests and is used under its own lock.
 * Dispose ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Tests.Content;

/// <summary>
/// A tiny HTTP/1.0-style file server for www/ on 127.0.0.1 and a free port, answering each GET with
/// the file (media types as the app's own server sends them) or 404, one request per connection.
/// Connections are served on thread-pool tasks; <see cref="Misses"/> may be read from any thread.
/// </summary>
internal sealed class StaticContentServer : IDisposable
{
    private static readonly Dictionary<string, string> MediaTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html",
        [".js"] = "application/x-javascript",
        [".css"] = "text/css",
        [".png"] = "image/png",
        [".svg"] = "image/svg+xml",
    };

    /// <summary>
    /// Port 0 lets the system choose a free port; the real number is known only after Start, and
    /// BaseUrl reads it from there.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string root;
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> misses = [];

    public StaticContentServer(string root)
    {
        this.root = System.IO.Path.GetFullPath(root);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Base address, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    /// <summary>Paths that were asked for and not found.</summary>
    public IReadOnlyList<string> Misses
    {
        get
        {
            lock (misses)
            {
                return misses.ToList();
            }
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the accept that fails as a result is recognised
        // as shutdown and ends the loop.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            // Not awaited, so a slow connection does not hold up the next accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                // "GET /index.html HTTP/1.1" gives the target as its second part. An empty head
                // gives a single part and is answered with 405.
                var parts = head.Split(' ');
                var (status, type, body) = parts.Length >= 2 && parts[0] == "GET" ? Lookup(parts[1]) : (405, "", Array.Empty<byte>());
                var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\n" +
                    (type.Length > 0 ? $"Content-Type: {type}\r\n" : "") +
                    $"Content-Length: {body.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
                await stream.WriteAsync(body);
            }
            catch (IOException)
            {
                // The browser may drop a connection it no longer needs.
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var used = 0;
        while (used < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(used));
            if (n == 0)
            {
                break;
            }
            used += n;
            // The whole buffer is decoded again after each read, since the blank line that ends
            // the head may be split between two reads.
            var text = Encoding.Latin1.GetString(buffer, 0, used);
            var end = text.IndexOf("\r\n", StringComparison.Ordinal);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text[..end];
            }
        }
        // Reached when the client closes early or 8192 bytes hold no complete head.
        return "";
    }

    private (int Status, string Type, byte[] Body) Lookup(string target)
    {
        var pathPart = target.Split('?', 2)[0];
        // Leading slashes are removed because Path.Combine would take a rooted path and drop the
        // root.
        var relative = Uri.UnescapeDataString(pathPart).TrimStart('/');
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        // GetFullPath has already collapsed any "..", and the added separator keeps out sibling
        // folders that share the root's prefix.
        if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            lock (misses)
            {
                misses.Add(pathPart);
            }
            return (404, "", []);
        }
        var type = MediaTypes.GetValueOrDefault(System.IO.Path.GetExtension(full), "application/octet-stream");
        return (200, type, File.ReadAllBytes(full));
    }
}
