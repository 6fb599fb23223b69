using System.Net;
using System.Net.Http.Headers;

namespace Quillmere.Records;

/// <summary>
/// One attempt to post a record form: started on the main thread, sent on the thread pool, polled by
/// the queue through <see cref="IsCompleted"/>; <see cref="Outcome"/> is read once it has completed.
/// Never throws: a bad address, a network failure or an HTTP error all end as a failed outcome.
/// </summary>
internal sealed class RecordPost
{
    /// <summary>Longest wait for an answer; a record server that hangs must not hold the queue for long.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout,
    };

    private readonly Task<PostOutcome> sending;

    private RecordPost(Task<PostOutcome> sending) => this.sending = sending;

    public bool IsCompleted => sending.IsCompleted;

    public PostOutcome Outcome => sending.IsCompletedSuccessfully
        ? sending.Result
        : PostOutcome.Failed(sending.Exception?.GetBaseException().Message ?? "request did not complete", false);

    /// <summary>Builds the form from <paramref name="fields"/> and starts posting it to <paramref name="address"/>.</summary>
    public static RecordPost Start(string address, IReadOnlyList<DatabaseAccess.FormField> fields)
    {
        if (!TryParseAddress(address, out var uri))
            return new RecordPost(Task.FromResult(PostOutcome.Failed("not an http or https address", false)));
        var body = FormEncoding.Encode(fields);
        return new RecordPost(Task.Run(() => SendAsync(uri, body)));
    }

    /// <summary>The address as it may appear in the log: any user name and password are left out.</summary>
    public static string DisplayAddress(string? address)
    {
        if (address == null) return "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0) return address;
        return new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString();
    }

    public static bool TryParseAddress(string? address, out Uri uri)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    private static async Task<PostOutcome> SendAsync(Uri uri, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var status = $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
            // A 301/302/303 turns the post into a GET on the way: the form never arrives.
            if (response.RequestMessage?.Method != HttpMethod.Post)
                return PostOutcome.Failed(status + " (the redirect dropped the form)", false);
            // A redirect left unfollowed (e.g. from https to http) did not deliver the form either.
            if (code >= 300)
                return PostOutcome.Failed(status, code is 408 or 429 or 503);
            return PostOutcome.Success(code);
        }
        catch (HttpRequestException e)
        {
            return PostOutcome.Failed(e.Message, true);
        }
        catch (TaskCanceledException)
        {
            return PostOutcome.Failed("no answer within " + Timeout.TotalSeconds + " seconds", true);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or WebException)
        {
            return PostOutcome.Failed(e.Message, false);
        }
    }
}

/// <summary>How one post ended: the status code of an accepted post, or the error text of a failed one.
/// <see cref="Unreachable"/> marks a failure the server did not decide on (no answer, or "try later").</summary>
internal readonly record struct PostOutcome(bool Succeeded, int StatusCode, string Error, bool Unreachable)
{
    public static PostOutcome Success(int statusCode) => new(true, statusCode, "", false);

    public static PostOutcome Failed(string error, bool unreachable) => new(false, 0, error, unreachable);
}
