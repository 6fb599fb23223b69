using System.Buffers;
using System.Globalization;
using System.Text;

namespace Quillmere.WebServer;

/// <summary>
/// The request reader: a single pass over the bytes of one request, each byte taken as the character
/// with the same code, with no keep-alive, chunked bodies or header folding. A state machine over
/// <see cref="RequestParserState"/>; runs on the server's worker threads, one request per call.
/// </summary>
internal static class HttpRequestParser
{
    /// <summary>Size of the read buffer: the most one read takes.</summary>
    public const int BufferSize = 8192;

    /// <summary>Bodies up to this size get their array at once; larger ones grow as their bytes arrive.</summary>
    public const int UpFrontBodyLimit = 1 << 20;

    /// <summary>Request line and header lines together may not exceed this many bytes.</summary>
    public const int MaxHeadBytes = 1 << 20;

    /// <summary>
    /// Reads one request from <paramref name="inputStream"/>, reading until it is complete however the
    /// bytes are split across reads. A request cut off by the end of the stream comes back with
    /// <see cref="HttpRequest.IsValid"/> false. Throws <see cref="HttpParseException"/> for a repeated header name,
    /// a bad or negative "Content-Length", more body bytes than declared or an oversized head; read
    /// failures of the stream (<see cref="IOException"/>) and allocation failures pass through.
    /// </summary>
    /// <param name="maxBody">A declared body larger than this is not read: the request comes back with
    /// <see cref="HttpRequest.Refusal"/> 413.</param>
    /// <param name="headRead">Called once the request line and headers are in.</param>
    public static HttpRequest Read(Stream inputStream, int maxBody = int.MaxValue, Action? headRead = null)
    {
        // Pooled: a fresh buffer per connection was most of the garbage the server makes.
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            return Parse(inputStream, buffer, maxBody, headRead);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static HttpRequest Parse(Stream inputStream, byte[] buffer, int maxBody, Action? headRead)
    {
        var request = new HttpRequest(inputStream);
        var state = RequestParserState.Method;
        var method = new StringBuilder();
        var url = new StringBuilder();
        var version = new StringBuilder();
        var key = new StringBuilder();
        var value = new StringBuilder();
        var urlDone = false;
        byte[]? body = null;
        var bodyOffset = 0;
        long headBytes = 0;

        void FinishUrl()
        {
            request.Url = HttpUtility.UrlDecode(url.ToString())!;
            urlDone = true;
        }

        void StoreArgument()
        {
            var k = HttpUtility.UrlDecode(key.ToString())!;
            var v = HttpUtility.UrlDecode(value.ToString())!;
            request.Args[k] = request.Args.TryGetValue(k, out var old) ? old + ", " + v : v;
        }

        void EndOfHeaders()
        {
            if (!request.Headers.TryGetValue("Content-Length", out var declared))
            {
                headRead?.Invoke();
                state = RequestParserState.Ok;
                return;
            }
            if (!int.TryParse(declared,
                    NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var size))
                throw new HttpParseException($"Content-Length '{declared}' is not a 32-bit integer.");
            if (size < 0) throw new HttpParseException($"Content-Length {size} is negative.");
            request.BodySize = size;
            headRead?.Invoke();
            if (size > maxBody)
            {
                request.Refusal = HttpStatusCode.PayloadTooLarge;
                state = RequestParserState.Refused;
                return;
            }
            // A declared size is only a claim: very large bodies get memory as their bytes actually come.
            body = new byte[Math.Min(size, UpFrontBodyLimit)];
            state = size == 0 ? RequestParserState.Ok : RequestParserState.Body;
        }

        void AddHeader()
        {
            var name = key.ToString();
            if (!request.Headers.TryAdd(name, value.ToString()))
                throw new HttpParseException($"Header field '{name}' occurs twice.");
        }

        while (true)
        {
            var n = inputStream.Read(buffer, 0, BufferSize);
            if (n == 0) break;

            var i = 0;
            for (; i < n && state < RequestParserState.Body; i++)
            {
                var c = (char)buffer[i];
                switch (state)
                {
                    case RequestParserState.Method:
                        if (c == ' ') state = RequestParserState.Url;
                        else method.Append(c);
                        break;
                    case RequestParserState.Url:
                        if (c == ' ')
                        {
                            FinishUrl();
                            state = RequestParserState.Version;
                        }
                        else if (c == '?')
                        {
                            key.Clear();
                            state = RequestParserState.Urlparm;
                        }
                        else
                        {
                            url.Append(c);
                        }
                        break;
                    case RequestParserState.Urlparm:
                        if (c == '=')
                        {
                            value.Clear();
                            state = RequestParserState.Urlvalue;
                        }
                        else if (c == ' ')
                        {
                            FinishUrl();
                            state = RequestParserState.Version;
                        }
                        else
                        {
                            key.Append(c);
                        }
                        break;
                    case RequestParserState.Urlvalue:
                        if (c == '&')
                        {
                            StoreArgument();
                            key.Clear();
                            state = RequestParserState.Urlparm;
                        }
                        else if (c == ' ')
                        {
                            StoreArgument();
                            FinishUrl();
                            state = RequestParserState.Version;
                        }
                        else
                        {
                            value.Append(c);
                        }
                        break;
                    case RequestParserState.Version:
                        if (c == '\n')
                        {
                            key.Clear();
                            state = RequestParserState.Headerkey;
                        }
                        else if (c != '\r')
                        {
                            version.Append(c);
                        }
                        break;
                    case RequestParserState.Headerkey:
                        if (c == '\n')
                        {
                            EndOfHeaders();
                        }
                        else if (c == ' ')
                        {
                            value.Clear();
                            state = RequestParserState.Headervalue;
                        }
                        else if (c != '\r' && c != ':')
                        {
                            key.Append(c);
                        }
                        break;
                    case RequestParserState.Headervalue:
                        if (c == '\n')
                        {
                            AddHeader();
                            key.Clear();
                            state = RequestParserState.Headerkey;
                        }
                        else if (c != '\r')
                        {
                            value.Append(c);
                        }
                        break;
                }
            }

            headBytes += i;
            if (state < RequestParserState.Body && headBytes > MaxHeadBytes)
                throw new HttpParseException($"Request head is longer than {MaxHeadBytes} bytes.");

            if (state == RequestParserState.Body && i < n)
            {
                var count = n - i;
                if ((long)bodyOffset + count > request.BodySize)
                    throw new HttpParseException(
                        $"Request body is longer than its Content-Length of {request.BodySize} bytes.");
                body = EnsureCapacity(body!, bodyOffset + count, request.BodySize);
                Buffer.BlockCopy(buffer, i, body, bodyOffset, count);
                bodyOffset += count;
                if (bodyOffset == request.BodySize) state = RequestParserState.Ok;
            }

            // A read ends wherever its segment ended, which may be inside the head: the rest is still
            // coming, so reading goes on until the request is complete or the client closes. How long a
            // client may take is the stream's business (the server's head and request deadlines).
            if (state is RequestParserState.Ok or RequestParserState.Refused) break;
        }

        request.Method = method.ToString();
        request.Version = version.ToString();
        if (!urlDone) request.Url = url.ToString();
        if (body != null)
        {
            if (body.Length != bodyOffset && state != RequestParserState.Ok) Array.Resize(ref body, bodyOffset);
            request.BodyData = body;
        }
        request.IsValid = state == RequestParserState.Ok;
        return request;
    }

    private static byte[] EnsureCapacity(byte[] body, int needed, int limit)
    {
        if (needed <= body.Length) return body;
        var grown = Math.Max(needed, Math.Max(body.Length * 2L, 64 * 1024));
        var larger = new byte[Math.Min(grown, limit)];
        Buffer.BlockCopy(body, 0, larger, 0, body.Length);
        return larger;
    }
}
