using Quillmere.Host;
using Quillmere.Platform.Core;

using WebServerVantri;

using ServerComponent = OstraWebServer.OstraWebServer;

namespace Quillmere.WebServer;

/// <summary>
/// The embedded server's scene object: the server component and its wrapper on one object. Every scene with a server builds it here; build it before
/// the web view host so that the server's start step binds the port before the host asks for it.
/// </summary>
public static class EmbeddedServerObject
{
    public const string DefaultName = "EmbeddedServer";

    /// <summary>Builds the object; <paramref name="port"/> 0 picks a free port. The game serves the
    /// root of its packed assets (<paramref name="contentRoot"/> "").</summary>
    public static OstraVantriWebServer Build(int port, WebViewVantri? host = null, string contentRoot = "", bool enableCors = true, string name = DefaultName)
    {
        var o = new SceneObject(name);
        o.AddComponent<ServerComponent>(s =>
        {
            s.Port = port;
            s.StreamingAssetsRoot = contentRoot;
            s.EnableCORS = enableCors;
        });
        return o.AddComponent<OstraVantriWebServer>(w => w.webView = host);
    }
}
