/*
 * Tests the web server over real loopback connections, from the bytes a client sends to the bytes
 * and the end of stream it gets back. Worker threads read and parse requests and put them in a
 * queue; Update, called by the test's thread as a frame would, drains the queue and runs the
 * handler there. Exchange sends a request and returns a task for the answer, so a test must call
 * Update itself or use Answer or PumpUntil, which drive it while waiting. Tests that depend on
 * order first wait for PendingRequests, which shows that parsing is done. The log is captured
 * where a failure or a parse can be seen only there.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

using Quillmere.Platform.Core;
using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

// Its tests look for the server's log lines, which do not say which server wrote them: beside other
// servers' tests, their lines would count too.
[Collection(EngineCollection.Name)]
public class HttpServerTests
{
    /// <summary>
    /// Replaces the changing Date header so that whole answers can be compared. The pattern demands
    /// the exact form, with a two-digit day and GMT, so a date written otherwise stays in the text
    /// and fails the comparison.
    /// </summary>
    private static string WithoutDate(string wire) =>
        Regex.Replace(wire, @"\nDate: [A-Z][a-z]{2}, \d{2} [A-Z][a-z]{2} \d{4} \d{2}:\d{2}:\d{2} GMT\n", "\nDate: <date>\n");

    /// <summary>
    /// Adds eight random hex digits, so a search through the log finds lines of this test's request
    /// and not those of another.
    /// </summary>
    private static string Unique(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public void AnswersARequestOnTheDrainingThreadAndClosesTheConnection()
    {
        using var log = Log.Capture();
        using var server = TestServer.Started();
        var path = "/" + Unique("hello");
        var drainingThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id 0, so a handler that never ran fails the comparison below.
        var handlerThread = 0;
        server.Handler = (request, response) =>
        {
            handlerThread = Environment.CurrentManagedThreadId;
            response.ContentType = "text/plain";
            response.ContentLength = 2;
            response.BodyText = request.Args["q"]!;
        };

        var answer = server.Answer(server.Exchange($"GET {path}?q=hi HTTP/1.1\r\nHost: x\r\n\r\n"));

        // The whole answer is compared, which fixes the order of the headers too. Its lines end in
        // a bare newline, although the request was sent with carriage returns.
        Assert.Equal(
            "HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\nContent-Type: text/plain\nContent-Length: 2\n\nhi",
            WithoutDate(answer));
        // The recorded URL is the path alone; the query has been split off into Args, from which
        // the handler took its text.
        Assert.Equal([path], server.Handled);
        Assert.Equal(drainingThread, handlerThread);
        Assert.True(log.Contains($"After HttpRequest.ParseFromStream, URL = {path}, method = GET"));
    }

    [Fact]
    public void PortZeroListensOnAFreeLoopbackPortAndLogsIt()
    {
        using var log = Log.Capture();
        using var server = TestServer.Started();
        var port = server.LocalPort;

        Assert.NotEqual(0, port);
        Assert.Equal($"127.0.0.1:{port}", server.GetLocalIPAddress());
        Assert.Equal($"localhost:{port}", server.GetLocalDomain());
        Assert.True(log.Contains($"OstraWebServer: Listening on http://127.0.0.1:{port}"));
        Assert.True(log.Contains($"OstraWebServer: REALLY listening on http://127.0.0.1:{port}"));
    }

    [Fact]
    public void ATakenPortIsLoggedAndAFreePortServesInstead()
    {
        using var log = Log.Capture();
        // A listener of the test's own holds a port chosen by the system, so the server is certain
        // to find it taken.
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        try
        {
            var taken = ((IPEndPoint)blocker.LocalEndpoint).Port;
            using var server = new TestServer(taken);
            server.Start();

            Assert.NotEqual(taken, server.LocalPort);
            Assert.NotEqual(0, server.LocalPort);
            // Two entries are expected: an error for the port that could not be opened, and a
            // warning that names it and the move to a free one.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("already in use"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning &&
                l.Text == $"OstraWebServer: port {taken} is in use, listening on a free port instead");
            // No handler is set here, and the test server then answers with ok.
            Assert.EndsWith("\n\nok", server.Answer(server.Exchange("GET / HTTP/1.1\r\n\r\n")));
        }
        finally
        {
            blocker.Stop();
        }
    }

    [Fact]
    public void RequestsQueuedBeforeAFrameAreAllAnsweredInThatFrameInArrivalOrder()
    {
        using var server = TestServer.Started();
        server.Handler = (request, response) => response.BodyText = request.Url;

        var first = server.Exchange("GET /first HTTP/1.1\r\n\r\n");
        // Several workers parse at once and could finish in either order, so the second request is
        // sent only when the first is in the queue.
        TestServer.WaitUntil(() => server.PendingRequests == 1);
        var second = server.Exchange("GET /second HTTP/1.1\r\n\r\n");
        TestServer.WaitUntil(() => server.PendingRequests == 2);

        // A single call has to answer both, as one frame would.
        server.Update();

        Assert.Equal(["/first", "/second"], server.Handled);
        Assert.Equal(0, server.PendingRequests);
        Assert.EndsWith("\n\n/first", TestServer.Text(first));
        Assert.EndsWith("\n\n/second", TestServer.Text(second));
    }

    /// <summary>
    /// One case throws from the handler itself; the other makes the header collection refuse a
    /// second Content-Type. Both happen after part of the answer has been set.
    /// </summary>
    [Theory]
    [InlineData("throw")]
    [InlineData("header-twice")]
    public void AFailingAnswerBecomesA500WithServerAndDateOnly(string fault)
    {
        using var log = Log.Capture();
        using var server = TestServer.Started();
        var path = "/" + Unique(fault);
        var message = Unique("boom");
        server.Handler = (request, response) =>
        {
            // Other paths get a normal answer, which the last request of the test uses to show
            // that the server still works.
            if (request.Url != path)
            {
                response.BodyText = "fine";
                return;
            }
            response.Headers.Add("X-Partial", "1");
            response.ContentType = "text/html";
            if (fault == "throw") throw new InvalidOperationException(message);
            // Setting ContentType has already entered this header, so adding it again throws.
            response.Headers.Add("Content-Type", "text/plain");
        };

        var answer = server.Answer(server.Exchange($"GET {path} HTTP/1.1\r\n\r\n"));

        // Comparing the whole text proves that X-Partial and the content type set before the
        // failure were discarded.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\nServer: HttpServer\nDate: <date>\n\n", WithoutDate(answer));
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // The first message is the test's own and is compared exactly. The second comes from the
        // refused header, so only its beginning and the header's name are checked.
        if (fault == "throw") Assert.Contains($"ProcessRequest exception: {message}", errors);
        else Assert.Contains(errors, e => e.StartsWith("ProcessRequest exception: ") && e.Contains("Content-Type"));
        Assert.Contains($"request url, method = {path}, GET", errors);
        Assert.EndsWith("\n\nfine", server.Answer(server.Exchange("GET /next HTTP/1.1\r\n\r\n")));
    }

    [Fact]
    public void AnAnswerThatCannotBeSentDoesNotStopTheDrain()
    {
        using var log = Log.Capture();
        using var server = TestServer.Started();
        server.Handler = (request, response) =>
        {
            if (request.Url == "/gone")
            {
                // As if the client had gone: neither the answer nor the 500 can be written.
                request.stream.Close();
                response.BodyText = "never sent";
                return;
            }
            response.BodyText = "after";
        };
        var gone = server.Exchange("GET /gone HTTP/1.1\r\n\r\n");
        // Waiting here puts /gone ahead of /after in the queue, so the failure comes first within
        // the same drain.
        TestServer.WaitUntil(() => server.PendingRequests == 1);
        var after = server.Exchange("GET /after HTTP/1.1\r\n\r\n");
        TestServer.WaitUntil(() => server.PendingRequests == 2);

        server.Update();

        Assert.Equal(["/gone", "/after"], server.Handled);
        // The stream was closed before anything was written, so the client reads an end of stream
        // and no bytes.
        Assert.Equal("", TestServer.Text(gone));
        Assert.EndsWith("\n\nafter", TestServer.Text(after));
        Assert.Contains("request url, method = /gone, GET", log.Texts);
        Assert.Contains(log.Texts, t => t.StartsWith("ProcessRequest could not send the 500 answer: "));
    }

    [Fact]
    public void WithoutIgnoreExceptionsTheErrorLeavesUpdateAndLaterRequestsWaitForTheNextFrame()
    {
        using var server = TestServer.Started(s => s.IgnoreExceptions = false);
        server.Handler = (request, response) =>
        {
            if (request.Url == "/bad") throw new InvalidOperationException("raised to the frame");
            response.BodyText = "later";
        };
        var bad = server.Exchange("GET /bad HTTP/1.1\r\n\r\n");
        TestServer.WaitUntil(() => server.PendingRequests == 1);
        var later = server.Exchange("GET /later HTTP/1.1\r\n\r\n");
        TestServer.WaitUntil(() => server.PendingRequests == 2);

        // The exception leaves Update in the middle of the drain: /bad has been taken from the
        // queue, while /later has not and needs another call.
        var error = Assert.Throws<InvalidOperationException>(server.Update);

        Assert.Equal("raised to the frame", error.Message);
        // The connection of the failed request is still closed, but without a 500, so its client
        // is not left waiting.
        Assert.Equal("", TestServer.Text(bad));
        Assert.Equal(1, server.PendingRequests);
        server.Update();
        Assert.EndsWith("\n\nlater", TestServer.Text(later));
    }

    [Fact]
    public void ARequestLineWithoutProtocolIsAnswered400WithoutTheHandler()
    {
        using var server = TestServer.Started();
        var client = server.Connect();
        client.GetStream().Write(Wire.Bytes("GET /no-protocol"));
        // Ends only the sending side: the server sees the end of the request instead of waiting
        // for more, and the answer can still come back.
        client.Client.Shutdown(SocketShutdown.Send);

        var answer = server.Answer(TestServer.ReadToEnd(client));

        Assert.Equal("HTTP/1.1 400 Bad Request\nServer: HttpServer\nDate: <date>\n\n", WithoutDate(answer));
        Assert.Empty(server.Handled);
    }

    /// <summary>
    /// The cases are a repeated header, a length that is not a number, and a body of three bytes
    /// where two were declared. The second argument is a part of the error text that tells them
    /// apart in the log.
    /// </summary>
    [Theory]
    [InlineData("GET / HTTP/1.1\r\nCookie: a\r\nCookie: b\r\n\r\n", "Cookie")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: lots\r\n\r\n", "lots")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 2\r\n\r\nabc", "longer")]
    public void MalformedRequestsAreDroppedWithoutAnAnswer(string raw, string messagePart)
    {
        using var log = Log.Capture();
        using var server = TestServer.Started();

        var answer = server.Answer(server.Exchange(raw));

        // Unlike a request line without a protocol, which gets a 400, these connections are closed
        // with nothing sent.
        Assert.Equal("", answer);
        Assert.Empty(server.Handled);
        // The worker logs the error after the connection has closed.
        TestServer.WaitUntil(() => log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(nameof(HttpParseException)) && l.Text.Contains(messagePart)));
    }

    [Fact]
    public void BodiesArriveWholeAcrossSeveralWrites()
    {
        using var server = TestServer.Started();
        var received = new List<byte[]>();
        server.Handler = (request, response) =>
        {
            received.Add(request.BodyData);
            response.BodyText = request.BodySize.ToString();
        };
        var large = new byte[256 * 1024];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(large);

        var client = server.Connect();
        var stream = client.GetStream();
        // Declares 11 bytes but sends only the 3 of "hel"; the 8 of "lo world" follow in a later
        // write, so the server has to keep reading until the declared length is reached.
        stream.Write(Wire.Bytes("POST /small HTTP/1.1\r\nContent-Length: 11\r\n\r\nhel"));
        stream.Flush();
        Thread.Sleep(20); // gives the server a chance to read the first part on its own
        stream.Write(Wire.Bytes("lo world"));
        var small = server.Answer(TestServer.ReadToEnd(client));
        // The 262144 random bytes travel through a string, which works only while Wire.Text and
        // Wire.Bytes turn each byte into one character and back.
        var big = server.Answer(server.Exchange($"POST /large HTTP/1.1\r\nContent-Length: {large.Length}\r\n\r\n" + Wire.Text(large)));

        Assert.EndsWith("\n\n11", small);
        Assert.EndsWith($"\n\n{large.Length}", big);
        Assert.Equal("hello world", Wire.Text(received[0]));
        Assert.Equal(large, received[1]);
    }

    /// <summary>
    /// Covers a small body, one of 1048576 bytes, and one sent without a Content-Length, where the
    /// end of the stream is the client's only sign that the body is complete.
    /// </summary>
    [Theory]
    [InlineData(1212, true)]
    [InlineData(1 << 20, true)]
    [InlineData(1212, false)]
    public void EveryAnswerIsFollowedByAnOrderlyEndOfStreamNotAReset(int bodySize, bool withLength)
    {
        using var server = TestServer.Started();
        var body = new byte[bodySize];
        new Random(bodySize).NextBytes(body);
        server.Handler = (_, response) =>
        {
            response.BodyData = body;
            if (withLength) response.ContentLength = body.Length;
        };
        using var client = server.Connect();
        client.GetStream().Write(Wire.Bytes("GET /page HTTP/1.1\r\nConnection: close\r\n\r\n"));

        // Read until the server ends the stream; a reset instead of the end fails the read with an error.
        var reading = Task.Run(() =>
        {
            var received = new MemoryStream();
            var buffer = new byte[65536];
            int n;
            while ((n = client.Client.Receive(buffer)) > 0) received.Write(buffer, 0, n);
            return received.ToArray();
        });
        // The client reads in a task because this thread has to keep calling Update; without that
        // the handler would not run and the read would not end.
        server.PumpUntil(() => reading.IsCompleted);

        var text = TestServer.Text(reading);
        var answer = Wire.Bytes(text);
        // The first empty line ends the head, and adding 2 steps over both newlines. The random
        // body may hold such a pair too, but it comes later. One character stands for one byte, so
        // the same index cuts the byte array.
        var bodyAt = text.IndexOf("\n\n", StringComparison.Ordinal) + 2;
        Assert.Equal(
            "HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\n" + (withLength ? $"Content-Length: {bodySize}\n" : "") + "\n",
            WithoutDate(text[..bodyAt]));
        Assert.Equal(body, answer[bodyAt..]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void RequestsParsedWhileADrainRunsAreAllAnsweredAfterIt(int drainMilliseconds)
    {
        // The parsed requests wait at the queue lock while the drain holds it: briefly (0 ms) or long
        // enough that the waiting workers stop yielding and block (50 ms).
        using var log = Log.Capture();
        using var server = TestServer.Started();
        // Filled by the handler, which runs inside Update on this same thread, so the list needs
        // no lock.
        var late = new List<Task<byte[]>>();
        server.Handler = (request, response) =>
        {
            response.BodyText = request.Url;
            if (request.Url != "/slow") return;
            for (var i = 0; i < 3; i++) late.Add(server.Exchange($"GET /late{i} HTTP/1.1\r\n\r\n"));
            // The handler stays in the drain until the log shows all three late requests parsed,
            // so they arrive at the queue while Update is still running.
            TestServer.WaitUntil(() => Enumerable.Range(0, 3).All(i =>
                log.Contains($"After HttpRequest.ParseFromStream, URL = /late{i}, method = GET")));
            Thread.Sleep(drainMilliseconds);
        };

        var slow = server.Exchange("GET /slow HTTP/1.1\r\n\r\n");
        TestServer.WaitUntil(() => server.PendingRequests == 1);
        server.Update();
        // The late requests were parsed during this Update but must not be answered by it; the
        // pumping that follows picks them up.
        Assert.Equal(["/slow"], server.Handled);
        server.PumpUntil(() => late.All(t => t.IsCompleted));

        Assert.EndsWith("\n\n/slow", TestServer.Text(slow));
        for (var i = 0; i < 3; i++) Assert.EndsWith($"\n\n/late{i}", TestServer.Text(late[i]));
        // The three late requests are parsed side by side and may be queued in any order, so they
        // are sorted before the comparison.
        Assert.Equal(["/late0", "/late1", "/late2"], server.Handled.Skip(1).Order());
    }

    [Fact]
    public void ThreeSilentClientsHoldTheParsingWorkersAndAFourthWaits()
    {
        // Timeouts of five minutes keep the silent connections from being dropped while the test
        // runs, so only the shutdown below can free a worker.
        using var server = TestServer.Started(s => s.ReadTimeout = s.HeadTimeout = TimeSpan.FromMinutes(5));
        var silent = Enumerable.Range(0, 3).Select(_ => server.Connect()).ToList();
        try
        {
            var fourth = server.Exchange("GET /fourth HTTP/1.1\r\n\r\n");

            // However long this runs, the fourth request may not be parsed while all three are held.
            var window = System.Diagnostics.Stopwatch.StartNew();
            // Update is called throughout, so a fourth request that had been parsed would be
            // answered and noticed, not merely left in the queue.
            while (window.ElapsedMilliseconds < 500)
            {
                server.Update();
                Thread.Sleep(5);
            }
            Assert.False(fourth.IsCompleted);
            Assert.Empty(server.Handled);

            // Ending one client's sending side completes its empty request, which frees a worker
            // for the fourth.
            silent[0].Client.Shutdown(SocketShutdown.Send);
            var freed = TestServer.ReadToEnd(silent[0]);
            var answer = server.Answer(fourth);

            Assert.EndsWith("\n\nok", answer);
            Assert.Equal(["/fourth"], server.Handled);
            server.PumpUntil(() => freed.IsCompleted);
            // The request that ended without a request line is answered with a 400, and the
            // handler does not see it.
            Assert.StartsWith("HTTP/1.1 400 Bad Request\n", TestServer.Text(freed));
        }
        finally
        {
            foreach (var client in silent) client.Dispose();
        }
    }

    [Fact]
    public void ASilentClientIsDroppedAfterTheReadTimeout()
    {
        using var log = Log.Capture();
        using var server = TestServer.Started(s => s.ReadTimeout = TimeSpan.FromMilliseconds(200));
        // Three clients occupy all the parsing workers, so the request at the end of the test can
        // be answered only if the timeout has freed at least one.
        var silents = Enumerable.Range(0, 3).Select(_ => TestServer.ReadToEnd(server.Connect())).ToList();

        TestServer.WaitUntil(() => silents.All(s => s.IsCompleted));
        // The worker closes the connection before its queue logs the failure, so the line may trail the close.
        TestServer.WaitUntil(() => log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(nameof(IOException))) >= 3);

        Assert.All(silents, s => Assert.Equal("", TestServer.Text(s)));
        Assert.EndsWith("\n\nok", server.Answer(server.Exchange("GET / HTTP/1.1\r\n\r\n")));
        Assert.Equal(["/"], server.Handled);
    }

    [Fact]
    public void StopClosesWaitingAndQueuedConnectionsAndTheListener()
    {
        using var log = Log.Capture();
        var server = TestServer.Started(s => s.ReadTimeout = s.HeadTimeout = TimeSpan.FromMinutes(5));
        var port = server.LocalPort;
        var silent = TestServer.ReadToEnd(server.Connect());
        var queued = server.Exchange("GET /queued HTTP/1.1\r\n\r\n");
        // The connections are now at two different stages: one is still being read by a worker,
        // the other is parsed and waits for a drain. Stop has to close both.
        TestServer.WaitUntil(() => server.PendingRequests == 1);

        server.Stop();

        TestServer.WaitUntil(() => silent.IsCompleted && queued.IsCompleted);
        Assert.Equal("", TestServer.Text(silent));
        // The queued request is dropped, not answered late, and its handler does not run.
        Assert.Equal("", TestServer.Text(queued));
        Assert.Empty(server.Handled);
        Assert.True(log.Contains("OstraWebServer: Stopped"));
        Assert.Equal("", server.GetLocalDomain());
        var late = new TcpClient();
        // The port was read before Stop; a refused connection there shows that the listener is
        // closed as well.
        Assert.Throws<SocketException>(() => late.Connect(IPAddress.Loopback, port));
        // A frame may still come after Stop, and this call passes as long as it does not throw.
        server.Update();
    }
}
