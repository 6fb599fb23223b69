using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.WebServer;

/// <summary>What slow, idle, greedy or unlucky clients can do to the embedded server: none of it may stop the pages.</summary>
public sealed class ServerLimitsTests
{
    [Fact]
    public void QuietConnectionsAreDroppedAtTheHeadTimeoutSoAPageIsNotHeldUp()
    {
        using var server = TestServer.Started(s =>
        {
            // The two timeouts lie far apart so that the elapsed time tells which one ended a
            // connection: a client held for the 20 s read timeout would break the 15 s bound
            // below.
            s.ReadTimeout = TimeSpan.FromSeconds(20);
            s.HeadTimeout = TimeSpan.FromMilliseconds(300);
        });
        var clock = Stopwatch.StartNew();
        // ToList opens the six connections now, ahead of the page request. Left lazy, the query
        // would connect six new clients on each later enumeration.
        var quiet = Enumerable.Range(0, 6).Select(_ => TestServer.ReadToEnd(server.Connect())).ToList();
        var page = server.Exchange("GET /page HTTP/1.1\r\n\r\n");

        Assert.EndsWith("\n\nok", server.Answer(page));
        // WaitUntil does not call Update, so the drops have to happen without the main thread's
        // help.
        TestServer.WaitUntil(() => quiet.All(q => q.IsCompleted));

        // Six quiet clients on three workers: two head timeouts each, far below one read timeout.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"took {clock.Elapsed}");
        Assert.All(quiet, q => Assert.Equal("", TestServer.Text(q)));
    }

    [Fact]
    public void ATricklingBodyIsCutAtTheRequestTimeout()
    {
        using var server = TestServer.Started(s =>
        {
            // Both other timeouts outlast the 15 s loop, which leaves the 1 s request timeout as
            // the one that can cut the body in time.
            s.ReadTimeout = s.HeadTimeout = TimeSpan.FromSeconds(20);
            s.RequestTimeout = TimeSpan.FromSeconds(1);
        });
        using var client = server.Connect();
        var stream = client.GetStream();
        stream.Write(Wire.Bytes("POST /slow HTTP/1.1\r\nContent-Length: 1000\r\n\r\n"));
        var clock = Stopwatch.StartNew();
        var cut = false;
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            try
            {
                // One byte per round of up to 200 ms makes about 75 bytes in 15 s while the server
                // stays silent, so the promised 1000 are never reached.
                stream.Write([(byte)'x']);
                // Poll takes microseconds. A socket that is readable but yields 0 bytes has been
                // closed by the server, while bytes of an answer are read away and the loop goes
                // on.
                if (client.Client.Poll(200_000, SelectMode.SelectRead) && client.Client.Receive(new byte[16]) == 0)
                {
                    cut = true;
                    break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // Writing to or reading from a connection that was reset throws, which counts as a
                // cut just like an orderly close.
                cut = true;
                break;
            }
        }

        Assert.True(cut, "the trickle was never cut");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"cut after {clock.Elapsed}");
        Assert.Empty(server.Handled);
    }

    [Theory]
    [InlineData(1000, "200 Ok")]
    [InlineData(1001, "413 Payload Too Large")]
    [InlineData(600 * 1024 * 1024, "413 Payload Too Large")]
    public void BodiesOverTheLimitAreRefusedBeforeTheyAreRead(int declared, string status)
    {
        using var server = TestServer.Started(s => s.MaxBodyBytes = 1000);
        // Over the limit no body is sent at all, so the 413 can only come from the declared
        // length. A server that waited for 1001 bytes would leave the exchange hanging. Exactly
        // 1000 is still accepted.
        var body = declared <= 1000 ? new string('b', declared) : "";

        var answer = server.Answer(server.Exchange($"POST /upload HTTP/1.1\r\nContent-Length: {declared}\r\n\r\n{body}"));

        Assert.StartsWith("HTTP/1.1 " + status + "\n", answer);
        Assert.Equal(declared <= 1000 ? ["/upload"] : [], server.Handled);
    }

    [Fact]
    public void AHeadRequestGetsTheHeadOfTheAnswerWithoutItsBody()
    {
        using var server = TestServer.Started();
        // The handler does the same for both methods, so the body missing from the HEAD answer is
        // the server's doing. "twelve bytes" is 6 + 1 + 5 = 12 characters, matching the declared
        // length.
        server.Handler = (_, response) =>
        {
            response.BodyText = "twelve bytes";
            response.ContentLength = 12;
        };

        var head = server.Answer(server.Exchange("HEAD /page HTTP/1.1\r\n\r\n"));
        var get = server.Answer(server.Exchange("GET /page HTTP/1.1\r\n\r\n"));

        Assert.Contains("\nContent-Length: 12\n", head);
        Assert.EndsWith("\n\n", head);
        Assert.EndsWith("\n\ntwelve bytes", get);
    }

    [Fact]
    public async Task FailingAcceptsAreLoggedAndTheServerGoesOn()
    {
        // Out of file handles: the game's server in a process allowed few of them, flooded with connections.
        var content = Directory.CreateTempSubdirectory("qm-limits-");
        File.WriteAllText(Path.Combine(content.FullName, "index.html"), "<html>title page</html>");
        var start = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--nofile=110:110", "dotnet", typeof(Program).Assembly.Location, "--serve-only", "--port", "0", "--content", content.FullName })
            start.ArgumentList.Add(a);
        start.Environment["QUILLMERE_DATA_DIR"] = Directory.CreateTempSubdirectory("quillmere-data").FullName;
        using var app = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var port = new TaskCompletionSource<int>();
        void Read(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            output.Enqueue(e.Data);
            if (Regex.Match(e.Data, @"Listening on http://127\.0\.0\.1:(\d+)") is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value));
        }
        app.OutputDataReceived += Read;
        app.ErrorDataReceived += Read;
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            var listening = await port.Task.WaitAsync(TestServer.Patience);
            var flood = Enumerable.Range(0, 600).Select(_ => new TcpClient()).ToList();
            var connects = Task.WhenAll(flood.Select(c => c.ConnectAsync(System.Net.IPAddress.Loopback, listening)));
            await Task.WhenAny(connects, Task.Delay(TimeSpan.FromSeconds(20)));
            SpinWait.SpinUntil(() => output.Any(l => l.Contains("accepting a connection failed")), TestServer.Patience);
            foreach (var c in flood) c.Dispose();

            // Once the flood is gone the server must serve again: it may take it a while to work through
            // the connections it held and queued, longer on a machine busy with other work.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            string? page = null;
            var clock = Stopwatch.StartNew();
            while (page == null && clock.Elapsed < TimeSpan.FromSeconds(150))
            {
                try
                {
                    page = await http.GetStringAsync($"http://127.0.0.1:{listening}/index.html");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    await Task.Delay(500);
                }
            }

            Assert.Equal("<html>title page</html>", page);
            Assert.Contains(output, l => l.Contains("accepting a connection failed"));
        }
        finally
        {
            app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
            content.Delete(recursive: true);
        }
    }
}
