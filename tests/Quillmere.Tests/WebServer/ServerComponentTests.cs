using System.Net;
using System.Net.Sockets;

using Quillmere.Host;
using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.Platform.WebView;
using Quillmere.Scenes;
using Quillmere.Tests.Assets;
using Quillmere.Tests.Host;
using Quillmere.WebServer;

using WebServerVantri;

using AppServices = Quillmere.Platform.Core.App;
using ServerComponent = OstraWebServer.OstraWebServer;

namespace Quillmere.Tests.WebServer;

[Collection(EngineCollection.Name)]
public sealed class ServerComponentTests : IDisposable
{
    private readonly TempTree tree = new();
    public ServerComponentTests()
    {
        tree.Write("www/page.html", "page");
        // Clears the static host state before a test as well as in Dispose, so leftovers from
        // another class cannot leak in.
        HostFixture.ResetClassWideState();
    }

    [Fact]
    public void OneListenerSurvivesEverySceneLoadAndEachNewHostIsConnectedToIt()
    {
        using var log = Log.Capture();
        using var assets = OpenContent();
        using var world = new ServedWorld(assets);
        world.Engine.Services.Set<IWebViewFactory>(new InMemoryWebViewFactory());
        var hosts = new List<WebViewVantri>();
        // The builder runs on every load of this scene and creates a new host and another server
        // object each time. The first server object has to survive, and the later copies must give
        // way to it and leave their host connected to it.
        world.Engine.Scenes.Register("WebView", _ =>
        {
            var host = new SceneObject("Host").AddComponent<WebViewVantri>();
            hosts.Add(host);
            ServedWorld.BuildServerObject(o =>
            {
                o.GetComponent<OstraVantriWebServer>()!.webView = host;
                o.AddComponent<ExampleRoute>();
            });
        });
        world.Engine.Scenes.Register("Game", _ => new SceneObject("Player"));

        world.Engine.Scenes.LoadNow("WebView");
        world.Engine.Step(1f / 60f);
        var survivor = OstraVantriWebServer.ostraVantriWebServer!;
        var server = world.Server.httpServer;
        var port = world.Port;
        Assert.Equal("localhost:" + port, survivor.ServerRoot());
        Assert.Equal("embedded://", survivor.SchemePrefix());
        Assert.Same(survivor, hosts[0].embeddedServer);

        // Game builds no server object, so an answer there can come from the survivor alone. Load
        // is followed by two frames so that the switch is done before the request goes out.
        foreach (var scene in new[] { "Game", "WebView", "Game", "WebView" })
        {
            world.Engine.Scenes.Load(scene);
            world.Engine.StepFrames(2);
            Assert.Equal("page", ServedWorld.Split(world.Get("/page.html")).Body);
        }

        Assert.Same(survivor, OstraVantriWebServer.ostraVantriWebServer);
        Assert.Single(world.Engine.FindComponents<ServerComponent>());
        Assert.Single(world.Engine.FindComponents<OstraVantriWebServer>());
        Assert.Same(server, world.Server.httpServer);
        Assert.Equal(port, world.Port);
        Assert.Equal(1, log.Count($"OstraWebServer: Listening on http://127.0.0.1:{port}"));
        // Counts the message for any port as well: with port 0 a second listener would get a
        // different number and slip past the check above.
        Assert.Equal(1, log.Lines.Count(l => l.Text.StartsWith("OstraWebServer: Listening", StringComparison.Ordinal)));
        Assert.Equal(3, hosts.Count);
        Assert.All(hosts, h => Assert.Same(survivor, h.embeddedServer));
        // The link is kept in both directions: hosts point to the survivor, and the survivor
        // points to the newest host.
        Assert.Same(hosts[^1], survivor.webView);
        // The route on the survivor's object lives on; the copies' routes went with their objects.
        Assert.Single(world.Engine.FindComponents<ExampleRoute>());
    }

    [Fact]
    public void FilesAndPreflightsAreAnsweredWithoutAFrameWhileRoutesWaitForTheMainThread()
    {
        using var log = Log.Capture();
        using var assets = OpenContent();
        using var world = new ServedWorld(assets);
        world.LoadServerScene(o => o.AddComponent<IndexRoute>());

        Task<byte[]> Send(string raw, bool thenEnd = false)
        {
            var client = new TcpClient();
            client.Connect(IPAddress.Loopback, world.Port);
            client.GetStream().Write(Wire.Bytes(raw));
            if (thenEnd) client.Client.Shutdown(SocketShutdown.Send);
            return TestServer.ReadToEnd(client);
        }

        // No frame runs while these are answered.
        var route = Send("GET / HTTP/1.1\r\n\r\n");
        var file = Send("GET /page.html HTTP/1.1\r\n\r\n");
        var missing = Send("GET /nothing.html HTTP/1.1\r\n\r\n");
        var preflight = Send("OPTIONS / HTTP/1.1\r\n\r\n");
        // A request line that never reaches its protocol, ended by the client: answered 400. (Left open,
        // the server would wait for the rest of the head until its head deadline.)
        var invalid = Send("GET /page.html\r\n\r\n", thenEnd: true);
        TestServer.WaitUntil(() => file.IsCompleted && missing.IsCompleted && preflight.IsCompleted && invalid.IsCompleted);
        Assert.Equal("page", ServedWorld.Split(TestServer.Text(file)).Body);
        Assert.StartsWith("HTTP/1.1 404 ", TestServer.Text(missing));
        Assert.StartsWith("HTTP/1.1 200 ", TestServer.Text(preflight));
        Assert.Contains("Access-Control-Allow-Origin: *", TestServer.Text(preflight));
        Assert.StartsWith("HTTP/1.1 400 ", TestServer.Text(invalid));
        Assert.False(route.IsCompleted);
        Assert.Equal(4, world.Server.httpServer!.AnsweredRequests);
        Assert.Equal(0, world.Server.httpServer.AnsweredOnMainThread);

        TestServer.WaitUntil(() => world.Server.httpServer.PendingRequests == 1);
        world.Engine.Step(1f / 60f);
        Assert.Equal("<html><body>Hello From Ostra!</body></html>", ServedWorld.Split(TestServer.Text(route)).Body);
        Assert.Equal(1, world.Server.httpServer.AnsweredOnMainThread);
        // The file answers log as the main thread's would.
        Assert.Equal(2, log.Count("httprequest handled = False"));
        Assert.Equal(1, log.Count("httprequest handled = True"));
    }

