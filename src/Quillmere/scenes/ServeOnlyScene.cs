using System.Diagnostics;

using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.WebServer;

using WebServerVantri;

namespace Quillmere.Scenes;

/// <summary>
/// The scene "ServeOnly": only the embedded web server, with its routes, so the pages can be previewed
/// in any browser. <see cref="Configure"/> is called on the main thread before the scene loads; a build
/// without it serves the "www" directory of the working directory or of the program, if there is one.
/// </summary>
public static class ServeOnly
{
    /// <summary>The port the server asks for; 0 picks a free one.</summary>
    public static int Port { get; set; } = 8000;

    /// <summary>Takes the port (when given) and opens the content directory (or the default "www") as <see cref="App.Assets"/>.</summary>
    public static void Configure(int? port, string? contentDirectory)
    {
        if (port != null) Port = port.Value;
        App.Assets = OpenContent(contentDirectory);
    }

    public static void Build(SceneContext context)
    {
        App.Assets ??= OpenContent(null);

        EmbeddedServerObject.Build(Port);

        var routes = new SceneObject("Routes");
        routes.AddComponent<IndexRoute>();
        routes.AddComponent<ExampleRoute>();
    }

    /// <summary>
    /// The frame loop of serve-only mode, on the calling (main) thread: a frame runs as soon as a request
    /// is waiting and at the latest every 1/60 s, with the real time since the last frame as its frame
    /// time, so answers do not wait for a paced frame. Ends like the headless loop: after
    /// <paramref name="maxFrames"/> frames, when the engine is asked to quit, or when <paramref name="stop"/>
    /// is cancelled.
    /// </summary>
    public static void Run(Engine engine, int? maxFrames, CancellationToken stop = default)
    {
        var frameTime = TimeSpan.FromSeconds(HeadlessLoop.FrameTime);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var frames = 0;
        while (!engine.QuitRequested && !stop.IsCancellationRequested && (maxFrames == null || frames < maxFrames))
        {
            var now = clock.Elapsed;
            engine.Step((float)(now - last).TotalSeconds);
            last = now;
            frames++;
            var rest = frameTime - (clock.Elapsed - now);
            if (rest <= TimeSpan.Zero) continue;
            var server = OstraVantriWebServer.ostraVantriWebServer?.ostraWebServer?.httpServer;
            if (server != null) server.WaitForRequest(rest);
            else Thread.Sleep(rest);
        }
    }

    /// <summary>The given directory or archive, else the first "www" directory found; null (with a warning) when there is none.</summary>
    public static IPackedAssets? OpenContent(string? contentDirectory)
    {
        string[] candidates = contentDirectory != null
            ? [contentDirectory]
            : [Path.Combine(Environment.CurrentDirectory, "www"), Path.Combine(AppContext.BaseDirectory, "www")];
        foreach (var candidate in candidates)
        {
            if (!Directory.Exists(candidate) && !File.Exists(candidate)) continue;
            try
            {
                var assets = PackedAssets.Open(candidate);
                Log.Info("ServeOnly: serving {0}", assets.Describe);
                return assets;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("ServeOnly: cannot open {0}: {1}", candidate, e.Message);
            }
        }
        Log.Warning("ServeOnly: no web content found, every file answers 404");
        return null;
    }
}
