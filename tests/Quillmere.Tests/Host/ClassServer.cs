using System.Net;
using System.Text;

using Quillmere.Tests.Records;

namespace Quillmere.Tests.Host;

/// <summary>
/// A real HTTP server on a loopback port that answers as a school's record server does for classes:
/// GET /c/CODE/quillmere_db/class is 200 {"code","name"} for a class it has, 410 for an archived one,
/// 404 {"error":"no such class"} otherwise (the code read without regard to case); every POST is kept
/// with its path and answered 200, so the records a game sends to a class's address can be read back.
/// </summary>
public sealed class ClassServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, (string Name, bool Archived)> classes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<ReceivedPost> posts = new();

    public ClassServer()
    {
        Port = RecordScriptServer.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The server's base address as a student would be told it: "127.0.0.1:PORT".</summary>
    public string Address => $"127.0.0.1:{Port}";

    public void AddClass(string code, string name, bool archived = false)
    {
        lock (classes) classes[code] = (name, archived);
    }

    public IReadOnlyList<ReceivedPost> Posts
    {
        get
        {
            lock (posts) return posts.ToList();
        }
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
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                Answer(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
                // The game gave up on the request.
            }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var path = request.Url!.AbsolutePath;
        var status = 200;
        var body = "";
        if (request.HttpMethod == "POST")
        {
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var form = reader.ReadToEnd();
            lock (posts) posts.Add(new ReceivedPost("POST", path, request.ContentType, form));
        }
        else if (path.Split('/') is ["", "c", var code, "quillmere_db", "class"])
        {
            (string Name, bool Archived) found;
            bool known;
            lock (classes) known = classes.TryGetValue(code, out found);
            (status, body) = !known ? (404, """{"error":"no such class"}""")
                : found.Archived ? (410, """{"error":"class archived"}""")
                : (200, System.Text.Json.JsonSerializer.Serialize(new { code = code.ToUpperInvariant(), name = found.Name }));
        }
        else
        {
            status = 404;
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        context.Response.OutputStream.Write(bytes);
        context.Response.Close();
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
