using Quillmere.Host;
using Quillmere.Platform.Core;

using ServerComponent = OstraWebServer.OstraWebServer;

namespace WebServerVantri;

/// <summary>
/// The one long-lived embedded server of the process, on the same scene object as its
/// <see cref="ServerComponent"/>. At creation the first instance becomes <see cref="ostraVantriWebServer"/>
/// and hands itself to its web view host; a later copy (the web view scene loaded again) hands its host to
/// the survivor and removes its whole object, server component included, before that server starts, so
/// there is only ever one listener. When its scene starts, the first instance's object is kept across
/// every later load. Main thread only.
/// </summary>
public sealed class OstraVantriWebServer : Component, IEmbeddedServerVantri
{
    /// <summary>The scheme prefix page addresses may use to name this server.</summary>
    public const string EmbeddedScheme = "embedded://";

    /// <summary>The live instance; null until the first one is created and again once it is destroyed.</summary>
    public static OstraVantriWebServer? ostraVantriWebServer;

    /// <summary>The server component on the same object; found at creation.</summary>
    public ServerComponent? ostraWebServer;

    /// <summary>The web view host to connect: it is given the live instance as its server. Scene data.</summary>
    public WebViewVantri? webView;

    /// <summary>The loopback host name, ":" and the bound port; empty without a started server.</summary>
    public string ServerRoot() => ostraWebServer?.GetLocalDomain() ?? "";

    public string SchemePrefix() => EmbeddedScheme;

    protected internal override void OnCreated()
    {
        var existing = ostraVantriWebServer;
        if (existing != null && !existing.IsDestroyed)
        {
            existing.webView = webView;
            Connect(webView, existing);
            Destroy(SceneObject);
            return;
        }
        ostraVantriWebServer = this;
        ostraWebServer = GetComponent<ServerComponent>();
        Connect(webView, this);
    }

    protected internal override void OnStarted() => SceneObject.KeepAcrossLoads();

    protected internal override void OnDestroyed()
    {
        if (ostraVantriWebServer == this) ostraVantriWebServer = null;
    }

    private static void Connect(WebViewVantri? host, OstraVantriWebServer server)
    {
        if (host != null) host.embeddedServer = server;
    }
}
