/*
 * Checks that files in the downloads folder under the data directory are served, whole or from an
 * offset, and that other paths give 404. Ordinary requests go through the HTTP client, while the
 * refused paths go through StatusOfRawPath, which writes the request to a socket itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.RecordServer.Tests;

public sealed class DownloadTests
{
    [Fact]
    public async Task FilesOfTheFolderAreServedWholeOrInRangesAndNothingElse()
    {
        await using var server = await RunningServer.StartAsync();
        var folder = Path.Combine(server.DataDirectory, "downloads");
        Directory.CreateDirectory(Path.Combine(folder, "packs"));
        // The values run through all 256 bytes before they repeat, so a range that starts a few
        // bytes off does not compare equal.
        var bytes = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(folder, "packs", "film.zip"), bytes);
        await File.WriteAllTextAsync(Path.Combine(folder, ".hidden"), "secret");
        // This file lies next to the downloads folder, not in it. The link and the paths with dot
        // segments below all aim at it.
        await File.WriteAllTextAsync(Path.Combine(server.DataDirectory, "outside.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(folder, "link.txt"), Path.Combine(server.DataDirectory, "outside.txt"));

        using var whole = await server.Client.GetAsync("/downloads/quillmere/packs/film.zip");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(bytes.Length, whole.Content.Headers.ContentLength);
        Assert.Equal("application/zip", whole.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());

        using var request = new HttpRequestMessage(HttpMethod.Get, "/downloads/quillmere/packs/film.zip");
        // No end is given, which asks for everything from byte 50,000 on: the second half of the
        // file.
        request.Headers.Range = new RangeHeaderValue(50_000, null);
        using var rest = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(bytes[50_000..], await rest.Content.ReadAsByteArrayAsync());

        foreach (var path in new[]
        {
            "/downloads/quillmere/", "/downloads/quillmere/packs", "/downloads/quillmere/.hidden", "/downloads/quillmere/missing.zip",
            "/downloads/quillmere/link.txt", "/downloads/quillmere/..%2Foutside.txt", "/downloads/quillmere/packs%2F..%2F..%2Foutside.txt",
            "/downloads/quillmere/%2E%2E/outside.txt", "/downloads/quillmere/..%5Coutside.txt", "/downloads/quillmere/C:%5Cwindows",
        })
        {
            Assert.Equal(HttpStatusCode.NotFound, await StatusOfRawPath(server.Address, path));
        }

        Assert.Equal(HttpStatusCode.NotFound, await StatusOfRawPath(server.Address, "/downloads/quillmere/../outside.txt"));
    }

    // Sent as written, so no client library tidies the path first.
    private static async Task<HttpStatusCode> StatusOfRawPath(Uri server, string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; without it
        // ReadToEndAsync would wait for more.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + path + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        // Looks at the body as well as the status, since the file's content is the word "outside".
        Assert.DoesNotContain("outside", answer.Split("\r\n\r\n").Last());
        // The status line reads like "HTTP/1.1 404 Not Found", so the second word is the code.
        return (HttpStatusCode)int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
