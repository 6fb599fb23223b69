using System.Diagnostics;

using Quillmere.Platform.Core;

namespace OstraWebServer;

/// <summary>
/// The embedded web server as a scene component. When its scene starts it makes an
/// <see cref="OstraHttpServer"/> on <see cref="Port"/> and starts it (binding the port and the workers);
/// every frame it answers the queued requests on the main thread (the server's workers answer files
/// themselves). Destroying the component stops the server and logs the main thread's time per request
/// answered there. A component whose scene object is to be
/// the one long-lived server is kept across loads by <c>OstraVantriWebServer</c>.
/// </summary>
public sealed partial class OstraWebServer : Component
{
    /// <summary>Port to listen on; 0 picks a free one. Scene data.</summary>
    public int Port = 8000;

    /// <summary>Whether every answer carries the cross-origin headers. Scene data.</summary>
    public bool EnableCORS = true;

    /// <summary>Content folder named in the logged document root. Scene data.</summary>
    public string StreamingAssetsRoot = "www";

    /// <summary>The server, made when the scene starts.</summary>
    public OstraHttpServer? httpServer;

    private long drainTicks;
    private long answeredAtLastFrame;

    /// <summary>Main-thread time spent in frames that answered requests, per request answered there.</summary>
    public TimeSpan MainThreadTimePerRequest =>
        httpServer == null || httpServer.AnsweredOnMainThread == 0
            ? TimeSpan.Zero
            : TimeSpan.FromTicks((long)(drainTicks * ((double)TimeSpan.TicksPerSecond / Stopwatch.Frequency) / httpServer.AnsweredOnMainThread));

    /// <summary>The listener's end point as "address:port"; empty before the server listens.</summary>
    public string GetLocalIPAddress() => httpServer?.GetLocalIPAddress() ?? "";

    /// <summary>"localhost:" and the bound port; empty before the server listens.</summary>
    public string GetLocalDomain() => httpServer?.GetLocalDomain() ?? "";

    protected internal override void OnStarted()
    {
        httpServer = new OstraHttpServer(Port, EnableCORS, StreamingAssetsRoot);
        httpServer.Start();
    }

    protected internal override void OnUpdate()
    {
        var server = httpServer;
        if (server == null) return;
        var began = Stopwatch.GetTimestamp();
        try
        {
            server.Update();
        }
        finally
        {
            // Only frames that answered something count, so idle frames do not dilute the figure.
            var answered = server.AnsweredOnMainThread;
            if (answered != answeredAtLastFrame)
            {
                drainTicks += Stopwatch.GetTimestamp() - began;
                answeredAtLastFrame = answered;
            }
        }
    }

    protected internal override void OnDestroyed()
    {
        var server = httpServer;
        if (server == null) return;
        if (server.AnsweredRequests > 0)
        {
            Log.Info("OstraWebServer: {0} requests answered, {1} on the main thread, {2:F1} us of main-thread time each",
                server.AnsweredRequests, server.AnsweredOnMainThread, MainThreadTimePerRequest.TotalMicroseconds);
        }
        server.Stop();
    }
}
