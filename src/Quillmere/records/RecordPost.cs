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

    /// <summary>
    /// Answers that are final for the record itself: the server read it and will answer the same to the
    /// same bytes (malformed, too large, a form it cannot take). Other 4xx answers (401, 403, 404, 410, ...)
    /// concern the address or access, not the record: a corrected address delivers it, so it is kept.
    /// </summary>
    public static bool IsRefusal(int status) => status is 400 or 413 or 415 or 422;

    /// <summary>A body above this asks the server first ("Expect: 100-continue"), so a server that refuses
    /// its size says so before it is sent rather than closing the connection in the middle of it.</summary>
    private const int AskFirstAboveBytes = 64 * 1024;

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

    /// <summary>The start of an answer's text (the record server says why it refused), or "" when there is none to read.</summary>
    private static async Task<string> ReadStart(HttpResponseMessage response)
    {
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new byte[300];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false)) > 0) read += n;
            return System.Text.Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            return "";
        }
    }

    private static string ReasonGiven(string text)
    {
        var line = new string(text.Split('\n')[0].Where(c => !char.IsControl(c)).ToArray()).Trim();
        return line.Length == 0 ? "" : " (" + line + ")";
    }

    private static async Task<PostOutcome> SendAsync(Uri uri, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        if (body.Length > AskFirstAboveBytes) request.Headers.ExpectContinue = true;
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var status = $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
            // A 301/302/303 turns the post into a GET on the way: the form never arrives.
            if (response.RequestMessage?.Method != HttpMethod.Post)
                return PostOutcome.Failed(status + " (the redirect dropped the form)", false);
            if (IsRefusal(code))
                return PostOutcome.Refused(code, status + ReasonGiven(await ReadStart(response).ConfigureAwait(false)));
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
/// <see cref="Unreachable"/> marks a failure the server did not decide on (no answer, or "try later");
/// <see cref="IsRefused"/> one it decided on for good (<see cref="RecordPost.IsRefusal"/>).</summary>
internal readonly record struct PostOutcome(bool Succeeded, int StatusCode, string Error, bool Unreachable)
{
    public bool IsRefused => !Succeeded && RecordPost.IsRefusal(StatusCode);

    public static PostOutcome Success(int statusCode) => new(true, statusCode, "", false);

    public static PostOutcome Failed(string error, bool unreachable) => new(false, 0, error, unreachable);

    public static PostOutcome Refused(int statusCode, string error) => new(false, statusCode, error, false);
}
