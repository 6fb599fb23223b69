using System.Reflection;

using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.WebServer;

namespace OstraWebServer;

public sealed partial class OstraWebServer
{
    /// <summary>
    /// The app's web server: answers preflight requests, then the first matching route of a live marked
    /// component, and otherwise serves the file of the request path from <see cref="App.Assets"/> with a
    /// media type from a fixed table. Cross-origin headers go on every answer when enabled. Routes are
    /// answered on the main thread, inside the drain of <see cref="HttpServer.Update"/>. A request that
    /// no route declared in the loaded code could take (a preflight, a file, an invalid request) cannot
    /// reach a component either, so the worker that parsed it answers it at once: a page and the files it
    /// asks for do not wait a frame each.
    /// </summary>
    public sealed class OstraHttpServer : HttpServer
    {
        private const string DefaultMediaType = "application/octet-stream";

        private static readonly (string Name, string Value)[] CorsHeaders =
        [
            ("Access-Control-Allow-Origin", "*"),
            ("Access-Control-Allow-Methods", "GET, POST, PATCH, PUT, DELETE, OPTIONS"),
            ("Access-Control-Allow-Headers", "Origin, Content-Type, X-Auth-Token"),
        ];

        // Serialises this server's use of the packed-asset reader; taken inside the request-queue lock.
        private readonly object streamingassetsLock = new();

        // Small files asked for again are served from memory after one status check.
        private readonly AssetFileCache fileCache = new();

        /// <param name="port">Port to listen on; 0 picks a free one.</param>
        /// <param name="EnableCORS">Whether every answer carries the cross-origin headers.</param>
        /// <param name="path">Content folder named in <see cref="DocumentRoot"/>; empty for none.</param>
        public OstraHttpServer(int port, bool EnableCORS, string path)
            : base(port)
        {
            var root = RootLocation(App.Assets);
            if (string.IsNullOrEmpty(path))
            {
                DocumentRoot = root;
                RelativeRoot = "";
            }
            else
            {
                DocumentRoot = root + "/" + path;
                RelativeRoot = "/" + path;
            }
            this.EnableCORS = EnableCORS;
            Log.Info("DocuemntRoot = {0}", DocumentRoot);
            mimeMmappings = LoadMimeMappings();
            // The route declarations are read once, off the main thread, before the first request comes.
            Task.Run(RouteTable.Prepare);
        }

        /// <summary>Where the packed assets come from, plus the configured folder; for the log only.</summary>
        public string DocumentRoot { get; }

        /// <summary>"/" and the configured folder, or empty; files are always looked up from the assets' root.</summary>
        public string RelativeRoot { get; }

        /// <summary>Lower-case file extension, dot included, to media type.</summary>
        public readonly MyDictionary<string, string> mimeMmappings;

        /// <summary>Whether every answer carries the cross-origin headers.</summary>
        public bool EnableCORS;

        /// <summary>A new copy of the media-type table.</summary>
        public static MyDictionary<string, string> LoadMimeMappings() => new()
        {
            [".html"] = "text/html",
            [".js"] = "application/x-javascript",
            [".css"] = "text/css",
            [".png"] = "image/png",
            [".gif"] = "image/gif",
            [".jpeg"] = "image/jpeg",
            [".jpg"] = "image/jpeg",
            [".tif"] = "image/tiff",
            [".tiff"] = "image/tiff",
            [".svg"] = "image/svg+xml",
        };

        public override void HandleRequest(HttpRequest request, HttpResponse response) => HandleHttpRequest(request, response);

        /// <summary>
        /// Fills the answer of a valid request. An error from a handler or the asset reader, or a
        /// cross-origin header a handler already added, leaves here and is answered 500 by the drain.
        /// </summary>
        public void HandleHttpRequest(HttpRequest request, HttpResponse response) => Answer(request, response, searchRoutes: true);

        protected override bool AnswersOnWorker(HttpRequest request) =>
            request.Refusal != null || !request.IsValid || request.Method == "OPTIONS" || !RouteTable.AnyDeclaredMatch(request.Url, request.Method);

        // No route could take it (see AnswersOnWorker), so the answer is the one the main thread would give.
        protected override void HandleRequestOnWorker(HttpRequest request, HttpResponse response) => Answer(request, response, searchRoutes: false);