    [Fact]
    public void WithoutAServerComponentTheRootIsEmpty()
    {
        using var world = new ServedWorld(null);
        world.Engine.Scenes.Register("Bare", _ => new SceneObject("Wrapper").AddComponent<OstraVantriWebServer>());
        world.Engine.Scenes.LoadNow("Bare");
        world.Engine.Step(1f / 60f);

        Assert.Equal("", OstraVantriWebServer.ostraVantriWebServer!.ServerRoot());
    }

    [Fact]
    public void DestroyingTheServerStopsItAndLogsTheMainThreadTimePerRequest()
    {
        using var log = Log.Capture();
        using var assets = OpenContent();
        // Not a using declaration, because disposal is the step under test and the checks have to
        // run after it. The port is read beforehand, while the component still exists.
        var world = new ServedWorld(assets);
        int port;
        try
        {
            world.LoadServerScene(o => o.AddComponent<IndexRoute>());
            port = world.Port;
            // Two route answers on the main thread, one file answered by a worker.
            for (var i = 0; i < 2; i++) world.Get("/");
            world.Get("/page.html");
            Assert.True(world.Server.MainThreadTimePerRequest > TimeSpan.Zero);
        }
        finally
        {
            world.Dispose();
        }

        // The measured time differs from run to run, so the text is matched around it.
        Assert.Contains(log.Texts, t => t.StartsWith("OstraWebServer: 3 requests answered, 2 on the main thread, ", StringComparison.Ordinal) && t.EndsWith(" us of main-thread time each", StringComparison.Ordinal));
        Assert.Contains("OstraWebServer: Stopped", log.Texts);
        Assert.Null(OstraVantriWebServer.ostraVantriWebServer);
        using var client = new TcpClient();
        // A refused connection shows that the listening socket itself is closed, not just that
        // requests go unanswered.
        var refused = Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public void TheServeOnlySceneServesTheConfiguredContentAndItsRoutes()
    {
        using var log = Log.Capture();
        // The port is static and outlives the engine, so it is put back for later tests.
        var previousPort = ServeOnly.Port;
        using var world = new ServedWorld(null);
        try
        {
            SceneList.RegisterAll(world.Engine);
            // Must come before the scene is loaded, since the server takes its port and content
            // from this configuration.
            ServeOnly.Configure(0, tree.PathOf("www"));
            world.Engine.Scenes.LoadNow(SceneNames.ServeOnly);
            world.Engine.Step(1f / 60f);

            Assert.Equal("page", ServedWorld.Split(world.Get("/page.html")).Body);
            Assert.Equal("<html><body>Hello From Example!</body></html>", ServedWorld.Split(world.Get("/example")).Body);
            Assert.Equal("<html><body>Hello From Ostra!</body></html>", ServedWorld.Split(world.Get("/")).Body);
            Assert.Contains("DocuemntRoot = " + Path.GetFullPath(tree.PathOf("www")), log.Texts);
        }
        finally
        {
            // Runs before world is disposed. That puts the previous App.Assets back, after which
            // the assets opened for this scene could not be reached from here.
            AppServices.Assets?.Dispose();
            ServeOnly.Port = previousPort;
        }
    }

    [Fact]
    public void TheServeOnlyLoopAnswersOnTheCallingThreadUntilStopped()
    {
        using var world = new ServedWorld(null);
        try
        {
            world.Engine.Scenes.Register(SceneNames.ServeOnly, ServeOnly.Build);
            ServeOnly.Configure(0, tree.PathOf("www"));
            world.Engine.Scenes.LoadNow(SceneNames.ServeOnly);
            world.Engine.Step(1f / 60f);
            var client = new TcpClient();
            client.Connect(IPAddress.Loopback, world.Port);
            client.GetStream().Write(Wire.Bytes("GET /page.html HTTP/1.1\r\n\r\n"));
            var exchange = TestServer.ReadToEnd(client);
            // The token has two triggers: the arrival of the answer, or the time limit if none
            // comes. In the second case the loop still ends and the first assertion below reports
            // it.
            using var stop = new CancellationTokenSource(TestServer.Patience);
            // The continuation runs on the thread pool, because this thread is held inside Run
            // until the token is cancelled.
            exchange.ContinueWith(_ => stop.Cancel(), TaskScheduler.Default);

            ServeOnly.Run(world.Engine, null, stop.Token);

            Assert.True(exchange.IsCompleted, "the loop ended before the answer");
            // Includes the blank line that ends the head, so the body must be exactly "page".
            Assert.EndsWith("\n\npage", TestServer.Text(exchange));
        }
        finally
        {
            AppServices.Assets?.Dispose();
        }
    }

    private IPackedAssets OpenContent() => PackedAssets.Open(tree.PathOf("www"));

    public void Dispose()
    {
        HostFixture.ResetClassWideState();
        tree.Dispose();
    }
}
