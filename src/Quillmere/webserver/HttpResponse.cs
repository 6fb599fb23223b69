using System.Buffers;
using System.Globalization;
using System.Text;

namespace Quillmere.WebServer;

/// <summary>
/// The answer under construction for one <see cref="HttpRequest"/>, and its wire form: status line, header
/// lines in insertion order, a blank line and the raw body, each line ended by a single line feed.
/// "Content-Length" comes only from <see cref="ContentLength"/>; without it the client reads the body until
/// the connection closes. Made, filled and sent on the main thread; <see cref="Send"/> is called once.
/// </summary>
public sealed class HttpResponse
{
    /// <summary>The value of the "Server" header.</summary>
    public const string ServerName = "HttpServer";

    // Bodies up to this size are copied behind the head and written with it.
    private const int SingleWriteLimit = 64 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Status code to status-line text; a code not listed has no text.</summary>
    internal static readonly MyDictionary<int, string> ResponseStatusStrings = new()
    {
        [200] = "200 Ok",
        [201] = "201 Created",
        [202] = "202 Accepted",
        [204] = "204 No Content",
        [301] = "301 Moved Permanently",
        [302] = "302 Redirection",
        [304] = "304 Not Modified",
        [400] = "400 Bad Request",
        [401] = "401 Unauthorized",
        [403] = "403 Forbidden",
        [404] = "404 Not Found",
        [413] = "413 Payload Too Large",
        [500] = "500 Internal Server Error",
        [501] = "501 Not Implemented",
        [502] = "502 Bad Gateway",
        [503] = "503 Service Unavailable",
    };

    private HttpResponse()
    {
    }

    public HttpStatusCode StatusCode { get; set; }

    /// <summary>Protocol text of the status line.</summary>
    public string Version { get; set; } = "HTTP/1.1";

    /// <summary>Media type; null or empty sends no "Content-Type" header.</summary>
    public string? ContentType { get; set; }

    /// <summary>Value of the "Content-Length" header; 0 sends none.</summary>
    public long ContentLength { get; set; }

    /// <summary>Header fields, sent in the order they were added, before "Content-Type" and "Content-Length".</summary>
    /// <remarks>Sized for the usual answer (Server, Date, three cross-origin headers, Content-Type,
    /// Content-Length), so it does not grow while being filled.</remarks>
    public MyDictionary<string, string> Headers { get; } = new(8);

    /// <summary>The body, written unchanged; null sends none.</summary>
    public byte[]? BodyData { get; set; }

    /// <summary>The body as UTF-8 text ("" when there is none); setting it leaves <see cref="ContentLength"/> alone.</summary>
    public string BodyText
    {
        get => BodyData == null ? "" : Utf8.GetString(BodyData);
        set => BodyData = Utf8.GetBytes(value);
    }

    /// <summary>A fresh answer: 200 for a valid request, 400 otherwise, with "Server" and "Date".</summary>
    public static HttpResponse CreateDefaultHttpResponse(HttpRequest httpRequest)
    {
        var response = new HttpResponse
        {
            StatusCode = httpRequest.IsValid ? HttpStatusCode.Ok : HttpStatusCode.BadRequest,
        };
        response.Headers.Add("Server", ServerName);
        response.Headers.Add("Date", DateText(DateTime.UtcNow));
        return response;
    }

    // The "Date" value changes once a second; formatted again only then. Swapped whole, so any thread may call.
    private static DateStamp date = new(-1, "");

    private static string DateText(DateTime now)
    {
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        var cached = date;
        if (cached.Second == second) return cached.Text;
        var text = now.ToString("r", CultureInfo.InvariantCulture);
        date = new DateStamp(second, text);
        return text;
    }

    private sealed record DateStamp(long Second, string Text);

    private static int MaxBytes(string text) => Utf8.GetMaxByteCount(text.Length);

    private static int Put(byte[] buffer, int at, string text) => at + Utf8.GetBytes(text, buffer.AsSpan(at));

    /// <summary>Makes this a 302 answer to <paramref name="target"/>; the body and other headers stay.</summary>
    public void Redirect(string target)
    {
        StatusCode = HttpStatusCode.Redirect;
        Headers["Location"] = target;
    }

    /// <summary>
    /// Adds "Content-Type" and "Content-Length" from their fields, writes head and body and flushes.
    /// Throws <see cref="ArgumentException"/> when a handler already added either header itself; write
    /// failures pass through. Does not close the stream.
    /// </summary>
    public void Send(Stream outputStream)
    {
        if (!string.IsNullOrEmpty(ContentType)) Headers.Add("Content-Type", ContentType);
        if (ContentLength != 0) Headers.Add("Content-Length", ContentLength.ToString(CultureInfo.InvariantCulture));

        var status = ResponseStatusStrings[(int)StatusCode] ?? "";
        // Room for the head at the longest its UTF-8 form can be, so the texts are encoded in one pass.
        var headRoom = MaxBytes(Version) + 1 + MaxBytes(status) + 2;
        foreach (var header in Headers) headRoom += MaxBytes(header.Key) + 2 + MaxBytes(header.Value ?? "") + 1;
        var small = BodyData != null && BodyData.Length <= SingleWriteLimit;

        // Head and a small body in one write: one send on a socket instead of two.
        var buffer = ArrayPool<byte>.Shared.Rent(headRoom + (small ? BodyData!.Length : 0));
        try
        {
            var at = Put(buffer, 0, Version);
            buffer[at++] = (byte)' ';
            at = Put(buffer, at, status);
            buffer[at++] = (byte)'\n';
            foreach (var header in Headers)
            {
                at = Put(buffer, at, header.Key);
                buffer[at++] = (byte)':';
                buffer[at++] = (byte)' ';
                at = Put(buffer, at, header.Value ?? "");
                buffer[at++] = (byte)'\n';
            }
            buffer[at++] = (byte)'\n';
            if (small)
            {
                BodyData.AsSpan().CopyTo(buffer.AsSpan(at));
                at += BodyData!.Length;
            }
            outputStream.Write(buffer, 0, at);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (!small && BodyData != null) outputStream.Write(BodyData);
        outputStream.Flush();
    }
}
