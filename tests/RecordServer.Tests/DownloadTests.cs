/*
 * Checks what the server hands out under /downloads/quillmere/, which it reads from the
 * "downloads" folder in its data directory. Each test lays out files, links or a fifo there, then
 * asks for them: ordinary files must arrive whole or from an offset, and whatever leads out of the
 * folder or is no regular file must give 404. Paths that a client library would tidy go through
 * StatusOfRawPath, which writes the request straight to a socket. Files outside the folder contain
 * the word "outside", which that helper looks for in each answer.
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
        // The cast keeps the low eight bits, so 37 * 7 = 259 becomes 3. The values run through a
        // pattern 256 bytes long, and offset 50,000 falls at place 80 in it, so a range wrongly
        // sent from the start would differ at its first byte.
        var bytes = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(folder, "packs", "film.zip"), bytes);
        await File.WriteAllTextAsync(Path.Combine(folder, ".hidden"), "secret");
        await File.WriteAllTextAsync(Path.Combine(server.DataDirectory, "outside.txt"), "outside");
        // The link's own path lies inside the folder and only its target does not, so checking the
        // requested path alone would let it through.
        File.CreateSymbolicLink(Path.Combine(folder, "link.txt"), Path.Combine(server.DataDirectory, "outside.txt"));

        using var whole = await server.Client.GetAsync("/downloads/quillmere/packs/film.zip");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(bytes.Length, whole.Content.Headers.ContentLength);
        Assert.Equal("application/zip", whole.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());

        using var request = new HttpRequestMessage(HttpMethod.Get, "/downloads/quillmere/packs/film.zip");
        // No end is given, so the request is "bytes=50000-", as when a broken download is resumed,
        // and the other 50,000 bytes must follow.
        request.Headers.Range = new RangeHeaderValue(50_000, null);
        using var rest = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(bytes[50_000..], await rest.Content.ReadAsByteArrayAsync());

        // The folder itself, a folder in it, a dot file, a missing file and a link out, then
        // climbs with encoded separators: %2F is a slash, %5C a backslash and %2E a dot. They mean
        // something only if the server receives them still encoded.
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

    [Fact]
    public async Task LinksAnywhereOnThePathMustStayInsideTheFolder()
    {
        await using var server = await RunningServer.StartAsync();
        var folder = Path.Combine(server.DataDirectory, "downloads");
        var elsewhere = Path.Combine(server.DataDirectory, "elsewhere");
        Directory.CreateDirectory(Path.Combine(folder, "packs"));
        Directory.CreateDirectory(Path.Combine(elsewhere, "deeper"));
        await File.WriteAllTextAsync(Path.Combine(elsewhere, "secret.txt"), "outside");
        await File.WriteAllTextAsync(Path.Combine(folder, "packs", "film.zip"), "film");
        Directory.CreateSymbolicLink(Path.Combine(folder, "linkdir"), elsewhere);
        // A relative target counts from the folder that holds the link, so this one leads to the
        // same place as linkdir.
        Directory.CreateSymbolicLink(Path.Combine(folder, "relative"), "../elsewhere");
        // Points from packs back to the downloads folder: it climbs, but never leaves.
        Directory.CreateSymbolicLink(Path.Combine(folder, "packs", "up"), "..");
        // A link inside the folder to a folder that links out again.
        Directory.CreateSymbolicLink(Path.Combine(folder, "hop"), Path.Combine(folder, "linkdir"));
        // Points at itself, so it never resolves; the answer must be a plain 404, not an error or
        // an endless search.
        Directory.CreateSymbolicLink(Path.Combine(folder, "loop"), Path.Combine(folder, "loop"));

        // For hop, looking at the first target only is not enough: linkdir lies inside the folder,
        // and only the next step leaves it.
        foreach (var path in new[] { "linkdir/secret.txt", "relative/secret.txt", "hop/secret.txt", "linkdir/deeper/../secret.txt", "loop/x" })
        {
            Assert.Equal(HttpStatusCode.NotFound, await StatusOfRawPath(server.Address, "/downloads/quillmere/" + path));
        }

        // A link that stays inside the folder is followed.
        using var inside = await server.Client.GetAsync("/downloads/quillmere/packs/up/packs/film.zip");
        Assert.Equal(HttpStatusCode.OK, inside.StatusCode);
        Assert.Equal("film", await inside.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AFifoInTheFolderIsRefusedWithoutHoldingTheServer()
    {
        await using var server = await RunningServer.StartAsync();
        var folder = Path.Combine(server.DataDirectory, "downloads");
        Directory.CreateDirectory(folder);
        var fifo = Path.Combine(folder, "pack.zip");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            await mkfifo.WaitForExitAsync();
            // Without this check a failed mkfifo would leave no file, and the 404s below would
            // prove nothing.
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Nothing ever writes to it: a server that opens it waits for ever.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Sixty requests at once, so that any which blocked on the fifo would pile up. The
        // deadline then cancels them and the test fails instead of hanging.
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(async _ =>
        {
            using var response = await server.Client.GetAsync("/downloads/quillmere/pack.zip", deadline.Token);
            return response.StatusCode;
        }));
        Assert.All(answers, status => Assert.Equal(HttpStatusCode.NotFound, status));
        // The server must still answer other pages after the refusals.
        using var login = await server.Client.GetAsync("/login", deadline.Token);
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
    }

    // Sent as written, so no client library tidies the path first.
    private static async Task<HttpStatusCode> StatusOfRawPath(Uri server, string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on a connection kept open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + path + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        // Only what follows the last blank line is searched, so a header that repeats the path
        // does no harm, while a 404 carrying the file's text fails.
        Assert.DoesNotContain("outside", answer.Split("\r\n\r\n").Last());
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404.
        return (HttpStatusCode)int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
