using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Tests.TestSupport;

/// <summary>
/// A small web site on 127.0.0.1 at a free port for browser tests, one request per connection. It
/// answers GET with a page added by <see cref="Add"/> (HTML, exact path as asked, query included), else
/// with a file below the root folder it was given (media types as the app's own server sends them), else
/// 404 with no body; each 404 is noted in <see cref="Misses"/>. Connections are served on thread-pool
/// tasks; pages may be added and misses read from any thread.
/// </summary>
internal sealed class LoopbackSite : IDisposable
{
    private static readonly Dictionary<string, string> MediaTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html",
        [".js"] = "application/x-javascript",
        [".css"] = "text/css",
        [".png"] = "image/png",
        [".svg"] = "image/svg+xml",
    };

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string? root;
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, (int Status, byte[] Body)> pages = new();
    private readonly List<string> misses = [];

    /// <summary>Starts listening; with <paramref name="root"/> the files below that folder are served too.</summary>
    public LoopbackSite(string? root = null)
    {
        this.root = root == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Base address, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The address of <paramref name="path"/>, which starts with "/".</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Paths that were asked for and not found, in the order they were asked for.</summary>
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

    /// <summary>Serves <paramref name="html"/> at <paramref name="path"/> with the given status, replacing an earlier page there.</summary>
    public void Add(string path, string html, int status = 200)
    {
        lock (pages)
        {
            pages[path] = (status, Encoding.UTF8.GetBytes(html));
        }
    }

    public void Dispose()
    {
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
            catch (ObjectDisposedException)
            {
                return;
            }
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
                var requestLine = await ReadRequestLine(stream);
                var (status, type, body) = requestLine.Split(' ') is ["GET", var target, ..] ? Lookup(target) : (405, "", []);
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

    /// <summary>Reads the whole head of a request and returns its first line; empty when the head never ends.</summary>
    private static async Task<string> ReadRequestLine(NetworkStream stream)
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
            var text = Encoding.Latin1.GetString(buffer, 0, used);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
            }
        }
        return "";
    }

    private (int Status, string Type, byte[] Body) Lookup(string target)
    {
        lock (pages)
        {
            if (pages.TryGetValue(target, out var page))
            {
                return (page.Status, "text/html; charset=utf-8", page.Body);
            }
        }
        var pathPart = target.Split('?', 2)[0];
        if (root != null)
        {
            var full = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(pathPart).TrimStart('/')));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return (200, MediaTypes.GetValueOrDefault(Path.GetExtension(full), "application/octet-stream"), File.ReadAllBytes(full));
            }
        }
        lock (misses)
        {
            misses.Add(pathPart);
        }
        return (404, "", []);
    }
}
