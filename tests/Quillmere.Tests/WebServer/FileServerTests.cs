/*
 * Sends raw HTTP requests to the file server and compares its answers, covering content, media
 * types, cross-origin headers and refused paths. The constructor lays out a temporary tree with
 * the content in www and secret.txt beside it, outside the content. A test opens that content as a
 * folder or a zip, gives it to a ServedWorld and calls LoadServerScene before its first request;
 * ServedWorld.Split then parts the answer into head and body, with the date as a marker.
 */
using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.Tests.Assets;

namespace Quillmere.Tests.WebServer;

[Collection(EngineCollection.Name)]
public sealed class FileServerTests : IDisposable
{
    /// <summary>
    /// The lines stand in the order they are sent and without a last newline, so the block fits
    /// between Date and Content-Type or at the end of a head.
    /// </summary>
    private const string Cors =
        "Access-Control-Allow-Origin: *\n" +
        "Access-Control-Allow-Methods: GET, POST, PATCH, PUT, DELETE, OPTIONS\n" +
        "Access-Control-Allow-Headers: Origin, Content-Type, X-Auth-Token";

    private const string Secret = "outside the content";

    private readonly TempTree tree = new();
    private readonly byte[] binary;

    public FileServerTests()
    {
        binary = new byte[300_000];
        new Random(7).NextBytes(binary);
        tree.Write("www/enter_city.html", "<html>city</html>");
        tree.Write("www/media/clip.bin", binary);
        tree.Write("www/sub/page.html", "sub page");
        tree.Write("secret.txt", Secret);
    }

    public static TheoryData<string> Kinds => new() { "directory", "zip" };

