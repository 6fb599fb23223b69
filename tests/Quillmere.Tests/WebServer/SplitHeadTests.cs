using System.Diagnostics;
using System.Net.Sockets;

namespace Quillmere.Tests.WebServer;

/// <summary>
/// A request head that reaches the server in more than one TCP segment, over real sockets: the server
/// waits for the rest within its head deadline, and no longer.
/// </summary>
public sealed class SplitHeadTests
{
    private static TestServer EchoServer(Action<TestServer>? configure = null)
    {
        var server = TestServer.Started(configure);
        server.Handler = (request, response) => response.BodyText =
            $"{request.Method} {request.Url} [{Wire.Flat(request.Args)}] [{Wire.Flat(request.Headers)}] [{request.BodyText}]";
        return server;
    }

    /// <summary>Sends <paramref name="first"/>, waits until the server has read it, then sends the rest.</summary>
    private static Task<byte[]> SendInTwo(TestServer server, string first, string rest)
    {
        var client = server.Connect();
        client.NoDelay = true;
        var stream = client.GetStream();
        stream.Write(Wire.Bytes(first));
        stream.Flush();
        LoopbackQueues.WaitUntilPeerHasRead(client);
        stream.Write(Wire.Bytes(rest));
        return TestServer.ReadToEnd(client);
    }

    [Fact]
    public void AHeadInTwoWritesWithAPauseIsAnsweredAsOneRequest()
    {
        using var server = EchoServer();

        var answer = server.Answer(SendInTwo(server,
            "GET /story/page.html?scene=2 HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/ht",
            "ml\r\nUser-Agent: web view\r\n\r\n"));

        Assert.StartsWith("HTTP/1.1 200 Ok\n", answer);
        Assert.EndsWith(
            "\n\nGET /story/page.html [scene=2] [Host=127.0.0.1;Accept=text/html;User-Agent=web view] []", answer);
        Assert.Equal(["/story/page.html"], server.Handled);
    }

    [Fact]
    public void ASmallRequestSplitAtAnyBytePositionGetsTheSameAnswer()
    {
        const string request = "POST /p?q=1 HTTP/1.1\r\nHost: h\r\nContent-Length: 2\r\n\r\nhi";
        using var server = EchoServer();
        var whole = server.Answer(server.Exchange(request));
        Assert.EndsWith("\n\nPOST /p [q=1] [Host=h;Content-Length=2] [hi]", whole);

        for (var at = 1; at < request.Length; at++)
        {
            var answer = server.Answer(SendInTwo(server, request[..at], request[at..]));

            Assert.True(StripDate(whole) == StripDate(answer), $"split after {at} bytes: {answer}");
        }
        Assert.Equal(request.Length, server.Handled.Count);
    }

    [Theory]
    // Half a head and then silence.
    [InlineData(false)]
    // A head that keeps trickling in and never ends.
    [InlineData(true)]
    public void AHeadThatNeverCompletesIsCutAtTheHeadDeadline(bool trickle)
    {
        var headTimeout = TimeSpan.FromMilliseconds(300);
        using var server = EchoServer(s =>
        {
            s.ReadTimeout = s.RequestTimeout = TimeSpan.FromSeconds(20);
            s.HeadTimeout = headTimeout;
        });
        var clock = Stopwatch.StartNew();
        using var client = server.Connect();
        var stream = client.GetStream();
        stream.Write(Wire.Bytes("GET /half HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "));

        var closed = false;
        var received = 0;
        while (!closed && clock.Elapsed < TestServer.Patience)
        {
            // Frames go on as in the game, so any answer the server had for the head would be sent.
            server.Update();
            try
            {
                if (trickle) stream.Write([(byte)'x']);
                if (client.Client.Poll(20_000, SelectMode.SelectRead))
                {
                    var n = client.Client.Receive(new byte[64]);
                    received += n;
                    closed = n == 0;
                }
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                closed = true;
            }
        }

        Assert.True(closed, "the connection was never cut");
        // No answer at all: a head that never came whole is not a request.
        Assert.Equal(0, received);
        Assert.True(clock.Elapsed >= headTimeout, $"cut after {clock.Elapsed}, before the head deadline");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"cut after {clock.Elapsed}, long past the head deadline");
        Assert.Empty(server.Handled);
    }

    private static string StripDate(string answer) =>
        string.Join('\n', answer.Split('\n').Where(l => !l.StartsWith("Date: ", StringComparison.Ordinal)));
}
