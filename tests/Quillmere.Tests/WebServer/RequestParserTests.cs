/*
 * Pins down HttpRequest.ParseFromStream with hand-written requests, including the lenient and
 * unusual results that callers may see. Most tests script a stream whose pieces stand for separate
 * reads, parse it and compare the parts, often flattened to one string by Wire.Flat. Three
 * outcomes are kept apart: a complete request is valid, one cut off by the end of the stream comes
 * back invalid with what was parsed, and a malformed one raises HttpParseException. The two
 * private streams at the end supply what a script cannot: a read that fails and a head that never
 * ends.
 */
using System.Text;

using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

public class RequestParserTests
{
    /// <summary>
    /// Each argument becomes one piece of the stream, so passing several strings tests a request
    /// that arrives in parts.
    /// </summary>
    private static HttpRequest Parse(params string[] pieces) => HttpRequest.ParseFromStream(new ScriptedStream(pieces));

    [Fact]
    public void ReadsACompleteGetRequest()
    {
        var request = Parse("GET /a%20b.html?x=1&y=two+words&x=3 HTTP/1.1\r\nAccept: */*\r\n\r\n");

        Assert.True(request.IsValid);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/a b.html", request.Url);
        Assert.Equal("HTTP/1.1", request.Version);
        // The repeated x is joined with ", " and keeps the place of its first appearance, ahead of
        // y.
        Assert.Equal("x=1, 3;y=two words", Wire.Flat(request.Args));
        Assert.Equal("Accept=*/*", Wire.Flat(request.Headers));
        Assert.Equal(0, request.BodySize);
        Assert.Empty(request.BodyData);
    }

    [Theory]
    [InlineData("/p?flag", "/p", "")]
    [InlineData("/p?a&b=1", "/p", "a&b=1")]
    [InlineData("/p?a=b=c", "/p", "a=b=c")]
    [InlineData("/p?a=&a=1", "/p", "a=, 1")]
    [InlineData("/p?a=1&b", "/p", "a=1")]
    [InlineData("/p?a=1&b&c=2", "/p", "a=1;b&c=2")]
    [InlineData("/p?x=1&x=2&x=3", "/p", "x=1, 2, 3")]
    [InlineData("/p?a=1?b=2", "/p", "a=1?b=2")]
    [InlineData("/p?=v", "/p", "=v")]
    [InlineData("/p?k%20ey=v%26al&%C3%A9=%E2%82%AC", "/p", "k ey=v&al;\u00E9=\u20AC")]
    [InlineData("/a+b/%2e%2e/x", "/a b/../x", "")]
    [InlineData("/caf\u00C3\u00A9", "/caf\u00C3\u00A9", "")]
    [InlineData("/caf\u00C3\u00A9%21", "/caf\u00E9!", "")]
    [InlineData("/?", "/", "")]
    public void SplitsTheTargetIntoPathAndArguments(string target, string url, string args)
    {
        var request = Parse($"GET {target} HTTP/1.1\r\n\r\n");

        Assert.True(request.IsValid);
        Assert.Equal(url, request.Url);
        Assert.Equal(args, Wire.Flat(request.Args));
    }

    /// <summary>
    /// A bare line feed ends a line as well, a stray carriage return inside it is dropped, and the
    /// version is everything after the second space. The method keeps its letter case.
    /// </summary>
    [Theory]
    [InlineData("get / HTTP/1.1\r\n\r\n", "get", "HTTP/1.1")]
    [InlineData("OPTIONS / HTTP/1.0\n\n", "OPTIONS", "HTTP/1.0")]
    [InlineData("GET / HT\rTP/1.1\r\n\r\n", "GET", "HTTP/1.1")]
    [InlineData("GET / HTTP/1.1 extra\r\n\r\n", "GET", "HTTP/1.1 extra")]
    public void KeepsMethodAndVersionAsSent(string raw, string method, string version)
    {
        var request = Parse(raw);

        Assert.True(request.IsValid);
        Assert.Equal(method, request.Method);
        Assert.Equal(version, request.Version);
    }

