using Quillmere.Platform.Core;

namespace Quillmere.WebServer;

/// <summary>Answers GET "/" with a greeting page while it is live in a scene; main thread.</summary>
[OstraHttpServer]
public sealed class IndexRoute : Component
{
    [OstraHttpRoute("/", "GET")]
    public void RouteIndex(HttpRequest request, HttpResponse response) =>
        response.BodyText = "<html><body>Hello From Ostra!</body></html>";
}
