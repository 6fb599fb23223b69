using System.Net;
using System.Text.Json;

namespace Quillmere.Host;

/// <summary>What the school server said about a class code.</summary>
public enum ClassCheckResult
{
    Joined,
    NoSuchClass,
    Archived,
    Unreachable,
    InvalidAddress,
    /// <summary>The server answered, but not as a record server does.</summary>
    UnexpectedAnswer,
}

/// <summary>The outcome of one check: the result, the class's code and name on success, and a detail for the log.</summary>
public sealed record ClassCheckOutcome(ClassCheckResult Result, string Server, string Code, string? Name = null, string Detail = "");

/// <summary>
/// Asks a school's record server whether a class exists: GET SERVER/c/CODE/quillmere_db/class, answered
/// 200 with {"code","name"} for a class that takes students, 404 for no such class, 410 for an archived
/// one (a 404 without the server's {"error"} is some other web server). Sent on the thread pool with a short timeout (a wrong address must not keep a child waiting);
/// the task never throws. Start on any thread; read the outcome once the task has completed.
/// </summary>
public static class ClassCheck
{
    /// <summary>Longest wait for the server's answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(6);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = Timeout,
    })
    {
        Timeout = Timeout,
        MaxResponseContentBufferSize = 64 * 1024,
    };

    /// <summary>Checks <paramref name="code"/> on the server at <paramref name="server"/> (both as typed).</summary>
    public static Task<ClassCheckOutcome> Start(string server, string code)
    {
        var cleanServer = ClassAddress.Server(server);
        var cleanCode = ClassAddress.Code(code);
        if (cleanServer == null) return Task.FromResult(new ClassCheckOutcome(ClassCheckResult.InvalidAddress, server.Trim(), code.Trim()));
        // A code with other characters cannot name a class, and never goes into an address.
        if (cleanCode == null) return Task.FromResult(new ClassCheckOutcome(ClassCheckResult.NoSuchClass, cleanServer, code.Trim()));
        return Task.Run(() => AskAsync(cleanServer, cleanCode));
    }

    private static async Task<ClassCheckOutcome> AskAsync(string server, string code)
    {
        try
        {
            using var response = await Client.GetAsync(ClassAddress.CheckUrl(server, code)).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.StatusCode switch
            {
                HttpStatusCode.OK => Joined(server, code, body),
                // Any web server answers 404 for an address it does not know; the record server says why.
                HttpStatusCode.NotFound when HasError(body) => new ClassCheckOutcome(ClassCheckResult.NoSuchClass, server, code),
                HttpStatusCode.Gone => new ClassCheckOutcome(ClassCheckResult.Archived, server, code),
                _ => new ClassCheckOutcome(ClassCheckResult.UnexpectedAnswer, server, code, Detail: "HTTP " + (int)response.StatusCode),
            };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return new ClassCheckOutcome(ClassCheckResult.Unreachable, server, code, Detail: e.GetBaseException().Message);
        }
    }

    private static bool HasError(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static ClassCheckOutcome Joined(string server, string code, string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String && ClassAddress.Code(c.GetString()) == code
                && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                return new ClassCheckOutcome(ClassCheckResult.Joined, server, code, ClassAddress.Shorten(n.GetString()!.Trim(), 40));
        }
        catch (JsonException)
        {
            // Not the record server's answer: reported below.
        }
        return new ClassCheckOutcome(ClassCheckResult.UnexpectedAnswer, server, code, Detail: "HTTP 200 without the class");
    }
}