    /// <summary>
    /// The rows fit a split at the first space, with colons removed from the part before it: "A:B:
    /// c" gives the name "AB", and "A:  two" keeps its second space in the value. Names that differ
    /// in case stay separate headers, so "Cookie" beside "cookie" does not count as a repeat.
    /// </summary>
    [Theory]
    [InlineData("Accept: */*\r\n\r\n", "Accept=*/*")]
    [InlineData("A: 1\nB: 2\n\n", "A=1;B=2")]
    [InlineData("A:  two\r\n\r\n", "A= two")]
    [InlineData("A:B: c\r\n\r\n", "AB=c")]
    [InlineData("Host: x y:z\r\n\r\n", "Host=x y:z")]
    [InlineData("Empty: \r\n\r\n", "Empty=")]
    [InlineData("Cookie: a=1\r\ncookie: b=2\r\n\r\n", "Cookie=a=1;cookie=b=2")]
    // A line without a space ends the header block: what follows is never read as headers.
    [InlineData("A: 1\r\nX-Test:value\r\nB: 2\r\n\r\n", "A=1")]
    public void ReadsHeaderLines(string headerLines, string headers)
    {
        var request = Parse("GET / HTTP/1.1\r\n" + headerLines);

        Assert.True(request.IsValid);
        Assert.Equal(headers, Wire.Flat(request.Headers));
    }

    /// <summary>
    /// Rows give the pieces, the expected BodySize and the expected body. The length value may
    /// carry surrounding spaces and a plus sign, as in " +5 ".
    /// </summary>
    [Theory]
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Length: 0\r\n\r\n" }, 0, "")]
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Length: 5\r\n\r\nhello" }, 5, "hello")]
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Length: 5\r\n\r\n", "hello" }, 5, "hello")]
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Length: 5\r\n\r\nhe", "l", "lo" }, 5, "hello")]
    // The head in pieces, split inside the "Content-Length" name and before its line end.
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Le", "ngth: 5\r", "\n\r\nhel", "lo" }, 5, "hello")]
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Length:  +5 \r\n\r\nhello" }, 5, "hello")]
    // Body bytes after the declared length never arrive when the request is already complete.
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Length: 0\r\n\r\nignored" }, 0, "")]
    [InlineData(new[] { "GET / HTTP/1.1\r\n\r\nignored" }, 0, "")]
    // Only the exact header name declares a body.
    [InlineData(new[] { "POST / HTTP/1.1\r\ncontent-length: 5\r\n\r\nhello" }, 0, "")]
    // The early end of the header block starts the body right after that line.
    [InlineData(new[] { "POST / HTTP/1.1\r\nContent-Length: 2\r\nX-Test:value\r\n\r\n" }, 2, "\r\n")]
    public void AssemblesTheDeclaredBody(string[] pieces, int size, string body)
    {
        var stream = new ScriptedStream(pieces);
        var request = HttpRequest.ParseFromStream(stream);

        Assert.True(request.IsValid);
        Assert.Equal(size, request.BodySize);
        Assert.Equal(body, Wire.Text(request.BodyData));
        // One read per piece proves the parser stops as soon as the request is complete. On a live
        // connection a further read could wait for bytes the client has no reason to send.
        Assert.Equal(pieces.Length, stream.Reads);
    }

    [Fact]
    public void BodyTextIsUtf8BothWays()
    {
        byte[] raw = [.. Wire.Bytes("POST / HTTP/1.1\r\nContent-Length: 4\r\n\r\n"), 0xC3, 0xA9, 0xFF, 0x41];
        var request = HttpRequest.ParseFromStream(new ScriptedStream([raw]));

        Assert.Equal("\u00E9\uFFFDA", request.BodyText);
        // Setting the text must replace the bytes behind BodyData, here with the three-byte UTF-8
        // form of one character.
        request.BodyText = "\u20AC";
        Assert.Equal(new byte[] { 0xE2, 0x82, 0xAC }, request.BodyData);
    }

    [Fact]
    public void LargeBodiesAreAssembledAcrossManyReads()
    {
        // The odd 17 bytes keep the size from being a multiple of the 5000-byte pieces: 3,145,745
        // bytes make 629 full pieces and a last one of 745.
        var body = new byte[3 * 1024 * 1024 + 17];
        // Random content makes a lost, repeated or misplaced piece show up in the comparison,
        // which a constant fill would hide.
        new Random(7).NextBytes(body);
        var pieces = new List<byte[]> { Wire.Bytes($"PUT /big HTTP/1.1\r\nContent-Length: {body.Length}\r\n\r\n") };
        for (var at = 0; at < body.Length; at += 5000) pieces.Add(body[at..Math.Min(body.Length, at + 5000)]);

        var request = HttpRequest.ParseFromStream(new ScriptedStream(pieces));

        Assert.True(request.IsValid);
        Assert.Equal(body, request.BodyData);
    }