        private void Answer(HttpRequest request, HttpResponse response, bool searchRoutes)
        {
            if (request.Method == "OPTIONS")
            {
                response.StatusCode = HttpStatusCode.Ok;
            }
            else
            {
                var handled = searchRoutes && DispatchRequestHandlerForRoute(request.Url, request.Method, request, response);
                // Whole texts: no boxing or formatting per request on the main thread.
                Log.Info(handled ? "httprequest handled = True" : "httprequest handled = False");
                if (!handled)
                {
                    lock (streamingassetsLock) ServeFile(request.Url, response);
                }
            }

            if (!EnableCORS) return;
            foreach (var (name, value) in CorsHeaders) response.Headers.Add(name, value);
        }

        /// <summary>
        /// Runs the first handler, among the live components of the current engine in its order, whose
        /// route and verb match; true when one ran. Searched anew for every request.
        /// </summary>
        public bool DispatchRequestHandlerForRoute(string route, string verb, HttpRequest request, HttpResponse response)
        {
            var engine = Engine.Current;
            if (engine == null) return false;
            if (route.EndsWith('/')) route = route[..^1];
            // Upper-cased only when a handler's verb and prefix length leave a match possible; most
            // requests are for files and never need it. Upper-casing keeps the length of the text.
            string? upperRoute = null;

            // Index loops: a handler may add or remove objects, and the search ends right after it runs.
            var objects = engine.Objects;
            for (var i = 0; i < objects.Count; i++)
            {
                var sceneObject = objects[i];
                if (!sceneObject.ActiveInHierarchy) continue;
                var components = sceneObject.Components;
                for (var j = 0; j < components.Count; j++)
                {
                    var component = components[j];
                    if (!component.IsActiveAndEnabled) continue;
                    var routes = RouteTable.For(component.GetType());
                    if (routes == null) continue;
                    foreach (var candidate in routes)
                    {
                        if (!candidate.CouldMatch(route.Length, verb)) continue;
                        upperRoute ??= route.ToUpperInvariant();
                        if (!candidate.Matches(upperRoute, verb)) continue;
                        Invoke(candidate, component, route, request, response);
                        return true;
                    }
                }
            }
            return false;
        }

        private static void Invoke(RouteMethod handler, Component component, string route, HttpRequest request, HttpResponse response)
        {
            object?[] arguments;
            if (handler.TakesMap)
            {
                var map = new MyDictionary<string, string>();
                if (handler.IsWildcard) map["*"] = route.Length > handler.WildcardAt ? route[handler.WildcardAt..] : "";
                arguments = [request, response, map];
            }
            else
            {
                arguments = [request, response];
            }
            var target = handler.Method.IsStatic ? null : component;
            // Unwrapped, so the 500 log line names the handler's own error.
            handler.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }

        private void ServeFile(string path, HttpResponse response)
        {
            response.StatusCode = HttpStatusCode.NotFound;
            var assets = App.Assets;
            if (assets == null || HasParentSegment(path)) return;
            byte[] bytes;
            try
            {
                // One lookup instead of an existence check and a read: the path is resolved once.
                bytes = fileCache.ReadBytes(assets, path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return;
            }
            response.BodyData = bytes;
            response.ContentLength = bytes.Length;
            response.ContentType = MediaType(path);
            response.StatusCode = HttpStatusCode.Ok;
        }

        // The path arrives decoded once by the parser and is never decoded again, so an encoded ".." is
        // caught here as it stands; backslashes count as separators too.
        private static bool HasParentSegment(string path)
        {
            var rest = path.AsSpan();
            while (true)
            {
                var end = rest.IndexOfAny('/', '\\');
                if ((end < 0 ? rest : rest[..end]) is "..") return true;
                if (end < 0) return false;
                rest = rest[(end + 1)..];
            }
        }

        // The extension is the text from the last '.' of the last path segment on; a name without one
        // looks up "" like any unknown extension.
        private string MediaType(string path)
        {
            var dot = path.LastIndexOf('.');
            var extension = dot < 0 || dot < path.LastIndexOf('/') ? "" : path[dot..].ToLowerInvariant();
            return mimeMmappings[extension] ?? DefaultMediaType;
        }

        private static string RootLocation(IPackedAssets? assets) => assets switch
        {
            null => "",
            DirectoryAssets directory => directory.Root,
            ZipAssets zip => zip.ZipPath,
            _ => assets.Describe,
        };
    }
}