    private IPackedAssets Open(string kind)
    {
        var root = tree.PathOf("www");
        if (kind == "directory") return PackedAssets.Open(root);
        var zip = tree.PathOf("content.zip");
        // The zip is packed from www at the first call, so files a test writes after that are not
        // in it. The caller disposes what it gets.
        if (!File.Exists(zip)) PackedAssets.Pack(root, zip);
        return PackedAssets.Open(zip);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void FilesAreServedByteExactWithTheirLengthAndType(string kind)
    {
        using var assets = Open(kind);
        using var world = new ServedWorld(assets);
        world.LoadServerScene();

        var answer = world.ExchangeBytes("GET /media/clip.bin HTTP/1.1\r\n\r\n");
        var page = ServedWorld.Split(world.Get("/enter_city.html"));

        var text = Wire.Text(answer);
        // The position found in the text is used on the raw bytes, which holds because the head is
        // ASCII and each byte there becomes one character.
        var bodyAt = text.IndexOf("\n\n", StringComparison.Ordinal) + 2;
        Assert.Equal(
            $"HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\n{Cors}\nContent-Type: application/octet-stream\nContent-Length: {binary.Length}",
            ServedWorld.Split(text).Head);
        Assert.Equal(binary, answer[bodyAt..]);
        Assert.Equal(
            $"HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\n{Cors}\nContent-Type: text/html\nContent-Length: 17",
            page.Head);
        Assert.Equal("<html>city</html>", page.Body);
    }

    /// <summary>
    /// The type is taken from the last extension of the last path segment, lower-cased:
    /// archive.tar.css is text/css, while a.html.gz and dir.html/inner fall to
    /// application/octet-stream, as does an extension missing from the table.
    /// </summary>
    [Fact]
    public void MediaTypesFollowTheTableAndTheLowerCasedExtension()
    {
        (string Name, string Type)[] table =
        [
            ("a.html", "text/html"), ("Page.HTML", "text/html"), ("a.js", "application/x-javascript"),
            ("a.css", "text/css"), ("a.png", "image/png"), ("a.gif", "image/gif"), ("a.jpeg", "image/jpeg"),
            ("a.JPG", "image/jpeg"), ("a.tif", "image/tiff"), ("a.tiff", "image/tiff"), ("a.svg", "image/svg+xml"),
            ("a.mp3", "application/octet-stream"), ("a.json", "application/octet-stream"),
            ("noextension", "application/octet-stream"), ("dir.html/inner", "application/octet-stream"),
            ("a.html.gz", "application/octet-stream"), ("archive.tar.css", "text/css"),
        ];
        foreach (var (name, _) in table) tree.Write("www/" + name, name);
        using var assets = Open("directory");
        using var world = new ServedWorld(assets);
        world.LoadServerScene();

        // The query is lazy, so the requests go out while Assert.Equal walks it, with the world
        // still open.
        var seen = table.Select(t =>
        {
            var head = ServedWorld.Split(world.Get("/" + t.Name)).Head;
            var line = head.Split('\n').Single(l => l.StartsWith("Content-Type: ", StringComparison.Ordinal));
            return (t.Name, line["Content-Type: ".Length..]);
        });

        Assert.Equal(table, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PreflightAnswers200WithoutLookingAnythingUp(bool cors)
    {
        using var log = Log.Capture();
        using var assets = Open("directory");
        using var world = new ServedWorld(assets);
        world.LoadServerScene(o => o.AddComponent<Quillmere.WebServer.IndexRoute>(), enableCors: cors);

        var (fileHead, fileBody) = ServedWorld.Split(world.Exchange("OPTIONS /enter_city.html HTTP/1.1\r\n\r\n"));
        var (routeHead, routeBody) = ServedWorld.Split(world.Exchange("OPTIONS / HTTP/1.1\r\n\r\n"));

        var expected = "HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>" + (cors ? "\n" + Cors : "");
        Assert.Equal((expected, ""), (fileHead, fileBody));
        Assert.Equal((expected, ""), (routeHead, routeBody));
        // The absence of this line shows that neither request reached the usual handling, though
        // an index route is in place.
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("httprequest handled", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutCorsAFileAnswerCarriesNoCrossOriginHeaders()
    {
        using var assets = Open("directory");
        using var world = new ServedWorld(assets);
        world.LoadServerScene(enableCors: false);

        Assert.Equal(
            "HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\nContent-Type: text/html\nContent-Length: 8",
            ServedWorld.Split(world.Get("/sub/page.html")).Head);
        Assert.Equal("HTTP/1.1 404 Not Found\nServer: HttpServer\nDate: <date>", ServedWorld.Split(world.Get("/nope")).Head);
    }

    // Each names a missing file or a place outside the content; none may be read.
    public static TheoryData<string, string> NotServed()
    {
        // Put behind an extra slash below, this gives a target that is itself an absolute path.
        var secret = Path.Combine(Path.GetTempPath(), "quillmere-test-secret");
        // Besides missing files and folders, the targets climb with plain, percent-encoded and
        // backslashed dots, name drives, put a zero byte in a name and differ in case. /%252e%252e
        // decodes once to the literal name %2e%2e, which is not a parent folder.
        string[] targets =
        [
            "/missing.html", "/sub", "/sub/", "/", "/../secret.txt", "/%2e%2e/secret.txt", "/%2E%2E/secret.txt",
            "/sub/..%2f..%2fsecret.txt", "/sub/%2e%2e/%2e%2e/secret.txt", "/sub/../../secret.txt",
            "/%252e%252e/secret.txt", "\\..\\secret.txt", "/sub\\..\\..\\secret.txt", "/sub%5c..%5c..%5csecret.txt",
            "/C:/secret.txt", "/c:%5csecret.txt", "//" + secret.TrimStart('/'), "/%2F..%2Fsecret.txt",
            "/enter_city.html%00.png", "/..", "/sub/..", "..%2fsecret.txt", "/ENTER_CITY.HTML",
        ];
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "directory", "zip" })
            foreach (var target in targets) data.Add(kind, target);
        return data;
    }

    [Theory]
    [MemberData(nameof(NotServed))]
    public void MissingFilesAndPathsLeavingTheContentAnswer404WithoutBody(string kind, string target)
    {
        using var assets = Open(kind);
        using var world = new ServedWorld(assets);
        world.LoadServerScene();

        // The target goes into the request line as it is; a URL class could tidy the dots away
        // before the server saw them.
        var (head, body) = ServedWorld.Split(world.Exchange($"GET {target} HTTP/1.1\r\n\r\n"));

        // A path outside gets the same answer as a missing file, so the reply does not tell them
        // apart.
        Assert.Equal($"HTTP/1.1 404 Not Found\nServer: HttpServer\nDate: <date>\n{Cors}", head);
        Assert.Equal("", body);
    }

    [Fact]
    public void WithoutContentEveryFileIsMissing()
    {
        using var world = new ServedWorld(null);
        world.LoadServerScene();

        Assert.StartsWith("HTTP/1.1 404 Not Found\n", world.Get("/enter_city.html"));
    }

    [Fact]
    public void AnUnreadableArchiveEntryIsAnswered500AndTheServerGoesOn()
    {
        tree.Write("www/broken.html", "BROKEN-CONTENT-MARKER");
        var zip = tree.PathOf("broken.zip");
        tree.Zip("broken.zip", ("broken.html", "BROKEN-CONTENT-MARKER"), ("fine.html", "fine"));
        // The entry stays listed but its data no longer reads, which is why the answer is 500 and
        // not 404.
        TempTree.DamageStoredData(zip, "BROKEN-CONTENT-MARKER");
        using var log = Log.Capture();
        using var assets = PackedAssets.Open(zip);
        using var world = new ServedWorld(assets);
        world.LoadServerScene();

        // This head has no cross-origin lines, though the 404 under the same settings carries
        // them.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\nServer: HttpServer\nDate: <date>", ServedWorld.Split(world.Get("/broken.html")).Head);
        Assert.Contains("request url, method = /broken.html, GET", log.Texts);
        Assert.EndsWith("\n\nfine", world.Get("/fine.html"));
    }

    public void Dispose() => tree.Dispose();
}
