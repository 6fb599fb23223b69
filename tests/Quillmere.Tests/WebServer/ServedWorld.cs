using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;

using WebServerVantri;

using AppServices = Quillmere.Platform.Core.App;
using ServerComponent = OstraWebServer.OstraWebServer;

namespace Quillmere.Tests.WebServer;

/// <summary>
/// An engine whose scene holds the embedded server component, serving <see cref="AppServices.Assets"/>. The test
/// thread is the main thread: <see cref="Exchange"/> steps frames until the answer has arrived. Restores
/// <see cref="AppServices.Assets"/> and the live-instance reference when disposed.
/// </summary>
internal sealed class ServedWorld : IDisposable
{
    private readonly IPackedAssets? previousAssets;

    public ServedWorld(IPackedAssets? assets)
    {
        previousAssets = AppServices.Assets;
        AppServices.Assets = assets;
        OstraVantriWebServer.ostraVantriWebServer = null;
        Engine = new Engine();
    }

    public Engine Engine { get; }

    /// <summary>The server component of the scene's first server object.</summary>
    public ServerComponent Server => Engine.FindComponent<ServerComponent>() ?? throw new InvalidOperationException("No server component.");

    public int Port => Server.httpServer?.LocalPort ?? 0;

    /// <summary>Registers and loads a scene with a server object (port 0) built by <paramref name="build"/>'s extra objects.</summary>
    public void LoadServerScene(Action<SceneObject>? decorate = null, bool enableCors = true, string name = "Served")
    {
        if (!Engine.Scenes.Exists(name)) Engine.Scenes.Register(name, _ => BuildServerObject(decorate, enableCors));
        Engine.Scenes.LoadNow(name);
        Engine.Step(1f / 60f);
    }

    public static SceneObject BuildServerObject(Action<SceneObject>? decorate = null, bool enableCors = true)
    {
        var o = new SceneObject("WebServer");
        o.AddComponent<ServerComponent>(s =>
        {
            s.Port = 0;
            s.EnableCORS = enableCors;
        });
        o.AddComponent<OstraVantriWebServer>();
        decorate?.Invoke(o);
        return o;
    }

    /// <summary>Sends <paramref name="raw"/> (one byte per character) and steps frames until the server closes.</summary>
    public string Exchange(string raw) => Wire.Text(ExchangeBytes(raw));

    public byte[] ExchangeBytes(string raw)
    {
        var client = new TcpClient();
        client.Connect(IPAddress.Loopback, Port);
        client.ReceiveTimeout = (int)TestServer.Patience.TotalMilliseconds;
        client.GetStream().Write(Wire.Bytes(raw));
        var exchange = TestServer.ReadToEnd(client);
        var clock = Stopwatch.StartNew();
        while (!exchange.IsCompleted)
        {
            if (clock.Elapsed > TestServer.Patience) throw new TimeoutException("No answer in time.");
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return exchange.GetAwaiter().GetResult();
    }

    public string Get(string path) => Exchange($"GET {path} HTTP/1.1\r\nHost: localhost\r\n\r\n");

    /// <summary>The head of an answer with the date replaced, and its body.</summary>
    public static (string Head, string Body) Split(string answer)
    {
        var end = answer.IndexOf("\n\n", StringComparison.Ordinal);
        Assert.True(end >= 0, "no end of head in: " + answer);
        var head = Regex.Replace(answer[..end], @"\nDate: [^\n]+", "\nDate: <date>");
        return (head, answer[(end + 2)..]);
    }

    public void Dispose()
    {
        Engine.Dispose();
        OstraVantriWebServer.ostraVantriWebServer = null;
        AppServices.Assets = previousAssets;
    }
}
