/*
 * Sends raw requests to the embedded server in a ServedWorld and checks whether a route handler or
 * a file answers. The route components carry attributes for path and method, and a request that no
 * route takes is looked up among the files written by the constructor. Handlers run while
 * ServedWorld.Exchange steps frames on the test thread, so a test can change components between
 * two requests and see the effect in the next answer.
 */
using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.Tests.Assets;
using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters because
/// ServedWorld replaces static state: App.Assets and the live server reference.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RouteTests : IDisposable
{
    private readonly TempTree tree = new();
    private readonly IPackedAssets assets;

    public RouteTests()
    {
        // A file where a route also answers shows which of the two ran.
        tree.Write("www/example", "file example");
        tree.Write("www/files/a.png", "file png");
        assets = PackedAssets.Open(tree.PathOf("www"));
    }

    [OstraHttpServer]
    public class MarkedBase : Component
    {
    }

    /// <summary>Marked through its base; shows the wildcard map, the handler shapes and the search order.</summary>
    public sealed class FilesRoute : MarkedBase
    {
        public string Label = "first";

        /// <summary>
        /// The lower-case "get" still takes GET requests, although a request sent as "get" does not
        /// match a GET route. The map holds the rest of the path under the key "*".
        /// </summary>
        [OstraHttpRoute("/files/*", "get")]
        public void Files(HttpRequest request, HttpResponse response, IDictionary<string, string> match) =>
            response.BodyText = $"{Label} [{string.Join(",", match.Select(e => e.Key + "=" + e.Value))}]";

        /// <summary>
        /// Shares path and method with StaticShape but lacks the response parameter. The search
        /// must pass over it, or its exception would turn the answer into a 500.
        /// </summary>
        [OstraHttpRoute("/shape", "GET")]
        public void WrongShape(HttpRequest request) => throw new InvalidOperationException("never called");

        /// <summary>
        /// Shows that a handler may be static, take the concrete map type and return a value, which
        /// is ignored. Without a wildcard the map is empty.
        /// </summary>
        [OstraHttpRoute("/shape", "GET")]
        public static int StaticShape(HttpRequest request, HttpResponse response, MyDictionary<string, string> match)
        {
            response.BodyText = "static, " + match.Count + " entries";
            return 42;
        }

        [OstraHttpRoute("/fails", "POST")]
        public void Fails(HttpRequest request, HttpResponse response) => throw new InvalidOperationException("handler failed: " + request.BodyText);

        /// <summary>
        /// The scene runs with CORS enabled, so the server sets this header too, and the second Add
        /// of the same name makes the request fail with a 500.
        /// </summary>
        [OstraHttpRoute("/cors", "GET")]
        public void AddsCors(HttpRequest request, HttpResponse response) => response.Headers.Add("Access-Control-Allow-Origin", "example.org");
    }

    public sealed class Unmarked : Component
    {
        [OstraHttpRoute("/unmarked", "GET")]
        public void Route(HttpRequest request, HttpResponse response) => response.BodyText = "unmarked";
    }

    private static string Body(string answer) => ServedWorld.Split(answer).Body;

    private static string Status(string answer) => answer[..answer.IndexOf('\n')];

    [Fact]
    public void IndexAndExampleRoutesAnswerTheirPagesWithoutTypeOrLength()
    {
        using var log = Log.Capture();
        using var world = new ServedWorld(assets);
        world.LoadServerScene(o =>
        {
            o.AddComponent<IndexRoute>();
            o.AddComponent<ExampleRoute>();
        });

        var index = world.Get("/");

        Assert.Equal("HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\n" +
            "Access-Control-Allow-Origin: *\nAccess-Control-Allow-Methods: GET, POST, PATCH, PUT, DELETE, OPTIONS\n" +
            "Access-Control-Allow-Headers: Origin, Content-Type, X-Auth-Token", ServedWorld.Split(index).Head);
        Assert.Equal("<html><body>Hello From Ostra!</body></html>", Body(index));
        Assert.Contains("httprequest handled = True", log.Texts);

        (string Request, string Body)[] table =
        [
            ("GET /example HTTP/1.1", "<html><body>Hello From Example!</body></html>"),
            ("GET /EXAMPLE HTTP/1.1", "<html><body>Hello From Example!</body></html>"),
            ("GET /example/ HTTP/1.1", "<html><body>Hello From Example!</body></html>"),
            ("GET /example?x=1 HTTP/1.1", "<html><body>Hello From Example!</body></html>"),
            ("POST /example HTTP/1.1", "file example"),
            ("get /example HTTP/1.1", "file example"),
            ("GET /example/more HTTP/1.1", ""),
        ];
        // Sends the requests in order and compares whole rows, so a failure shows the request next
        // to its body. Path case, a trailing slash and a query do not matter to the route. Another
        // method, or "get" in lower case, falls through to the file, and a longer path finds
        // neither.
        Assert.Equal(table, table.Select(t => (t.Request, Body(world.Exchange(t.Request + "\r\n\r\n")))));
        Assert.Contains("httprequest handled = False", log.Texts);
    }

    [Fact]
    public void WithoutRouteComponentsTheRootIsLookedUpAsAFile()
    {
        using var world = new ServedWorld(assets);
        world.LoadServerScene();

        Assert.StartsWith("HTTP/1.1 404 Not Found\n", world.Get("/"));
        Assert.Equal("file example", Body(world.Get("/example")));
    }

    /// <summary>
    /// The part after /files keeps its letter case and is empty with or without the trailing slash.
    /// /files/a.png also exists as a file, so that row shows the route going first, and /fil shows
    /// that part of a segment is no match.
    /// </summary>
    [Fact]
    public void WildcardRoutesGetTheRestOfThePathAsSent()
    {
        using var world = new ServedWorld(assets);
        world.LoadServerScene(o => o.AddComponent<FilesRoute>());

        (string Path, string Body)[] table =
        [
            ("/files/img/a.png", "first [*=img/a.png]"),
            ("/FILES/Img/A.png", "first [*=Img/A.png]"),
            ("/files", "first [*=]"),
            ("/files/", "first [*=]"),
            ("/files/a.png", "first [*=a.png]"),
            ("/shape", "static, 0 entries"),
        ];
        Assert.Equal(table, table.Select(t => (t.Path, Body(world.Get(t.Path)))));
        Assert.StartsWith("HTTP/1.1 404 Not Found\n", world.Get("/fil"));
    }

    [Fact]
    public void TheFirstLiveComponentInEngineOrderWinsAndUnmarkedClassesAreIgnored()
    {
        using var world = new ServedWorld(assets);
        world.LoadServerScene(o =>
        {
            // Creation order sets the search order: First answers while it is active, and
            // switching it off hands the path to Second.
            new SceneObject("Unmarked").AddComponent<Unmarked>();
            new SceneObject("First").AddComponent<FilesRoute>();
            new SceneObject("Second").AddComponent<FilesRoute>(r => r.Label = "second");
        });

        Assert.Equal("first [*=x]", Body(world.Get("/files/x")));
        world.Engine.Find("First")!.SetActive(false);
        Assert.Equal("second [*=x]", Body(world.Get("/files/x")));
        Assert.StartsWith("HTTP/1.1 404 Not Found\n", world.Get("/unmarked"));
    }

    [Fact]
    public void RoutesComeAndGoWithTheirComponents()
    {
        using var world = new ServedWorld(assets);
        world.LoadServerScene();
        var holder = new SceneObject("Holder");
        const string hello = "<html><body>Hello From Example!</body></html>";

        Assert.Equal("file example", Body(world.Get("/example")));
        // Adding, disabling, deactivating and destroying the component each take effect on the
        // next request, without a scene load.
        var route = holder.AddComponent<ExampleRoute>();
        Assert.Equal(hello, Body(world.Get("/example")));
        route.Enabled = false;
        Assert.Equal("file example", Body(world.Get("/example")));
        route.Enabled = true;
        holder.SetActive(false);
        Assert.Equal("file example", Body(world.Get("/example")));
        holder.SetActive(true);
        Assert.Equal(hello, Body(world.Get("/example")));
        Component.Destroy(route);
        Assert.Equal("file example", Body(world.Get("/example")));
    }

    [Fact]
    public void HandlerFailuresAre500sNamingTheHandlersError()
    {
        using var log = Log.Capture();
        using var world = new ServedWorld(assets);
        world.LoadServerScene(o => o.AddComponent<FilesRoute>());

        var failed = world.Exchange("POST /fails HTTP/1.1\r\nContent-Length: 4\r\n\r\nboom");
        var doubled = world.Get("/cors");

        // The error answer drops the CORS headers that a successful answer in this scene carries.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\nServer: HttpServer\nDate: <date>", ServedWorld.Split(failed).Head);
        Assert.Contains("ProcessRequest exception: handler failed: boom", log.Texts);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", Status(doubled));
        Assert.Equal("first [*=next]", Body(world.Get("/files/next")));
    }

    public void Dispose()
    {
        // The assets were opened on the tree, so they are closed before it goes.
        assets.Dispose();
        tree.Dispose();
    }
}
