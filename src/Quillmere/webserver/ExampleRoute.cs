using Quillmere.Platform.Core;

namespace Quillmere.WebServer;

/// <summary>Answers GET "/example" with a greeting page while it is live in a scene; main thread.</summary>
[OstraHttpServer]
public sealed class ExampleRoute : Component
{
    [OstraHttpRoute("/example", "GET")]
    public void RouteIndex(HttpRequest request, HttpResponse response) =>
        response.BodyText = "<html><body>Hello From Example!</body></html>";
}
