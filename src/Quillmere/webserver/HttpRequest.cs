using System.Text;

namespace Quillmere.WebServer;

/// <summary>
/// One HTTP request and its connection: read by <see cref="ParseFromStream"/> (the bytes are read by
/// <see cref="HttpRequestParser"/>) on a server worker thread, then handed unchanged to the main thread,
/// which answers it and closes <see cref="stream"/>. Owns its connection from the parse until
/// <see cref="Close"/>.
/// </summary>
public sealed class HttpRequest
{
    /// <summary>Size of the read buffer: the most one read takes.</summary>
    public const uint BufferSize = HttpRequestParser.BufferSize;

    /// <summary>Bodies up to this size get their array at once; larger ones grow as their bytes arrive.</summary>
    internal const int UpFrontBodyLimit = HttpRequestParser.UpFrontBodyLimit;

    /// <summary>Request line and header lines together may not exceed this many bytes.</summary>
    internal const int MaxHeadBytes = HttpRequestParser.MaxHeadBytes;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public HttpRequest(Stream stream)
    {
        this.stream = stream;
    }

    /// <summary>The method as sent, case kept; empty until read.</summary>
    public string Method { get; set; } = "";

    /// <summary>The path of the request target without the query, URL-decoded.</summary>
    public string Url { get; set; } = "";

    /// <summary>The protocol text of the request line, carriage returns removed.</summary>
    public string Version { get; set; } = "";

    /// <summary>Query arguments, decoded; a repeated key holds its values joined with ", ".</summary>
    public MyDictionary<string, string> Args { get; } = new();

    /// <summary>Header fields, names as sent.</summary>
    public MyDictionary<string, string> Headers { get; } = new();

    /// <summary>The declared "Content-Length"; 0 when there is none.</summary>
    public int BodySize { get; set; }

    /// <summary>
    /// The body: exactly <see cref="BodySize"/> bytes for a complete request, the bytes that arrived for
    /// one whose body stopped short, an empty array when there is none.
    /// </summary>
    public byte[] BodyData { get; set; } = [];

    /// <summary>True when the whole request, body included, was read.</summary>
    public bool IsValid { get; set; }

    /// <summary>Set when the request is refused before it is read whole (a body over the limit): the
    /// status the answer carries, whatever the routes would say.</summary>
    public HttpStatusCode? Refusal { get; internal set; }

    /// <summary>The connection's stream; closing it closes the connection.</summary>
    public Stream stream;

    /// <summary>The body as UTF-8 text (invalid sequences become U+FFFD); setting it replaces the body.</summary>
    public string BodyText
    {
        get => Utf8.GetString(BodyData);
        set => BodyData = Utf8.GetBytes(value);
    }

    public void Close() => stream?.Close();

    /// <summary>
    /// Reads one request from <paramref name="inputStream"/>, which the request then owns, until it is
    /// complete or the stream ends. A request cut off by the end of the stream comes back with
    /// <see cref="IsValid"/> false; the errors are those of
    /// <see cref="HttpRequestParser.Read"/>.
    /// </summary>
    public static HttpRequest ParseFromStream(Stream inputStream) => HttpRequestParser.Read(inputStream);
}