    /// <summary>
    /// Rows give the pieces, then the method and URL that must survive. A target cut off before its
    /// closing space is still reported, and empty input gives empty strings.
    /// </summary>
    public static TheoryData<string[], string, string> IncompleteRequests => new()
    {
        // End of stream inside the request line or the header block.
        { new[] { "GET /x" }, "GET", "/x" },
        { new[] { "GET /page.html HTTP/1.1\r\nHost: a\r\n" }, "GET", "/page.html" },
        { new[] { "" }, "", "" },
        // A head that came in pieces and then stopped.
        { new[] { "GET /page.html HTTP/1.1\r\nHo", "st: a\r\n" }, "GET", "/page.html" },
        // A body that stops short of its declared length.
        { new[] { "POST /f HTTP/1.1\r\nContent-Length: 10\r\n\r\nabc" }, "POST", "/f" },
    };

    [Theory]
    [MemberData(nameof(IncompleteRequests))]
    public void IncompleteRequestsComeBackInvalid(string[] pieces, string method, string url)
    {
        var stream = new ScriptedStream(pieces);
        var request = HttpRequest.ParseFromStream(stream);

        // Running out of input is reported through IsValid and not by an exception, unlike the
        // malformed requests in Errors.
        Assert.False(request.IsValid);
        Assert.Equal(method, request.Method);
        Assert.Equal(url, request.Url);
        // Reading stops at the end of the stream.
        Assert.True(stream.Reads <= pieces.Length + 1);
    }

    [Fact]
    public void ABodyThatStopsShortKeepsWhatArrived()
    {
        var request = Parse("POST /f HTTP/1.1\r\nContent-Length: 10\r\n\r\n", "abc");

        Assert.False(request.IsValid);
        // BodySize stays at the declared 10 while BodyData has just the 3 bytes received, so the
        // two agree only when the body is complete.
        Assert.Equal(10, request.BodySize);
        Assert.Equal("abc", Wire.Text(request.BodyData));
    }

