namespace Quillmere.WebServer;

/// <summary>
/// Raised by <see cref="HttpRequest.ParseFromStream"/> for a request that must be dropped without an
/// answer: a repeated header name, a bad "Content-Length", more body than declared, an oversized head.
/// </summary>
public sealed class HttpParseException : Exception
{
    public HttpParseException(string message)
        : base(message)
    {
    }

    public HttpParseException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
