using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Tests.Records;

/// <summary>One request as the test record script received it.</summary>
public sealed record ReceivedPost(string Method, string Path, string? ContentType, string Body)
{
    /// <summary>The form fields in the order they were sent, decoded independently of the game's encoder.</summary>
    public IReadOnlyList<(string Name, string Value)> Fields => Body.Length == 0
        ? Array.Empty<(string, string)>()
        : Body.Split('&').Select(pair =>
        {
            var eq = pair.IndexOf('=');
            return (WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..]));
        }).ToArray();

    public string? Field(string name) => Fields.Where(f => f.Name == name).Select(f => f.Value).FirstOrDefault();

    /// <summary>The record's own fields: all but its unique "record_id", which the queue adds last.</summary>
    public IReadOnlyList<(string Name, string Value)> RecordFields
    {
        get
        {
            var fields = Fields;
            Assert.Equal("record_id", fields[^1].Name);
            Assert.Matches("^[0-9a-f]{32}$", fields[^1].Value);
            return fields.SkipLast(1).ToArray();
        }
    }
}

/// <summary>
/// A real HTTP server on a loopback port that plays the remote record script: it keeps every request,
/// answers with the status the test's responder picks, and notes how many requests overlapped.
/// </summary>
public sealed class RecordScriptServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly List<ReceivedPost> received = new();
    private readonly Func<ReceivedPost, int, (int Status, string? Location)> respond;
    private readonly TimeSpan answerDelay;
    private readonly byte[] answerText;
    private int inProgress;
    private int maxInProgress;

    /// <param name="respond">Status (and redirect target) for a request, given it and its 0-based number.</param>
    /// <param name="answerText">The text of every answer.</param>
    public RecordScriptServer(Func<ReceivedPost, int, (int, string?)>? respond = null, TimeSpan answerDelay = default, int port = 0, string answerText = "ok")
    {
        this.respond = respond ?? ((_, _) => (200, null));
        this.answerDelay = answerDelay;
        this.answerText = Encoding.UTF8.GetBytes(answerText);
        Port = port == 0 ? FreePort() : port;
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string ScriptUrl => $"http://127.0.0.1:{Port}/quillmere_db/game_log_db_quillmere.php";

    public int MaxConcurrentRequests => Volatile.Read(ref maxInProgress);

    public IReadOnlyList<ReceivedPost> Received
    {
        get
        {
            lock (received) return received.ToArray();
        }
    }

    /// <summary>A loopback port that nothing listens on at the moment of the call.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (!listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var now = Interlocked.Increment(ref inProgress);
        int seen;
        do
        {
            seen = Volatile.Read(ref maxInProgress);
        }
        while (now > seen && Interlocked.CompareExchange(ref maxInProgress, now, seen) != seen);
        try
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.ASCII);
            var post = new ReceivedPost(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, await reader.ReadToEndAsync());
            int number;
            lock (received)
            {
                number = received.Count;
                received.Add(post);
            }
            if (answerDelay > TimeSpan.Zero) await Task.Delay(answerDelay);
            var (status, location) = respond(post, number);
            context.Response.StatusCode = status;
            if (location != null) context.Response.RedirectLocation = location;
            context.Response.ContentLength64 = answerText.Length;
            await context.Response.OutputStream.WriteAsync(answerText);
            context.Response.Close();
        }
        catch (Exception) when (!listener.IsListening)
        {
            // The test has finished with the server.
        }
        finally
        {
            Interlocked.Decrement(ref inProgress);
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