    [Theory]
    // Wherever a read ends inside the head (a short read, a full buffer, just past one, inside the
    // header value or its line end), the parser reads on until the head is complete.
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(100)]
    [InlineData(8191)]
    [InlineData(8192)]
    [InlineData(8200)]
    [InlineData(9028)]
    [InlineData(9030)]
    public void AHeadSplitAnywhereIsReadWhole(int firstPiece)
    {
        // The head is 9031 bytes: 20 for the request line, 7 for the header name, 9000 of padding
        // and 4 for the line ends. A first piece of 9028 therefore ends between the header's
        // carriage return and line feed, and 9030 leaves just the final line feed for the next
        // read. Changing the path or the padding moves these points.
        var head = "GET /long HTTP/1.1\r\nX-Pad: " + new string('p', 9000) + "\r\n\r\n";
        var stream = new ScriptedStream(head[..firstPiece], head[firstPiece..]);

        var request = HttpRequest.ParseFromStream(stream);

        Assert.True(request.IsValid);
        Assert.Equal("/long", request.Url);
        Assert.Equal("HTTP/1.1", request.Version);
        Assert.Equal(new string('p', 9000), request.Headers["X-Pad"]);
    }

    [Fact]
    public void AHeaderBlockOfManyFullBuffersIsRead()
    {
        var head = new StringBuilder("GET /many HTTP/1.1\r\n");
        // The counter in the name keeps the headers distinct, as a repeated name can raise an
        // error.
        for (var i = 0; head.Length < 5 * (int)HttpRequest.BufferSize; i++) head.Append($"X-H{i}: {new string('v', 200)}\r\n");
        head.Append("\r\n");
        var bytes = Wire.Bytes(head.ToString());
        // Every piece but possibly the last is exactly one buffer long, so the parser has to go on
        // after several completely filled reads.
        var pieces = bytes.Chunk((int)HttpRequest.BufferSize).ToArray();

        var request = HttpRequest.ParseFromStream(new ScriptedStream(pieces));

        Assert.True(request.IsValid);
        Assert.Equal("/many", request.Url);
        // The first header was read long before the head was complete, so its value shows that
        // later reads did not overwrite earlier bytes.
        Assert.Equal(new string('v', 200), request.Headers["X-H0"]);
    }

    /// <summary>
    /// Rows give the pieces and a text the message must contain, which shows that the error arose
    /// for the intended reason. 2147483648 is one more than an int can hold. Surplus body bytes
    /// raise when the declared length is above zero, also when a later read brings them: "ab" and
    /// "cd" make 4 against 3. In the last row the early end of the headers leaves "\r\n" as a body
    /// of 2 against 1.
    /// </summary>
    public static TheoryData<string[], string> Errors => new()
    {
        { new[] { "GET / HTTP/1.1\r\nCookie: a=1\r\nCookie: b=2\r\n\r\n" }, "Cookie" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: abc\r\n\r\n" }, "abc" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: 5x\r\n\r\nhello" }, "5x" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: \r\n\r\n" }, "Content-Length" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: 0x10\r\n\r\n" }, "0x10" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: 2147483648\r\n\r\n" }, "2147483648" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: -1\r\n\r\n" }, "negative" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: 3\r\n\r\nabcd" }, "longer" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: 3\r\n\r\nab", "cd" }, "longer" },
        { new[] { "POST / HTTP/1.1\r\nContent-Length: 1\r\nX-Test:value\r\n\r\n" }, "longer" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void MalformedRequestsRaise(string[] pieces, string messagePart)
    {
        var error = Assert.Throws<HttpParseException>(() => HttpRequest.ParseFromStream(new ScriptedStream(pieces)));
        Assert.Contains(messagePart, error.Message);
    }

    [Fact]
    public void ReadFailuresPassThrough()
    {
        // Declares 9 body bytes but supplies 2, which forces another read, and that one fails.
        var stream = new FailingStream(Wire.Bytes("POST / HTTP/1.1\r\nContent-Length: 9\r\n\r\nab"));

        // Throws accepts this exact type, so the parser must neither wrap the failure in
        // HttpParseException nor turn it into an invalid request.
        Assert.Throws<IOException>(() => HttpRequest.ParseFromStream(stream));
    }

    [Fact]
    public void AnEndlessHeadIsCutOffInsteadOfFillingMemory()
    {
        var stream = new EndlessStream(Wire.Bytes("GET / HTTP/1.1\r\nX-Flood: "), (byte)'f');

        Assert.Throws<HttpParseException>(() => HttpRequest.ParseFromStream(stream));
        // The extra buffer allows for the read that crosses the limit.
        Assert.True(stream.BytesRead <= HttpRequest.MaxHeadBytes + HttpRequest.BufferSize);
    }

    [Fact]
    public void AHugeDeclaredLengthDoesNotAllocateUpFront()
    {
        // The length fits in an int, so it passes as a valid number, and only the way the body is
        // stored can keep memory low.
        var stream = new ScriptedStream("POST /x HTTP/1.1\r\nContent-Length: 2000000000\r\n\r\n0123456789");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var request = HttpRequest.ParseFromStream(stream);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(request.IsValid);
        Assert.Equal(2000000000, request.BodySize);
        Assert.Equal("0123456789", Wire.Text(request.BodyData));
        // 8 MiB leaves room for ordinary buffers yet is far below the 2,000,000,000 bytes
        // declared.
        Assert.True(allocated < 8 * 1024 * 1024, $"allocated {allocated} bytes");
    }

    /// <summary>
    /// Serves the given bytes, then throws where a MemoryStream would return 0, so the end of the
    /// data looks like a broken connection and not a normal close.
    /// </summary>
    private sealed class FailingStream(byte[] first) : MemoryStream(first)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = base.Read(buffer, offset, count);
            return n > 0 ? n : throw new IOException("connection reset");
        }
    }

    /// <summary>
    /// Sends the start bytes once and then the fill byte without end. No read of one or more bytes
    /// returns 0, so the parser itself has to stop.
    /// </summary>
    private sealed class EndlessStream(byte[] start, byte fill) : Stream
    {
        public long BytesRead { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Counts from the beginning of the stream, so the start bytes may span several
                // reads. With the 25-byte start used above, a first read of 100 bytes takes 25
                // from it and 75 of fill.
                var at = BytesRead + i;
                buffer[offset + i] = at < start.Length ? start[at] : fill;
            }
            // Moves on after the loop, because the loop adds its index to the old value.
            BytesRead += count;
            return count;
        }

        public override bool CanRead => true;

        /// <summary>
        /// Behaves like a network stream: a parser that asked for the length or tried to seek would
        /// fail with NotSupportedException.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
